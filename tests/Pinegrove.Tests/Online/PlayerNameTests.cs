namespace Pinegrove.Tests.Online;

/// <summary>The display name's rule, checked before anything is sent, and the default the server derives alike.</summary>
public sealed class PlayerNameTests
{
    [Theory]
    [InlineData("Ada 42", "Ada 42")]
    [InlineData("  Ada  ", "Ada")]
    [InlineData("Zoë_x.y-z", "Zoë_x.y-z")]
    [InlineData("日本語の名前", "日本語の名前")]
    [InlineData("abc", "abc")]
    [InlineData("Sixteen chars ok", "Sixteen chars ok")]
    [InlineData("Al", null)]
    [InlineData("   ab   ", null)]
    [InlineData("Seventeen chars!!", null)]
    [InlineData("Seventeen charsxx", null)]
    [InlineData("Ada  42", null)]
    [InlineData("<b>bold</b>", null)]
    [InlineData("Ada\t42", null)]
    [InlineData("Robert'); DROP", null)]
    [InlineData("", null)]
    public void NamesFollowTheServersRule(string typed, string? kept) => Assert.Equal(kept, PlayerName.Checked(typed));

    /// <summary>FNV-1a of "a" is 0xE40C292C = 3826002220, of "" the offset basis 2166136261: their last four digits.</summary>
    [Theory]
    [InlineData("a", "Player2220")]
    [InlineData("", "Player6261")]
    public void TheDefaultNameIsPlayerAndFourDigitsOfTheIdsHash(string userId, string name) => Assert.Equal(name, PlayerName.DefaultFor(userId));

    [Theory]
    [InlineData("a\u0000b<i>c\u202Ed", 40, "abicd")]
    [InlineData("abcdefghij", 5, "abcd…")]
    [InlineData(null, 5, "")]
    public void ServerTextIsClippedAndStrippedBeforeItShows(string? text, int max, string shown) => Assert.Equal(shown, PlayerName.Clip(text, max));
}
