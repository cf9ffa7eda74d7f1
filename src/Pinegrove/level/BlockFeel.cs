using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Makes a drag feel physical on the block's visual child only: the picked block lifts and settles when let
/// go, leans and squashes towards the finger while a wall or block stops it, and a snap on release eases over
/// a few frames. The block's own position, and so its cell and every rule, stays exact.
/// </summary>
public sealed class BlockFeel : Component
{
    public const float LIFT_HEIGHT = 0.12f;
    public const float LIFT_TIME = 0.05f;
    public const float SNAP_TIME = 0.045f;

    /// <summary>How far the finger must pull past where the block can go before it shows (the prediction steps are 0.1).</summary>
    public const float PULL_THRESHOLD = 0.15f;
    public const float LEAN_PER_PULL = 0.12f;
    public const float MAX_LEAN = 0.07f;

    /// <summary>The block gets this much shorter along the pull per unit of lean, and half as much wider across it.</summary>
    public const float SQUASH_PER_LEAN = 0.9f;

    /// <summary>A lightly damped spring: meeting a wall overshoots a little, which reads as a bump.</summary>
    private const float LEAN_STIFFNESS = 900f;
    private const float LEAN_DAMPING = 30f;
    private const float MAX_STEP = 0.05f;
    private const float REST = 1e-4f;

    /// <summary>The visual child: the model the renderer draws.</summary>
    public Transform? model;

    /// <summary>A soft shadow on the floor under the block, shown while it is lifted.</summary>
    public MeshRenderer? liftShadow;

    /// <summary>Opacity of the lift shadow at full lift.</summary>
    public const float LIFT_SHADOW_ALPHA = 0.38f;

    /// <summary>Centre of the figure in the model's space, so the squash keeps the block in place.</summary>
    public Vector3 centre;

    private LevelBlockBehavior? block;
    private Vector3 pull;
    private Vector3 snap;
    private Vector3 lean;
    private Vector3 leanVelocity;
    private float lift;
    private float wobbleTime = -1f;
    private bool turned;
    private Quaternion restRotation = Quaternion.Identity;
    private bool atRest = true;

    /// <summary>The idle hint's wobble: a few swings about the figure's centre, fading out.</summary>
    public const float WOBBLE_SECONDS = 0.8f;
    public const float WOBBLE_DEGREES = 7f;
    private const float WOBBLE_SWINGS = 3f;

    public bool IsWobbling => wobbleTime >= 0f;

    /// <summary>The quick squash of a block let out through its gate: flattened, then springing back as it slides.</summary>
    public const float EXIT_SQUASH_SECONDS = 0.22f;
    public const float EXIT_SQUASH = 0.22f;
    private float exitTime = -1f;

    public bool IsExitSquashing => exitTime >= 0f;

    /// <summary>The visual's offset from the block, lift included.</summary>
    public Vector3 Offset => snap + lean + new Vector3(0f, lift, 0f);

    public Vector3 Lean => lean;

    protected override void Awake() => block = GetComponent<LevelBlockBehavior>();

    /// <summary>The finger's point minus the farthest point the block could follow it to, in the ground plane.</summary>
    public void SetPull(Vector3 value)
    {
        pull = new Vector3(value.X, 0f, value.Z);
        atRest = false;
    }

    /// <summary>Starts the exit squash.</summary>
    public void ExitSquash()
    {
        exitTime = 0f;
        atRest = false;
    }

    /// <summary>Swings the visual gently in place: "this one can go".</summary>
    public void Wobble()
    {
        if (model != null && !turned)
        {
            restRotation = model.LocalRotation;
        }

        wobbleTime = 0f;
        atRest = false;
    }

    /// <summary>The block jumped from <paramref name="from"/>: the visual stays there and eases onto the new place.</summary>
    public void EaseFrom(Vector3 from)
    {
        var jump = from - Transform.Position;
        snap += new Vector3(jump.X, 0f, jump.Z);
        atRest = false;
    }

    protected override void LateUpdate()
    {
        var held = IsHeld();
        if (atRest && !held)
        {
            return;
        }

        var dt = MathF.Min(Time.DeltaTime, MAX_STEP);
        if (!held)
        {
            pull = Vector3.Zero;
        }

        lift += ((held ? LIFT_HEIGHT : 0f) - lift) * (1f - MathF.Exp(-dt / LIFT_TIME));
        snap *= MathF.Exp(-dt / SNAP_TIME);

        var target = Vector3.Zero;
        var length = pull.Length();
        if (length > PULL_THRESHOLD)
        {
            target = pull / length * MathF.Min((length - PULL_THRESHOLD) * LEAN_PER_PULL, MAX_LEAN);
        }

        leanVelocity += ((target - lean) * LEAN_STIFFNESS - leanVelocity * LEAN_DAMPING) * dt;
        lean += leanVelocity * dt;
        if (wobbleTime >= 0f)
        {
            // A pick takes over at once.
            wobbleTime = held ? -1f : wobbleTime + dt;
            if (wobbleTime > WOBBLE_SECONDS)
            {
                wobbleTime = -1f;
            }
        }

        if (exitTime >= 0f)
        {
            exitTime += dt;
            if (exitTime > EXIT_SQUASH_SECONDS)
            {
                exitTime = -1f;
            }
        }

        if (!held && wobbleTime < 0f && exitTime < 0f && MathF.Abs(lift) < REST && snap.LengthSquared() < REST * REST && lean.LengthSquared() < REST * REST
            && leanVelocity.LengthSquared() < REST)
        {
            lift = 0f;
            snap = lean = leanVelocity = Vector3.Zero;
            atRest = true;
        }
        else
        {
            atRest = false;
        }

        Apply();
    }

    private void Apply()
    {
        if (liftShadow != null)
        {
            // A block leaving through a gate is cut at the gate plane; its shadow simply goes.
            var alpha = block is { IsCollected: true } ? 0f : LIFT_SHADOW_ALPHA * lift / LIFT_HEIGHT;
            liftShadow.Enabled = alpha > 0.01f;
            if (liftShadow.Enabled && liftShadow.SharedMaterial != null)
            {
                liftShadow.SharedMaterial.Color = Color.Black.WithAlpha(alpha);
            }
        }

        if (model == null)
        {
            return;
        }

        // Shorter along the lean, a little wider across it, about the figure's centre.
        var amount = lean.Length() * SQUASH_PER_LEAN;
        var along = amount > 0f ? lean / lean.Length() : Vector3.Zero;
        var scale = new Vector3(
            1f - amount * MathF.Abs(along.X) + amount * 0.5f * MathF.Abs(along.Z),
            1f,
            1f - amount * MathF.Abs(along.Z) + amount * 0.5f * MathF.Abs(along.X));
        if (exitTime >= 0f)
        {
            // Down fast, back with a little overshoot: flatter and wider, like a jelly pushed through a door.
            var t = exitTime / EXIT_SQUASH_SECONDS;
            var k = EXIT_SQUASH * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.15f)) * (1f - t * 0.35f);
            scale = new Vector3(scale.X * (1f + k * 0.5f), scale.Y * (1f - k), scale.Z * (1f + k * 0.5f));
        }

        model.LocalScale = scale;
        var angle = WobbleAngle();
        if (angle == 0f)
        {
            if (turned)
            {
                model.LocalRotation = restRotation;
                turned = false;
            }

            model.LocalPosition = Offset + centre - centre * scale;
            return;
        }

        // Turned about the figure's centre, on top of the model's own rotation.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        model.LocalRotation = restRotation * turn;
        turned = true;
        model.LocalPosition = Offset + centre - Vector3.Transform(centre * scale, turn);
    }

    private float WobbleAngle()
    {
        if (wobbleTime < 0f)
        {
            return 0f;
        }

        var t = wobbleTime / WOBBLE_SECONDS;
        return WOBBLE_DEGREES * Mathf.Deg2Rad * MathF.Sin(t * WOBBLE_SWINGS * 2f * MathF.PI) * (1f - t);
    }

    private bool IsHeld()
    {
        var manager = LevelController.MovementManager;
        if (block == null || manager == null || !manager.IsBlockPicked)
        {
            return false;
        }

        if (manager.BlockBehavior == block)
        {
            return true;
        }

        var linked = manager.LinkedObjects;
        for (var i = 0; i < linked.Count; i++)
        {
            if (linked[i].Block == block)
            {
                return true;
            }
        }

        return false;
    }
}
