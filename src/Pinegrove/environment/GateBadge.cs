using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Where a gate effect puts its badge (a padlock, the turns on the ice): beside the arrow along the run, so the
/// gate's direction and colour stay in sight. On a gate of one cell the arrow steps aside to make room.
/// </summary>
public readonly record struct GateBadge(Vector3 Offset, float Width, Vector3 ArrowShift)
{
    /// <summary>The widest a badge is drawn on a longer gate, and on a gate of one cell.</summary>
    public const float WIDTH = 0.6f;
    public const float SINGLE_CELL_WIDTH = 0.42f;

    /// <summary>How far the badge and the arrow sit from the middle of a gate of one cell.</summary>
    public const float SINGLE_CELL_BADGE = 0.28f;
    public const float SINGLE_CELL_ARROW = 0.2f;

    /// <summary>
    /// The badge's place on <paramref name="gate"/>, in world units from the gate's position: on the run's last cell
    /// towards the far side of the board for a side gate (the near end hides behind the wall), towards +x otherwise.
    /// </summary>
    public static GateBadge For(GateBehavior gate)
    {
        var run = gate.Transform.Forward;
        run.Y = 0f;
        run = run.LengthSquared() > 1e-6f ? Vector3.Normalize(run) : Vector3.UnitX;
        if (MathF.Abs(run.Z) > 0.5f ? run.Z < 0f : run.X < 0f)
        {
            run = -run;
        }

        var size = Math.Max(1, gate.Size);
        if (size == 1)
        {
            return new GateBadge(run * SINGLE_CELL_BADGE, SINGLE_CELL_WIDTH, -run * SINGLE_CELL_ARROW);
        }

        return new GateBadge(run * (size * 0.5f - 0.5f), WIDTH, Vector3.Zero);
    }

    /// <summary>Moves the gate's arrow out of the badge's way; <see cref="RestoreArrow"/> puts it back.</summary>
    public void MoveArrow(GateBehavior gate)
    {
        if (gate.ArrowTransform != null && ArrowShift != Vector3.Zero)
        {
            gate.ArrowTransform.Position += ArrowShift;
        }
    }

    public void RestoreArrow(GateBehavior? gate)
    {
        if (gate?.ArrowTransform != null && ArrowShift != Vector3.Zero)
        {
            gate.ArrowTransform.Position -= ArrowShift;
        }
    }

    /// <summary>Out of the board, across the gate: where its arrow points.</summary>
    public static Vector3 Outward(GateBehavior gate)
    {
        var forward = gate.ArrowTransform?.Forward ?? Vector3.UnitZ;
        forward.Y = 0f;
        return forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
    }
}
