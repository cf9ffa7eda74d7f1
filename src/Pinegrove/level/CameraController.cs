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

    private Vector3? framedTarget;
    private Vector3 framedSize;
    private Vector3 framedFrom;

    protected override void OnEnable() => Screen.Resized += Reframe;

    protected override void OnDisable() => Screen.Resized -= Reframe;

    /// <summary>
    /// A new screen shape frames the same board again, from where the last framing started (the placement
    /// depends on the camera's distance), so the view is the one a start at this size gives.
    /// </summary>
    private void Reframe()
    {
        if (framedTarget is { } target)
        {
            Transform.Position = framedFrom;
            Reposition(target, framedSize);
        }
    }

    public void Reposition(Vector3 targetPosition, Vector3 levelSize)
    {
        framedTarget = targetPosition;
        framedSize = levelSize;
        framedFrom = Transform.Position;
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
