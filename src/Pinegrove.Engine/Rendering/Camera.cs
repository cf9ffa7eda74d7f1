using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>
/// A perspective (or orthographic) camera looking along its forward. Screen points are pixels with the
/// origin at the bottom-left. Matrices are row-vector (System.Numerics) and map to clip space with
/// depth -1..1.
/// </summary>
public sealed class Camera : Component, IRenderable
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the vertical extent in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.12f, 0.14f, 0.2f);

    /// <summary>Lower depth draws first.</summary>
    public float Depth { get; set; }

    public float PixelWidth => Screen.Width;

    public float PixelHeight => Screen.Height;

    public float Aspect => PixelWidth / PixelHeight;

    /// <summary>The first live camera tagged "MainCamera", else the first live camera.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = Runtime.Current?.Rendering.Cameras;
            if (cams == null || cams.Count == 0)
            {
                return null;
            }

            foreach (var c in cams)
            {
                if (c.SceneObject.Tag == MAIN_CAMERA_TAG)
                {
                    return c;
                }
            }

            return cams[0];
        }
    }

    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                var h = OrthographicSize;
                var w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }

            var t = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
            return new Matrix4x4(
                t / Aspect, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndcX = 2f * screen.X / PixelWidth - 1f;
        var ndcY = 2f * screen.Y / PixelHeight - 1f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, NearClipPlane);
            return new Ray(Transform.Position + Vector3.Transform(local, rot), Transform.Forward);
        }

        var t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var dirLocal = new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(dirLocal, rot));
        return new Ray(Transform.Position + dir * (NearClipPlane / Vector3.Normalize(dirLocal).Z), dir);
    }

    /// <summary>Pixel position (origin bottom-left) and depth along the view axis of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        return new Vector3((ndc.X + 1f) * 0.5f * PixelWidth, (ndc.Y + 1f) * 0.5f * PixelHeight, view.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screenWithDepth)
    {
        var ray = ScreenPointToRay(new Vector2(screenWithDepth.X, screenWithDepth.Y));
        var cosine = Vector3.Dot(ray.Direction, Transform.Forward);
        return Transform.Position + ray.Direction * (screenWithDepth.Z / MathF.Max(cosine, 1e-6f));
    }
}
