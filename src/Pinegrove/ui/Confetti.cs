using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A burst of confetti in the blocks' colours over a page: paper bits shot up from a point, tumbling and
/// fluttering down under gravity, fading at the end. The pieces are made once and reused by every burst.
/// </summary>
public sealed class Confetti : Component
{
    public const int PIECES = 70;
    public const float LIFETIME = 2.6f;
    private const float GRAVITY = -1900f;
    private const float DRAG = 1.1f;
    private const int BURST_SEED = 2412;

    private readonly Piece[] pieces = new Piece[PIECES];
    private bool built;
    private int alive;

    /// <summary>Pieces still flying.</summary>
    public int Alive => alive;

    private struct Piece
    {
        public Image image;
        public Vector2 position;
        public Vector2 velocity;
        public float spin;
        public float angle;
        public float flutter;
        public float age;
        public float life;
    }

    /// <summary>A full-screen, click-through layer for the bursts, on top of the parent's children.</summary>
    public static Confetti Create(Transform parent)
    {
        var layer = new SceneObject("Confetti", parent, rectTransform: true);
        layer.RectTransform!.Stretch();
        return layer.AddComponent<Confetti>();
    }

    /// <summary>Shoots a burst from a point given in the layer's own units (0, 0 is its centre).</summary>
    public void Burst(Vector2 origin)
    {
        Build();
        Transform.SetAsLastSibling();
        // The same burst every time: a celebration needs no surprise, and a frame of it can be compared.
        var random = GameRandom.Seeded(BURST_SEED);
        for (var i = 0; i < PIECES; i++)
        {
            ref var p = ref pieces[i];
            var angle = (90f + (float)(random.NextDouble() * 2 - 1) * 55f) * Mathf.Deg2Rad;
            var speed = 1300f + (float)random.NextDouble() * 1300f;
            p.position = origin;
            p.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            p.spin = ((float)random.NextDouble() * 2 - 1) * 720f;
            p.angle = (float)random.NextDouble() * 360f;
            p.flutter = (float)random.NextDouble() * MathF.PI * 2f;
            p.age = 0f;
            p.life = LIFETIME * (0.75f + 0.25f * (float)random.NextDouble());
            var color = BlockColorPalette.GetColor((BlockColor)(i % BlockColorPalette.Count));
            p.image.Color = color;
            p.image.SceneObject.SetActive(true);
            Place(ref p);
        }

        alive = PIECES;
    }

    private void Build()
    {
        if (built)
        {
            return;
        }

        built = true;
        for (var i = 0; i < PIECES; i++)
        {
            var size = i % 3 == 0 ? new Vector2(26, 26) : new Vector2(18, 34);
            var image = UIFactory.Image(Transform, "Piece", Color.White, size, radius: i % 3 == 0 ? 13 : 3);
            image.RaycastTarget = false;
            image.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            image.SceneObject.SetActive(false);
            pieces[i].image = image;
        }
    }

    protected override void Update()
    {
        if (alive == 0)
        {
            return;
        }

        var dt = MathF.Min(Time.UnscaledDeltaTime, 0.05f);
        alive = 0;
        for (var i = 0; i < PIECES; i++)
        {
            ref var p = ref pieces[i];
            if (!p.image.SceneObject.ActiveSelf)
            {
                continue;
            }

            p.age += dt;
            if (p.age >= p.life)
            {
                p.image.SceneObject.SetActive(false);
                continue;
            }

            alive++;
            p.velocity.Y += GRAVITY * dt;
            p.velocity *= MathF.Exp(-DRAG * dt);
            // Paper falls slowly and sways once it is coming down.
            if (p.velocity.Y < -420f)
            {
                p.velocity.Y = -420f;
            }

            p.position += p.velocity * dt + new Vector2(MathF.Sin(p.age * 6f + p.flutter) * 90f * dt, 0f);
            p.angle += p.spin * dt;
            Place(ref p);
        }
    }

    private static void Place(ref Piece p)
    {
        var rt = p.image.RectTransform;
        rt.AnchoredPosition = p.position;
        // A turning strip of paper shows its width shrinking and growing.
        var turn = MathF.Abs(MathF.Cos(p.age * 9f + p.flutter));
        rt.LocalScale = new Vector3(0.25f + 0.75f * turn, 1f, 1f);
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.angle * Mathf.Deg2Rad);
        var fade = Mathf.Clamp01((p.life - p.age) / 0.4f);
        var c = p.image.Color;
        p.image.Color = new Color(c.r, c.g, c.b, fade);
    }
}
