/*
 * Shows and hides a frost image in step with the freeze timer. While enabled it listens to the
 * power-up service's Used event; a used freeze starts the fade-in and hooks both ends of the
 * behaviour's PUTimer. A finished timer leads to FadeOut, a cancelled one to HideNow, and both
 * finish in Deactivate. The fades share fadeTweenCase, which is killed before another begins. The
 * timer must already exist when Used is raised, or the frost is dismissed at once.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The frosty full-screen overlay of a running freeze: fades in on use, out when the freeze ends or is cancelled.</summary>
public sealed class PUFreezeVisualsBehavior : Component
{
    public static readonly Color FrostColor = new(0.62f, 0.86f, 1f, 0.9f);

    public Image? overlayImage;
    public float fadeInDuration = 0.5f;
    public Ease.Type fadeInEasingType = Ease.Type.QuadOut;
    public float fadeOutDuration = 0.5f;
    public Ease.Type fadeOutEasingType = Ease.Type.QuadIn;
    public AudioClip? freezeSound;

    private Color defaultOverlayColor;
    private TweenCase? fadeTweenCase;
    private readonly PowerUpCallback onUsed;
    private readonly SimpleCallback fadeOut;
    private readonly SimpleCallback hideNow;
    private readonly SimpleCallback deactivate;

    public PUFreezeVisualsBehavior()
    {
        // The delegates are made once, so subscribing, unsubscribing and every timer hook reuse
        // the same instances and a use allocates none.
        onUsed = OnPowerUpUsed;
        fadeOut = FadeOut;
        hideNow = HideNow;
        deactivate = Deactivate;
    }

    /// <summary>
    /// Stays true through the fade-out, because the image object is switched off only when that
    /// fade completes.
    /// </summary>
    public bool IsShown => overlayImage != null && overlayImage.SceneObject.ActiveSelf;

    protected override void Awake()
    {
        if (overlayImage != null)
        {
            // Create assigns the image only after the component is added, so it sets this colour
            // itself and does not rely on Awake.
            defaultOverlayColor = overlayImage.Color;
        }
    }

    protected override void OnEnable() => GameWorld.Current.Play.PowerUps.Used += onUsed;

    protected override void OnDisable() => GameWorld.Current.Play.PowerUps.Used -= onUsed;

    protected override void OnDestroy() => fadeTweenCase.KillActive();

    private void OnPowerUpUsed(PUType type)
    {
        if (type != PUType.FreezeTimer || overlayImage == null)
        {
            return;
        }

        var behavior = PUController.GetPowerUpBehavior(PUType.FreezeTimer);
        if (behavior == null)
        {
            return;
        }

        if (freezeSound != null)
        {
            AudioController.PlaySound(freezeSound);
        }

        // A fade-out still running from an earlier freeze would end in Deactivate and hide the new
        // frost, so it is stopped first.
        fadeTweenCase.KillActive();
        overlayImage.SceneObject.SetActive(true);
        overlayImage.Color = defaultOverlayColor.WithAlpha(0f);
        fadeTweenCase = Tween.IsInitialized ? overlayImage.DOColor(defaultOverlayColor, fadeInDuration).SetEasing(fadeInEasingType) : null;
        // With no tween there is nothing to raise the alpha from 0, so the full colour is set
        // directly.
        if (fadeTweenCase == null)
        {
            overlayImage.Color = defaultOverlayColor;
        }

        var timer = behavior.GetTimer();
        if (timer == null)
        {
            FadeOut();
            return;
        }

        // Only one of the two hooks runs: PUTimer clears its cancel callbacks when it finishes and
        // its completion callbacks when it is disabled. A timer that has already finished calls
        // fadeOut immediately.
        timer.OnCancelled(hideNow);
        timer.OnCompleted(fadeOut);
    }

    private void FadeOut()
    {
        if (overlayImage == null)
        {
            return;
        }

        fadeTweenCase.KillActive();
        fadeTweenCase = Tween.IsInitialized ? overlayImage.DOColor(defaultOverlayColor.WithAlpha(0f), fadeOutDuration).SetEasing(fadeOutEasingType).OnComplete(deactivate) : null;
        if (fadeTweenCase == null)
        {
            Deactivate();
        }
    }

    /// <summary>A cancelled freeze (the level ended) takes its frost away at once.</summary>
    private void HideNow()
    {
        fadeTweenCase.KillActive();
        Deactivate();
    }

    private void Deactivate() => overlayImage?.SceneObject.SetActive(false);

    /// <summary>Frost creeping in from the edges: clear in the middle, where the board is, thick at the rim.</summary>
    private static Sprite CreateFrost()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, "Frost");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Adding 0.5 samples the pixel's centre, so both halves mirror each other: x = 0
                // and x = 63 both give about 0.984.
                var u = MathF.Abs((x + 0.5f) / size * 2f - 1f);
                var v = MathF.Abs((y + 0.5f) / size * 2f - 1f);
                // Rounded-square distance, so the frost hugs the screen's edges and corners alike.
                var d = MathF.Pow(MathF.Pow(u, 4f) + MathF.Pow(v, 4f), 0.25f);
                // Distances up to 0.55 give 0 and those from 1 give 1, with a smooth step between.
                // At d = 0.775, t is 0.5 and the alpha is 0.18 + 0.82 * 0.5 = 0.59; the middle
                // keeps 0.18, and the corners, where d is about 1.17, clamp to 1.
                var t = Math.Clamp((d - 0.55f) / 0.45f, 0f, 1f);
                texture.SetPixel(x, y, Color.White.WithAlpha(0.18f + 0.82f * t * t * (3f - 2f * t)));
            }
        }

        texture.Apply();
        return new Sprite(texture, "Frost");
    }

    /// <summary>A frost layer stretched over the page, behind the page's own widgets.</summary>
    public static PUFreezeVisualsBehavior Create(Transform page)
    {
        var holder = new SceneObject("Freeze Overlay", page, rectTransform: true);
        holder.RectTransform!.Stretch();
        holder.Transform.SetAsFirstSibling();
        var frost = UIFactory.Panel(holder.Transform, "Frost", FrostColor);
        frost.RectTransform.Stretch();
        // The image covers the whole page, so it must not catch taps meant for what lies under it.
        frost.RaycastTarget = false;
        frost.Sprite = MeshLibrary.Current.Get("PUFreezeVisualsBehavior.Frost", static () => CreateFrost());
        var visuals = holder.AddComponent<PUFreezeVisualsBehavior>();
        visuals.overlayImage = frost;
        visuals.defaultOverlayColor = FrostColor;
        frost.SceneObject.SetActive(false);
        return visuals;
    }
}
