using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Which button of the page on top the keyboard (or pad) is on, and the ring that shows it. Tab and Shift+Tab step
/// through the page's shown, interactable buttons in reading order; the arrows (the d-pad, the left stick) go to the
/// nearest one that way. With no
/// button chosen the page's main button is the target, so Enter keeps pressing what it always pressed. The ring
/// shows once the keyboard is used and hides, dropping the choice, when the pointer is.
/// </summary>
public sealed class KeyboardFocus
{
    public const string RING_NAME = "Keyboard Focus";

    // Canvas units the ring stands off the button, and its strokes: a dark edge around a bright band reads on any card.
    public const float RING_GAP = 14f;
    private const float EDGE_WIDTH = 18f;
    private const float BAND_INSET = 4f;
    private const float BAND_WIDTH = 11f;
    private const float DEFAULT_RADIUS = 24f;
    public static readonly Color BAND_COLOR = new(1f, 0.82f, 0.1f, 1f);
    public static readonly Color EDGE_COLOR = new(0.1f, 0.12f, 0.25f, 0.95f);

    private readonly List<Button> found = new();
    private readonly List<Button> candidates = new();
    private readonly List<Rect> rects = new();
    private readonly List<ScrollRect?> lists = new();
    private readonly List<Rect> places = new();
    private UIPage? page;
    private Button? chosen;
    private bool keyboardUsed;
    private Canvas? ringCanvas;
    private RectTransform? ring;
    private Image? edge;
    private Image? band;
    private Text? captionCopy;
    private Rect placed;
    private Button? ringed;
    private Text? caption;
    private readonly List<Text> texts = new();

    /// <summary>The button the arrows or Tab moved to on the page on top, if any.</summary>
    public Button? Chosen => chosen;

    /// <summary>What Enter presses on the page on top: the chosen button, else the page's main button.</summary>
    public Button? Target => chosen ?? (page != null && IsFocusable(page.MainButton) ? page.MainButton : null);

    /// <summary>Whether the ring is shown.</summary>
    public bool RingShown => ring != null && ring.SceneObject.IsAlive() && ring.SceneObject.ActiveSelf;

    /// <summary>The ring's outer edge in screen pixels (origin bottom-left).</summary>
    public Rect RingScreenRect => ring != null && RingShown ? ring.ScreenRect : default;

    /// <summary>Once a frame: follows the page on top (none: the keys are not the pages'), reads this frame's keys and pad and places the ring.</summary>
    public void Update(UIPage? top, Input input)
    {
        if (top != page)
        {
            page = top;
            chosen = null;
        }

        if (PointerUsed(input))
        {
            keyboardUsed = false;
            chosen = null;
        }

        var commands = input.FrameCommands;
        if (commands.Count > 0)
        {
            keyboardUsed = true;
        }

        if (chosen != null && !IsFocusable(chosen))
        {
            chosen = null;
        }

        if (page != null)
        {
            for (var i = 0; i < commands.Count; i++)
            {
                Navigate(commands[i]);
            }
        }

        PlaceRing(keyboardUsed && page != null ? Target : null);
    }

    private static bool PointerUsed(Input input)
    {
        var events = input.FrameEvents;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Type is PointerEventType.Press or PointerEventType.Scroll)
            {
                return true;
            }
        }

        return false;
    }

    private void Navigate(InputCommand command)
    {
        var step = command switch
        {
            InputCommand.Left => new Vector2(-1, 0),
            InputCommand.Right => new Vector2(1, 0),
            InputCommand.Up => new Vector2(0, 1),
            InputCommand.Down => new Vector2(0, -1),
            _ => Vector2.Zero,
        };
        var cycle = command is InputCommand.Next or InputCommand.Previous;
        if (!cycle && step == Vector2.Zero)
        {
            return;
        }

        Collect();
        if (candidates.Count == 0)
        {
            return;
        }

        var from = chosen ?? Target;
        var next = cycle ? Cycle(from, command == InputCommand.Previous ? -1 : 1) : Toward(from, step);
        if (next != null)
        {
            chosen = next;
            BringIntoView(next);
        }
    }

    /// <summary>
    /// The page's shown, interactable buttons in reading order: rows from the top, each left to right; a scrolling list
    /// reads as one block where its view stands, its items in their own order inside it.
    /// </summary>
    private void Collect()
    {
        candidates.Clear();
        rects.Clear();
        lists.Clear();
        places.Clear();
        found.Clear();
        page!.SceneObject.GetComponentsInChildren(found);
        foreach (var button in found)
        {
            if (!IsFocusable(button) || !Reachable(button))
            {
                continue;
            }

            var rect = button.RectTransform.ScreenRect;
            var list = button.GetComponentInParent<ScrollRect>();
            var place = ViewOf(list)?.ScreenRect ?? rect;
            var at = candidates.Count;
            while (at > 0 && (list != null && lists[at - 1] == list ? ReadsBefore(rect, rects[at - 1]) : ReadsBefore(place, places[at - 1])))
            {
                at--;
            }

            candidates.Insert(at, button);
            rects.Insert(at, rect);
            lists.Insert(at, list);
            places.Insert(at, place);
        }

        found.Clear();
    }

    private static RectTransform? ViewOf(ScrollRect? list) => list == null ? null : list.Viewport ?? list.SceneObject.RectTransform;

    private static bool ReadsBefore(Rect a, Rect b)
    {
        // One row when their middles are closer than half the shorter one's height.
        var rowTolerance = 0.5f * MathF.Min(a.Height, b.Height);
        return MathF.Abs(a.Center.Y - b.Center.Y) > rowTolerance ? a.Center.Y > b.Center.Y : a.Center.X < b.Center.X;
    }

    private Button Cycle(Button? from, int direction)
    {
        var index = from == null ? -1 : candidates.IndexOf(from);
        if (index < 0)
        {
            return direction > 0 ? candidates[0] : candidates[^1];
        }

        return candidates[(index + direction + candidates.Count) % candidates.Count];
    }

    /// <summary>
    /// The nearest button the arrow's way, one in line (overlapping across the arrow) before one off to the side; with
    /// nothing chosen, the arrow comes in from the far edge (Down: the topmost button).
    /// </summary>
    private Button? Toward(Button? from, Vector2 direction)
    {
        if (from == null)
        {
            var first = 0;
            for (var i = 1; i < rects.Count; i++)
            {
                if (Vector2.Dot(rects[i].Center, direction) < Vector2.Dot(rects[first].Center, direction))
                {
                    first = i;
                }
            }

            return candidates[first];
        }

        var origin = from.RectTransform.ScreenRect;
        var vertical = direction.X == 0f;
        Button? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        {
            var r = rects[i];
            var along = Vector2.Dot(r.Center - origin.Center, direction);
            if (candidates[i] == from || along <= 1f)
            {
                continue;
            }

            // The gap between the two across the arrow: none when a row lies under a button at its end.
            var across = vertical ? Gap(origin.XMin, origin.XMax, r.XMin, r.XMax) : Gap(origin.YMin, origin.YMax, r.YMin, r.YMax);

            // Within 60 degrees of the arrow first; past that only when nothing lies nearer the line.
            var score = along + across * (across > along * 1.73f ? 8f : 2f);
            if (score < bestScore)
            {
                (best, bestScore) = (candidates[i], score);
            }
        }

        return best;
    }

    private static float Gap(float min0, float max0, float min1, float max1) => MathF.Max(0f, MathF.Max(min1 - max0, min0 - max1));

    /// <summary>Shown, interactable and not faded out: a button a press would reach.</summary>
    public static bool IsFocusable(Button? button)
    {
        if (button == null || button.IsDestroyed || !button.IsActiveAndEnabled || !button.IsInteractable())
        {
            return false;
        }

        var rt = button.RectTransform;
        var r = rt.ScreenRect;
        return r.Width > 1f && r.Height > 1f && CanvasGroup.AlphaAt(button.Transform) > 0.01f;
    }

    /// <summary>On the screen, or in a list that scrolls it into view; a map node other than the current level answers nothing.</summary>
    private static bool Reachable(Button button)
    {
        if (button.GetComponentInParent<MapLevelBehavior>() is { State: not MapLevelState.Current })
        {
            return false;
        }

        if (button.GetComponentInParent<ScrollRect>() != null)
        {
            return true;
        }

        var c = button.RectTransform.ScreenRect.Center;
        return c.X >= 0 && c.Y >= 0 && c.X <= Screen.Width && c.Y <= Screen.Height;
    }

    private static void BringIntoView(Button button)
    {
        var scroll = button.GetComponentInParent<ScrollRect>();
        var view = ViewOf(scroll);
        if (scroll == null || view == null)
        {
            return;
        }

        var item = button.RectTransform.ScreenRect;
        var shown = view.ScreenRect;
        if (item.YMin < shown.YMin || item.YMax > shown.YMax || item.XMin < shown.XMin || item.XMax > shown.XMax)
        {
            scroll.ScrollTo(button.RectTransform);
        }
    }

    /// <summary>Puts the ring around the target as it stands this frame (it moves and scales with it), or hides it.</summary>
    private void PlaceRing(Button? target)
    {
        if (target == null)
        {
            if (ring != null && ring.SceneObject.IsAlive() && ring.SceneObject.ActiveSelf)
            {
                ring.SceneObject.SetActive(false);
            }

            return;
        }

        if (ring == null || !ring.SceneObject.IsAlive())
        {
            BuildRing();
        }

        var order = (target.GetComponentInParent<Canvas>()?.EffectiveSortingOrder ?? 0) + 1;
        if (ringCanvas!.SortingOrder != order)
        {
            ringCanvas.SortingOrder = order;
        }

        if (target != ringed)
        {
            ringed = target;
            caption = HangingCaption(target);
        }

        var scale = ringCanvas.ScaleFactor;
        var r = target.RectTransform.ScreenRect;
        var box = new Rect(r.X / scale - RING_GAP, r.Y / scale - RING_GAP, r.Width / scale + 2 * RING_GAP, r.Height / scale + 2 * RING_GAP);
        if (caption != null)
        {
            box = TakeCaptionIn(target, box, scale);
        }

        if (box != placed)
        {
            placed = box;
            ring!.AnchoredPosition = box.Position;
            ring.SizeDelta = box.Size;
        }

        ShowCaptionOnTop(scale);
        var radius = (target.TargetGraphic as Image)?.CornerRadius ?? DEFAULT_RADIUS;
        radius = MathF.Min(radius, 0.5f * MathF.Min(box.Width, box.Height) - RING_GAP) + RING_GAP;
        if (edge!.CornerRadius != radius)
        {
            edge.CornerRadius = radius;
            band!.CornerRadius = radius - BAND_INSET;
        }

        if (!ring!.SceneObject.ActiveSelf)
        {
            ring.SceneObject.SetActive(true);
        }
    }

    /// <summary>A label of the button that hangs out of it (a side button's caption under its icon), if any.</summary>
    private Text? HangingCaption(Button target)
    {
        texts.Clear();
        target.SceneObject.GetComponentsInChildren(texts);
        var r = target.RectTransform.ScreenRect;
        Text? hanging = null;
        foreach (var text in texts)
        {
            var letters = GlyphBox(text, 1f);
            if (text.IsActiveAndEnabled && text.Value.Length > 0 && (letters.YMin < r.YMin - 2f || letters.YMax > r.YMax + 2f))
            {
                hanging = text;
                break;
            }
        }

        texts.Clear();
        return hanging;
    }

    /// <summary>The screen box of a label's letters, in pixels divided by <paramref name="scale"/>.</summary>
    private static Rect GlyphBox(Text text, float scale)
    {
        var c = text.RectTransform.ScreenRect.Center / scale;
        var k = text.RectTransform.ScreenRect.Width / MathF.Max(1f, text.RectTransform.Rect.Width) / scale;
        var w = text.PreferredWidth * k;
        var h = text.ResolvedFontSize * 0.8f * k;
        return new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }

    /// <summary>
    /// Widens the ring over the hanging caption, stopping short of any other button it would reach so the
    /// neighbour stays clear; what the ring still crosses of the caption is drawn again on top of it.
    /// </summary>
    private Rect TakeCaptionIn(Button target, Rect box, float scale)
    {
        var letters = GlyphBox(caption!, scale);
        var xMin = MathF.Min(box.XMin, letters.XMin - RING_GAP * 0.5f);
        var xMax = MathF.Max(box.XMax, letters.XMax + RING_GAP * 0.5f);
        var yMin = MathF.Min(box.YMin, letters.YMin - RING_GAP * 0.5f);
        var yMax = MathF.Max(box.YMax, letters.YMax + RING_GAP * 0.5f);
        Collect();
        var own = target.RectTransform.ScreenRect;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] == target)
            {
                continue;
            }

            var o = rects[i];
            var other = new Rect(o.X / scale, o.Y / scale, o.Width / scale, o.Height / scale);
            if (other.XMax <= xMin || other.XMin >= xMax)
            {
                continue;
            }

            if (o.YMax <= own.YMin && other.YMax > yMin)
            {
                yMin = MathF.Min(other.YMax + 3f, own.YMin / scale);
            }
            else if (o.YMin >= own.YMax && other.YMin < yMax)
            {
                yMax = MathF.Max(other.YMin - 3f, own.YMax / scale);
            }
        }

        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    private void ShowCaptionOnTop(float scale)
    {
        if (captionCopy == null)
        {
            return;
        }

        var shown = caption != null && caption.IsActiveAndEnabled;
        if (captionCopy.SceneObject.ActiveSelf != shown)
        {
            captionCopy.SceneObject.SetActive(shown);
        }

        if (!shown)
        {
            return;
        }

        var r = caption!.RectTransform.ScreenRect;
        var at = new Vector2(r.X / scale, r.Y / scale) - placed.Position;
        var size = new Vector2(r.Width, r.Height) / scale;
        var rt = captionCopy.RectTransform;
        if (rt.AnchoredPosition != at || rt.SizeDelta != size || !ReferenceEquals(captionCopy.Value, caption.Value))
        {
            rt.AnchoredPosition = at;
            rt.SizeDelta = size;
            captionCopy.Value = caption.Value;
            captionCopy.FontSize = caption.FontSize;
            captionCopy.Bold = caption.Bold;
            captionCopy.Color = caption.Color;
            captionCopy.OutlineColor = caption.OutlineColor;
        }
    }

    private void BuildRing()
    {
        ringCanvas = UIFactory.Canvas(RING_NAME);
        ringCanvas.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        edge = UIFactory.Image(ringCanvas.Transform, "Ring Edge", EDGE_COLOR, Vector2.One);
        edge.OutlineWidth = EDGE_WIDTH;
        edge.RaycastTarget = false;
        ring = edge.RectTransform;
        ring.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        band = UIFactory.Panel(ring, "Ring Band", BAND_COLOR);
        band.RectTransform.Stretch(BAND_INSET, BAND_INSET, BAND_INSET, BAND_INSET);
        band.OutlineWidth = BAND_WIDTH;
        band.RaycastTarget = false;
        captionCopy = UIFactory.Label(ring, "Ring Caption", string.Empty, 40f, Color.White, TextAnchor.MiddleCenter, bold: true);
        captionCopy.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        captionCopy.RaycastTarget = false;
        captionCopy.SceneObject.SetActive(false);
        placed = default;
        ringed = null;
    }
}
