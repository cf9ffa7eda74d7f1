/*
 * Checks which addresses a link row will open, with the engine's static opener swapped for one
 * that notes what it is given. Each case builds one row on a bare host and sets its address before
 * Prepare, then compares the row's visibility and clicks it. Dispose puts the earlier opener back,
 * since a static one would otherwise reach into later tests.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Menu;

/// <summary>The settings' links open only absolute web addresses, through the engine's checked opener; any other address hides its row.</summary>
public sealed class SettingsLinkTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<Uri> opened = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener that was there
    /// before the recorder took its place.
    /// </summary>
    private readonly IUrlOpener? previous = Application.UrlOpener;

    public SettingsLinkTests() => Application.UrlOpener = new Recorder(opened);

    public void Dispose()
    {
        Application.UrlOpener = previous;
        host.Dispose();
    }

    [Theory]
    [InlineData("https://pinegrove.example/privacy", true)]
    [InlineData("http://pinegrove.example/terms?lang=en", true)]
    [InlineData("  https://pinegrove.example/padded  ", true)]
    [InlineData("HTTPS://PINEGROVE.EXAMPLE/", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("pinegrove.example/privacy", false)]
    [InlineData("/privacy", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://pinegrove.example/terms", false)]
    [InlineData("mailto:help@pinegrove.example", false)]
    [InlineData("https://", false)]
    [InlineData("https://pinegrove.example/\nrm -rf", false)]
    public void A_link_row_opens_its_address_only_when_it_is_an_absolute_web_address_and_hides_otherwise(string address, bool opens)
    {
        host.Start([new SceneDefinition("Links", _ => { })]);
        var row = new SceneObject("Row", null, rectTransform: true);
        row.AddComponent<Button>();
        var link = row.AddComponent<SettingsLinkButton>();
        link.url = address;
        link.Prepare();

        Assert.Equal(opens, row.ActiveSelf);
        // The click is sent to a hidden row as well, so a refused address must open nothing even
        // when the row is called directly.
        link.OnClick();
        if (opens)
        {
            // Uri equality ignores the case of scheme and host, so the upper-case address passes
            // too.
            Assert.Equal(new Uri(address.Trim()), Assert.Single(opened));
        }
        else
        {
            Assert.Empty(opened);
            Assert.Equal(string.Empty, link.Url);
        }
    }

    private sealed class Recorder(List<Uri> opened) : IUrlOpener
    {
        public void Open(Uri url) => opened.Add(url);
    }
}
