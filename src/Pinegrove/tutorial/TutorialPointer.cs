/*
 * Drives a pointing hand from an Animator whose looping states turn a phase t from 0 to 1 into a
 * position, scale and opacity. The fixed swipes move the hand image inside its root object, while
 * the path swipe moves the root itself between two stored world points. The image comes from a
 * shape described by signed distances, painted pixel by pixel and fetched through the mesh library
 * by key.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The tutorial's hand: a pointing hand drawn in code, its fingertip at the object's origin, with the five
/// authored animations and a swipe along a path set at run time.
/// </summary>
public sealed class TutorialPointer : Component
{
    public const string SWIPE_PATH = "Swipe Path";

    /// <summary>
    /// Width of the hand in canvas units; the height is 1.25 times this, the same ratio as the 160
    /// by 200 texture.
    /// </summary>
    private const float SIZE = 190f;

    private RectTransform? hand;
    private Vector3 swipeFrom;
    private Vector3 swipeTo;

    public static Animator Create(Transform parent)
    {
        var root = new SceneObject("Pointer", parent, rectTransform: true);
        root.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var pointer = root.AddComponent<TutorialPointer>();

        // The sprite's fingertip sits at its top-left quarter; pivot there so the object's origin is the tip.
        var image = UIFactory.Image(root.Transform, "Hand", Color.White, new Vector2(SIZE, SIZE * 1.25f), sprite: HandSprite());
        image.RaycastTarget = false;
        // The pivot must match the painting: the finger's axis is at x 58 of 160, about 0.36, and
        // 0.97 up is 6 rows below the top, just inside the tip.
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SIZE, SIZE * 1.25f), new Vector2(0.36f, 0.97f));
        pointer.hand = image.RectTransform;

        var animator = root.AddComponent<Animator>();
        // Keeps the hand moving while the game's time scale is zero.
        animator.UseUnscaledTime = true;
        animator.AddState(new AnimatorState("Idle", 1f, (_, _) => pointer.Pose(0f, 1f, 0f), loop: true), isDefault: true);
        animator.AddState(new AnimatorState("Show", 1.1f, (_, t) => pointer.ShowPose(t), loop: true));
        animator.AddState(new AnimatorState("Click", 0.8f, (_, t) => pointer.ClickPose(t), loop: true));
        animator.AddState(new AnimatorState("Swipe Up", 1.6f, (_, t) => pointer.SwipePose(t, new Vector2(0, 260)), loop: true));
        animator.AddState(new AnimatorState("Swipe Down", 1.6f, (_, t) => pointer.SwipePose(t, new Vector2(0, -260)), loop: true));
        animator.AddState(new AnimatorState("Swipe Left Up", 1.6f, (_, t) => pointer.SwipePose(t, new Vector2(-200, 200)), loop: true));
        // Call SetSwipe before playing this state: until then both ends are the zero vector and
        // the hand stays there.
        animator.AddState(new AnimatorState(SWIPE_PATH, 2f, (_, t) => pointer.PathPose(t), loop: true));
        return animator;
    }

    /// <summary>The path of the run-time swipe, in the tutorial canvas's world space.</summary>
    public void SetSwipe(Vector3 from, Vector3 to)
    {
        swipeFrom = from;
        swipeTo = to;
    }

    /// <summary>Pops in and taps gently in place: "press here".</summary>
    private void ShowPose(float t)
    {
        var appear = Mathf.Clamp01(t * 5f);
        // One sine cycle runs from t 0.2 to 1 and only its positive half counts, so the tap starts
        // once the pop-in ends, peaks at 0.4 with scale 0.88 and 24 units down, and is over by
        // 0.6.
        var tap = MathF.Max(0f, MathF.Sin((t - 0.2f) / 0.8f * MathF.PI * 2f));
        Pose(0f, Ease.Evaluate(Ease.Type.BackOut, appear) * (1f - 0.12f * tap), tap * 24f);
    }

    private void ClickPose(float t)
    {
        // Down by 0.3, released by 0.5, then at rest; at 0.4 press is 0.5, which gives scale 0.91
        // and 15 units down.
        var press = t < 0.3f ? t / 0.3f : t < 0.5f ? 1f - (t - 0.3f) / 0.2f : 0f;
        Pose(0f, 1f - 0.18f * press, press * 30f);
    }

    /// <summary>Touch down, drag along the offset, lift and come back: the drag a player should make.</summary>
    private void SwipePose(float t, Vector2 offset)
    {
        var (move, scale, alpha) = SwipeCurve(t);
        if (hand != null)
        {
            hand.AnchoredPosition = offset * move;
        }

        Pose(0f, scale, 0f, alpha);
    }

    private void PathPose(float t)
    {
        var (move, scale, alpha) = SwipeCurve(t);
        Transform.Position = Vector3.Lerp(swipeFrom, swipeTo, move);
        if (hand != null)
        {
            // Clears an offset left by another state, which would carry the fingertip off the
            // path.
            hand.AnchoredPosition = Vector2.Zero;
        }

        Pose(0f, scale, 0f, alpha);
    }

    /// <summary>Press (0-0.15), drag eased (0.15-0.7), hold (0.7-0.8), fade away (0.8-1).</summary>
    private static (float Move, float Scale, float Alpha) SwipeCurve(float t)
    {
        var press = Mathf.Clamp01(t / 0.15f);
        var move = Ease.Evaluate(Ease.Type.CubicInOut, Mathf.Clamp01((t - 0.15f) / 0.55f));
        // Opacity is zero at both ends of the loop, which hides the jump back to the start; at t
        // 0.9 it is half, with the hand already resting at the end of the drag.
        var alpha = t < 0.8f ? Mathf.Clamp01(t / 0.08f) : 1f - (t - 0.8f) / 0.2f;
        return (move, 1f - 0.14f * press, alpha);
    }

    private void Pose(float x, float scale, float lift, float alpha = 1f)
    {
        if (hand == null)
        {
            return;
        }

        hand.LocalScale = new Vector3(scale, scale, 1f);
        // With no lift or x the position is left alone, so the offset SwipePose has just set
        // survives.
        if (lift != 0f || x != 0f)
        {
            hand.AnchoredPosition = new Vector2(x, -lift);
        }

        var image = hand.SceneObject.GetComponent<Image>();
        if (image != null)
        {
            image.Color = new Color(1f, 1f, 1f, alpha);
        }
    }

    /// <summary>A white pointing hand with a dark outline and a soft shadow, drawn once a run.</summary>
    public static Sprite HandSprite() => MeshLibrary.Current.Get("TutorialPointer.Hand", static () => PaintHand());

    private static Sprite PaintHand()
    {
        const int w = 160, h = 200;
        var texture = new Texture2D(w, h, "Tutorial Hand");
        var outline = new Color(0.16f, 0.2f, 0.27f, 1f);
        var skin = new Color(1f, 0.97f, 0.93f, 1f);
        var shade = new Color(0.86f, 0.8f, 0.74f, 1f);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Texture rows go top-down.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = HandDistance(p);
                // Sampling up and to the left makes the shadow fall 7 pixels right and 9 down.
                var shadow = HandDistance(p - new Vector2(7f, 9f));
                var c = Color.Clear;
                if (shadow < 0f)
                {
                    c = new Color(0f, 0f, 0f, 0.28f * Mathf.Clamp01(-shadow / 3f));
                }

                if (d < 0f)
                {
                    var rim = Mathf.Clamp01(-d / 2f);
                    // The outline colour reaches 7 pixels in from the edge; deeper is skin, shaded
                    // from row 90 down, so row 145 is 0.3 of the way to the shade.
                    var body = -d > 7f ? Color.Lerp(skin, shade, Mathf.Clamp01((y - 90f) / 110f) * 0.6f) : outline;
                    var edge = Mathf.Clamp01((-d - 5.5f) / 1.5f);
                    var fill = Color.Lerp(outline, body, edge);
                    c = Color.Lerp(c, fill, rim);
                    c.a = MathF.Max(c.a, rim);
                }

                texture.SetPixel(x, y, c);
            }
        }

        texture.Apply();
        return new Sprite(texture);
    }

    /// <summary>Signed distance (pixels) to the hand: a pointing finger, three curled fingers, a thumb, the palm.</summary>
    private static float HandDistance(Vector2 p)
    {
        // The smallest distance joins the shapes into one. Neighbouring fingers overlap by only
        // one or two pixels, so their seams stay shallow and are painted as dark lines.
        var d = Capsule(p, new Vector2(58, 16), new Vector2(58, 100), 14f);
        d = MathF.Min(d, Capsule(p, new Vector2(84, 92), new Vector2(84, 118), 13f));
        d = MathF.Min(d, Capsule(p, new Vector2(108, 98), new Vector2(108, 124), 12.5f));
        d = MathF.Min(d, Capsule(p, new Vector2(130, 106), new Vector2(130, 130), 11.5f));
        d = MathF.Min(d, Capsule(p, new Vector2(24, 118), new Vector2(44, 146), 12f));
        d = MathF.Min(d, RoundedBox(p, new Vector2(92, 150), new Vector2(44, 38), 22f));
        return d;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping to the segment gives the round ends; a and b must differ, or this divides by
        // zero.
        var t = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * t).Length() - r;
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        // The half size includes the rounding. At the palm's centre q is (-22, -16), so the result
        // is -16 - 22 = -38, the depth to its nearest edge.
        var q = Vector2.Abs(p - centre) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
}
