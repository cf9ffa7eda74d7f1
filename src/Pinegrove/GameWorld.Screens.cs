namespace Pinegrove;

/// <summary>The screens of the run: pages, overlay, loading, tutorials, menu, editor and developer panel.</summary>
public sealed partial class GameWorld
{
    public ScreensState Screens { get; private set; } = new();

    partial void DisposeScreens() => Screens = new ScreensState();
}
