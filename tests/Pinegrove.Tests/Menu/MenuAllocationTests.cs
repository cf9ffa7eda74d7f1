namespace Pinegrove.Tests.Menu;

/// <summary>The keys' watch and the map's pulse run every frame: once warm they allocate nothing.</summary>
public sealed class MenuAllocationTests : MenuWorld
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warm_frame_of_the_menu_or_a_level_allocates_nothing(bool inLevel)
    {
        ToMenu();
        if (inLevel)
        {
            PlayFromMenu();
        }

        Host.RunFrames(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over 120 frames of the {(inLevel ? "level" : "menu")}");
    }
}
