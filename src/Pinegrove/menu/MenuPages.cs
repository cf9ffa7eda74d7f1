using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The pages and helpers the menu work adds to a scene: settings, the desktop keys, and in a level the developer panel.</summary>
public static class MenuPages
{
    public static void AddToMenu(SceneObject uiRoot, SceneObject controller)
    {
        Page<UISettings>(uiRoot, "Settings Page");
        Page<UIQuitGamePopUp>(uiRoot, "Quit Page");
        controller.AddComponent<DesktopKeys>();
    }

    public static void AddToGame(SceneObject uiRoot, SceneObject game)
    {
        Page<UISettings>(uiRoot, "Settings Page");
        game.AddComponent<DesktopKeys>();
        DevPanel.Create();
    }

    private static void Page<T>(SceneObject root, string name)
        where T : UIPage, new()
    {
        var page = new SceneObject(name, root.Transform, rectTransform: true);
        page.RectTransform!.Stretch();
        page.AddComponent<T>();
    }
}
