using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Turns its object steadily, in real time, so it keeps turning while the game is paused.</summary>
public sealed class ConstantRotation : Component
{
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 rotationSpeed = new(0, 0, 100);

    protected override void Update()
    {
        var step = rotationSpeed * Time.UnscaledDeltaTime;
        Transform.LocalRotation *= Mathf.Euler(step.X, step.Y, step.Z);
    }
}
