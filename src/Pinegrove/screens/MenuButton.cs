using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A plain button of a level page that goes back to the menu: it covers the screen, saves and leaves. It asks
/// nothing and leaves lives alone, so it belongs where the level's life is already settled.
/// </summary>
public sealed class MenuButton : Component
{
    public const float OVERLAY_DURATION = 0.3f;

    private Button? button;
    private bool pressed;

    public Button? Button => button;

    protected override void Awake()
    {
        if (Runtime.Current?.Scenes.BuildIndexOf(GameConsts.SCENE_MENU) is null or < 0)
        {
            // Nowhere to go: a build without the menu has no such button.
            SceneObject.Destroy(Transform.Parent?.SceneObject.GetComponent<CanvasGroup>() != null ? Transform.Parent.SceneObject : SceneObject);
            return;
        }

        button = GetComponent<Button>();
        if (button != null)
        {
            button.OnClick += OnClick;
        }
    }

    private void OnClick()
    {
        if (pressed)
        {
            return;
        }

        pressed = true;
        AudioController.PlaySound("button_sound");
        if (Overlay.IsInitialized)
        {
            Overlay.Show(OVERLAY_DURATION, Leave, true);
        }
        else
        {
            Leave();
        }
    }

    private static void Leave()
    {
        _ = SaveController.Save(forceSave: true, useThreads: true);
        GameController.LoadMenu(null);
    }

    protected override void OnDestroy()
    {
        if (button != null)
        {
            button.OnClick -= OnClick;
        }
    }
}
