using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Places the main camera so that a board of a given size fits the screen, keeping its orientation.</summary>
public sealed class CameraController : Component
{
    /// <summary>Direction and unit distance from the board centre to the camera.</summary>
    public Vector3 offset = new(0f, 1f, -0.36f);

    /// <summary>Extra width kept visible.</summary>
    public float sideOffset = 0.5f;

    /// <summary>Extra depth kept visible.</summary>
    public float yOffset = 12f;

    public void Reposition(Vector3 targetPosition, Vector3 levelSize)
    {
        var camera = GetComponent<Camera>() ?? Camera.Main;
        if (camera == null)
        {
            return;
        }

        var t = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var a = camera.Aspect;
        var d = Vector3.Distance(Transform.Position, targetPosition);
        if (d < 1e-4f)
        {
            d = 1f;
        }

        var kw = (levelSize.X + sideOffset) / (d * 2f * t * a);
        var kh = (levelSize.Z + yOffset) / (d * 2f * t);
        var k = MathF.Max(kw, kh);
        Transform.Position = targetPosition + offset * k;
    }
}
