namespace Pinegrove.Tests.Menu;

/// <summary>The keys' watch and the map's pulse run every frame: once warm they allocate nothing.</summary>
public sealed class MenuAllocationTests : MenuWorld
{
    [Fact]
    public void A_menu_frame_with_the_current_level_pulsing_allocates_nothing()
    {
        ToMenu();
        Host.RunFrames(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over 120 menu frames");
    }

    [Fact]
    public void A_level_frame_with_the_keys_watched_and_the_title_kept_allocates_nothing()
    {
        ToMenu();
        PlayFromMenu();
        Host.RunFrames(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over 120 level frames");
    }
}
