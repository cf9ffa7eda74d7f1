using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A full-screen cover shown during scene changes.</summary>
public interface IOverlayPanel
{
    bool IsActive { get; }

    void Init();

    void Clear();

    void Show(float duration, Action? onCompleted);

    void Hide(float duration, Action? onCompleted);

    void SetState(bool state);

    void SetLoadingState(bool state);
}

/// <summary>Base of the game's overlay panels: its canvas is the panel's visibility.</summary>
public abstract class BaseOverlayPanel : Component, IOverlayPanel
{
    private Canvas? canvas;

    /// <summary>A loading indicator shown while a slow change runs; may be empty.</summary>
    public SceneObject? loadingObject;

    /// <summary>
    /// Fetched on demand, so the panel can be switched before Awake has run.
    /// </summary>
    protected Canvas PanelCanvas => canvas ??= SceneObject.GetOrAddComponent<Canvas>();

    public bool IsActive => PanelCanvas.Enabled;

    protected override void Awake() => canvas = SceneObject.GetOrAddComponent<Canvas>();

    public abstract void Init();

    public abstract void Clear();

    public abstract void Show(float duration, Action? onCompleted);

    public abstract void Hide(float duration, Action? onCompleted);

    public void SetState(bool state) => PanelCanvas.Enabled = state;

    public void SetLoadingState(bool state) => loadingObject?.SetActive(state);
}

/// <summary>The fallback panel: a black image that fades in and out on unscaled time.</summary>
public sealed class DummyOverlayPanel : BaseOverlayPanel
{
    private Image? image;
    private Routine? fade;

    public Image? OverlayImage => image;

    public override void Init()
    {
        var child = new SceneObject("Overlay Image", Transform, rectTransform: true);
        child.RectTransform!.Stretch();
        image = child.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0);
    }

    public override void Show(float duration, Action? onCompleted) => FadeTo(1f, duration, onCompleted);

    public override void Hide(float duration, Action? onCompleted) => FadeTo(0f, duration, onCompleted);

    private void FadeTo(float target, float duration, Action? onCompleted)
    {
        // Stopping the running fade also drops its onCompleted, so only the latest fade reports
        // back.
        fade?.Stop();
        fade = StartRoutine(Fade(target, duration, onCompleted));
    }

    private IEnumerator Fade(float target, float duration, Action? onCompleted)
    {
        // Starts from the current opacity, so a fade that interrupts another does not jump. From
        // 0.4 to 1 over 0.5 seconds, the opacity after 0.25 seconds is 0.4 + 0.6 * 0.5 = 0.7.
        var start = image?.Color.a ?? 0f;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.UnscaledDeltaTime;
            SetAlpha(start + (target - start) * Mathf.Clamp01(duration <= 0 ? 1f : elapsed / duration));
            // Leaves on the frame that reaches the end instead of waiting one more; a duration of
            // 0 skips the loop altogether.
            if (elapsed >= duration)
            {
                break;
            }

            yield return null;
        }

        SetAlpha(target);
        // Cleared before the callback, which may start another fade and must not have its routine
        // overwritten.
        fade = null;
        onCompleted?.Invoke();
    }

    private void SetAlpha(float alpha)
    {
        if (image != null)
        {
            image.Color = image.Color.WithAlpha(alpha);
        }
    }

    public override void Clear()
    {
        fade?.Stop();
        fade = null;
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>The full-screen overlay that lives on the initializer's object for the whole run.</summary>
public sealed class Overlay
{
    private const string NOT_INITIALIZED = "[Overlay]: Overlay is not initialized. Add the OverlayPreInitializer component to the Initializer object.";

    private static ScreensState Screens => GameWorld.Current.Screens;

    private IOverlayPanel? panel;

    // Uncovering: a cover asked for now turns the fade round instead of being lost under it.
    private bool hiding;

    public Overlay(SceneObject owner)
    {
        Screens.overlay = this;
        foreach (var child in owner.Transform.Children)
        {
            if (child.SceneObject.GetComponent<IOverlayPanel>() is { } found)
            {
                panel = found;
                break;
            }
        }

        if (panel == null)
        {
            var temp = new SceneObject("[TEMP OVERLAY]", owner.Transform, rectTransform: true) { Layer = LayerMask.NameToLayer("UI") };
            temp.RectTransform!.Stretch();
            var canvas = temp.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = 999;
            temp.AddComponent<CanvasScaler>();
            temp.AddComponent<GraphicRaycaster>();
            panel = temp.AddComponent<DummyOverlayPanel>();
        }

        panel.Init();
        panel.SetState(false);
        panel.SetLoadingState(false);
    }

    public static IOverlayPanel? Panel => Screens.overlay?.panel;

    public static bool IsInitialized => Screens.overlay != null;

    /// <summary>The screen is covered or being covered: a scene change is under way, and another must not start.</summary>
    public static bool IsCovering => Screens.overlay?.panel is { IsActive: true } && !Screens.overlay.hiding;

    /// <summary>
    /// Covers the screen, then calls <paramref name="onCompleted"/>. While already covering it does nothing and
    /// answers false (the callback is not called); while still uncovering it covers again from where the fade is.
    /// </summary>
    public static bool Show(float duration, Action? onCompleted = null, bool showLoadingAnimation = false)
    {
        var p = Screens.overlay?.panel;
        if (p == null)
        {
            Log.Error(NOT_INITIALIZED);
            return false;
        }

        if (p.IsActive && !Screens.overlay!.hiding)
        {
            return false;
        }

        Screens.overlay!.hiding = false;
        p.SetState(true);
        p.Show(duration, onCompleted);
        if (showLoadingAnimation)
        {
            p.SetLoadingState(true);
        }

        return true;
    }

    public static void Hide(float duration, Action? onCompleted = null)
    {
        var p = Screens.overlay?.panel;
        if (p == null)
        {
            Log.Error(NOT_INITIALIZED);
            return;
        }

        if (!p.IsActive)
        {
            return;
        }

        var overlay = Screens.overlay!;
        overlay.hiding = true;
        p.Hide(duration, () =>
        {
            overlay.hiding = false;
            p.SetState(false);
            p.SetLoadingState(false);
            onCompleted?.Invoke();
        });
    }

    internal void Release()
    {
        panel?.Clear();
        panel = null;
        if (Screens.overlay == this)
        {
            Screens.overlay = null;
        }
    }
}

/// <summary>Creates the overlay while the initializer starts.</summary>
public sealed class OverlayPreInitializer : Component, IPreInitializable
{
    private Overlay? overlay;

    public void PreInit() => overlay = new Overlay(SceneObject);

    protected override void OnDestroy()
    {
        overlay?.Release();
        overlay = null;
    }
}
