using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The swap overlay: a tall band, transparent at its ends and opaque through one screen height in its middle, slides
/// in from the top to cover the screen and slides on out at the bottom.
/// </summary>
public sealed class SwapOverlayPanel : BaseOverlayPanel
{
    public const int TEXTURE_HEIGHT = 100;
    public const string EQUAL_STOPS_WARNING = "[SwapOverlayPanel]: The gradient's opaque stretch has no height; the whole band is used.";

    public Image? image;
    public ColorGradient gradient = new();
    public Vector2 size;
    public Vector2 center;

    private CanvasScaler? scaler;
    private TweenCase? move;
    private Texture2D? texture;
    private (float first, float last) opaque = (0f, 1f);

    public override void Init()
    {
        if (image == null)
        {
            var band = new SceneObject("Band", Transform, rectTransform: true);
            image = band.AddComponent<Image>();
        }

        scaler = UIController.CanvasScaler ?? SceneObject.GetComponent<CanvasScaler>();
        texture = new Texture2D(1, TEXTURE_HEIGHT, "Swap Band");
        for (var j = 0; j < TEXTURE_HEIGHT; j++)
        {
            texture.SetPixel(0, j, gradient.Evaluate(j / (float)(TEXTURE_HEIGHT - 1)));
        }

        texture.Apply();
        opaque = OpaqueStretch(gradient);
        image.Sprite = new Sprite(texture);
        image.Color = Color.White;
        Layout();
        image.RectTransform.AnchoredPosition = new Vector2(0, size.Y);
    }

    /// <summary>The opaque stretch of the band, as gradient times: from the first to the last key of alpha exactly 1.</summary>
    public static (float first, float last) OpaqueStretch(ColorGradient gradient)
    {
        float? first = null;
        float? last = null;
        foreach (var key in gradient.alphaKeys)
        {
            if (key.alpha == 1f)
            {
                first ??= key.time;
                last = key.time;
            }
        }

        var b = first ?? 0f;
        var c = last ?? 1f;
        if (c - b <= 0f)
        {
            // One opaque key (or keys on one time) would make the band infinitely tall.
            Log.Warning(EQUAL_STOPS_WARNING);
            return (0f, 1f);
        }

        return (b, c);
    }

    /// <summary>The band's size and covering position for the current screen, in reference units.</summary>
    private void Layout()
    {
        var reference = scaler?.ReferenceResolution ?? new Vector2(1080, 1920);
        var pixelWidth = Math.Max(1, Screen.Width);
        var pixelHeight = Math.Max(1, Screen.Height);
        float width;
        float height;
        if (pixelWidth / (float)pixelHeight > CanvasScaler.PORTRAIT_ASPECT)
        {
            height = reference.Y;
            width = height * pixelWidth / pixelHeight;
        }
        else
        {
            width = reference.X;
            height = width * pixelHeight / pixelWidth;
        }

        var (b, c) = opaque;
        size = new Vector2(width + 10, height / (c - b));
        center = new Vector2(0, ((b + c) / 2f - 0.5f) * size.Y);
        image!.RectTransform.Place(new Vector2(0.5f, 0.5f), image.RectTransform.AnchoredPosition, size);
    }

    public override void Show(float duration, Action? onCompleted)
    {
        var sliding = move is { IsActive: true };
        move.KillActive();

        // Laid out again on each cover, so a window resized since start-up is still covered.
        Layout();
        var at = image!.RectTransform.AnchoredPosition;
        if (sliding && at.Y < center.Y)
        {
            // Turned round on its way out: it slides back up from where it is, leaving nothing uncovered.
            MoveBand(at, center, duration * Math.Clamp((center.Y - at.Y) / size.Y, 0f, 1f), onCompleted);
            return;
        }

        MoveBand(new Vector2(0, size.Y), center, duration, onCompleted);
    }

    public override void Hide(float duration, Action? onCompleted)
    {
        move.KillActive();
        Layout();
        MoveBand(center, new Vector2(0, -size.Y), duration, onCompleted);
    }

    private void MoveBand(Vector2 from, Vector2 to, float duration, Action? onCompleted)
    {
        var rect = image!.RectTransform;
        rect.AnchoredPosition = from;
        if (!Tween.IsInitialized || duration <= 0f)
        {
            rect.AnchoredPosition = to;
            onCompleted?.Invoke();
            return;
        }

        move = rect.DOAnchoredPosition(to, duration, 0f, true).SetEasing(Ease.Type.Linear);
        if (onCompleted != null)
        {
            move.OnComplete(() => onCompleted());
        }
    }

    public override void Clear() => move.KillActive();

    /// <summary>The game's band: clear at both ends, a pine-green stretch one screen high in the middle.</summary>
    public static SwapOverlayPanel Create(Transform parent, int sortingOrder)
    {
        var obj = new SceneObject("[Overlay]", parent, rectTransform: true) { Layer = LayerMask.NameToLayer("UI") };
        obj.RectTransform!.Stretch();
        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        obj.AddComponent<CanvasScaler>();
        obj.AddComponent<GraphicRaycaster>();
        var panel = obj.AddComponent<SwapOverlayPanel>();
        panel.gradient = new ColorGradient
        {
            colorKeys = [new(new Color(0.16f, 0.42f, 0.33f, 1f), 0f), new(new Color(0.1f, 0.3f, 0.25f, 1f), 1f)],
            alphaKeys = [new(0f, 0f), new(1f, 0.2f), new(1f, 0.8f), new(0f, 1f)],
        };
        return panel;
    }
}
