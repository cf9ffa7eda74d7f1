using System.Numerics;
using Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Quads of the UI pass into raylib's vertex batch, transformed here rather than through the matrix stack,
/// so one draw call carries every shape and glyph until the texture, clip or shader state has to change.
/// Each vertex carries its shape for the UI shader: the half size as the slopes of the normal (raylib
/// normalises normals, so only their direction survives) and radius with outline thickness packed in the
/// position's z, which a flat UI has no use for; a negative z marks a glyph, drawn straight from the texture.
/// </summary>
internal sealed class UIQuadBatch
{
    // Radius and thickness share the normal's z in quarter pixels: exact in a float up to 1024 pixels each.
    private const float QUANTUM = 4f;
    private const float THICKNESS_STEP = 4096f;

    private readonly RenderStats stats;
    private uint texture;
    private bool pending;

    public UIQuadBatch(RenderStats stats) => this.stats = stats;

    /// <summary>Target pixels per UI pixel.</summary>
    public float Scale { get; set; } = 1f;

    public void Begin(uint defaultTexture)
    {
        texture = defaultTexture;
        pending = false;
    }

    /// <summary>Draws what has been queued; the next quad starts a new draw call.</summary>
    public void Flush()
    {
        if (pending)
        {
            stats.UIDraws++;
            pending = false;
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Glyphs need their atlas; shapes draw under whatever texture is bound, as their shader ignores it.</summary>
    public void UseTexture(uint id)
    {
        if (id != texture)
        {
            if (pending)
            {
                // Raylib starts a new draw within its batch when the texture changes.
                stats.UIDraws++;
                pending = false;
            }

            texture = id;
        }
    }

    /// <summary>The shape as the vertices carry it: half size in x and y, packed radius and thickness in z.</summary>
    public static Vector3 ShapeCode(Vector2 half, float radius, float thickness) =>
        new(half.X, half.Y, MathF.Round(Math.Clamp(radius, 0f, 1023f) * QUANTUM) + MathF.Round(Math.Clamp(thickness, 0f, 1023f) * QUANTUM) * THICKNESS_STEP);

    public static readonly Vector3 GlyphCode = new(0f, 0f, -1f);

    /// <summary>
    /// One quad: corners in a local frame (x right, y down) placed at <paramref name="origin"/> turned by
    /// <paramref name="rotation"/> (cos, sin), each corner with its own texture coordinate.
    /// </summary>
    public void Quad(Vector2 origin, Vector2 rotation, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Vector3 code, Raylib_cs.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(code.X, code.Y, 1f);
        Corner(origin, rotation, min.X, min.Y, uvMin.X, uvMin.Y, code.Z);
        Corner(origin, rotation, min.X, max.Y, uvMin.X, uvMax.Y, code.Z);
        Corner(origin, rotation, max.X, max.Y, uvMax.X, uvMax.Y, code.Z);
        Corner(origin, rotation, max.X, min.Y, uvMax.X, uvMin.Y, code.Z);
        Rlgl.End();
        pending = true;
        stats.Vertices += 4;
    }

    private void Corner(Vector2 origin, Vector2 rotation, float x, float y, float u, float v, float packed)
    {
        var px = origin.X + x * rotation.X - y * rotation.Y;
        var py = origin.Y + x * rotation.Y + y * rotation.X;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(px * Scale, py * Scale, packed);
    }
}
