using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Draws a <see cref="UIDrawList"/> (top-left pixel space): anti-aliased rounded rectangles and outlines,
/// sprites, filled images and text, with rotation and nested clip rectangles through the scissor.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private readonly FontSet fonts;
    private readonly TextureCache textures = new();
    private readonly List<Rect> clipStack = new();
    private RL.Shader shader;
    private int locHalfSize;
    private int locRadius;
    private int locThickness;
    private int locFillRect;
    private int locUseTexture;
    private int locUvRect;
    private bool shapeMode;
    private float scale = 1f;
    private int frames;

    public UIRenderer(FontSet fonts) => this.fonts = fonts;

    public void Load()
    {
        shader = RL.Raylib.LoadShaderFromMemory(Shaders.UI_VERTEX, Shaders.UI_FRAGMENT);
        locHalfSize = RL.Raylib.GetShaderLocation(shader, "halfSize");
        locRadius = RL.Raylib.GetShaderLocation(shader, "radius");
        locThickness = RL.Raylib.GetShaderLocation(shader, "thickness");
        locFillRect = RL.Raylib.GetShaderLocation(shader, "fillRect");
        locUseTexture = RL.Raylib.GetShaderLocation(shader, "useTexture");
        locUvRect = RL.Raylib.GetShaderLocation(shader, "uvRect");
    }

    /// <summary>Draws the list; <paramref name="pixelScale"/> maps UI pixels to target pixels (supersampling).</summary>
    public void Draw(UIDrawList list, float pixelScale)
    {
        scale = pixelScale;
        clipStack.Clear();
        shapeMode = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale, scale, 1f);
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.kind)
            {
                case UIDrawKind.RoundedRect:
                    DrawShape(c, 0f, null);
                    break;
                case UIDrawKind.RoundedRectOutline:
                    DrawShape(c, MathF.Max(0.5f, c.thickness), null);
                    break;
                case UIDrawKind.Sprite:
                    DrawShape(c, 0f, c.sprite);
                    break;
                case UIDrawKind.Text:
                    DrawText(c);
                    break;
                case UIDrawKind.PushClip:
                    PushClip(c.rect);
                    break;
                case UIDrawKind.PopClip:
                    PopClip();
                    break;
            }
        }

        EndShapeMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        if (clipStack.Count > 0)
        {
            clipStack.Clear();
            RL.Raylib.EndScissorMode();
        }

        Rlgl.EnableBackfaceCulling();
        if (++frames % 300 == 0)
        {
            textures.Sweep();
        }
    }

    private void BeginShapeMode()
    {
        if (!shapeMode)
        {
            Rlgl.DrawRenderBatchActive();
            RL.Raylib.BeginShaderMode(shader);
            shapeMode = true;
        }
    }

    private void EndShapeMode()
    {
        if (shapeMode)
        {
            RL.Raylib.EndShaderMode();
            shapeMode = false;
        }
    }

    private void DrawShape(in UIDrawCommand c, float thickness, Sprite? sprite)
    {
        var r = c.rect;
        if (r.Width <= 0 || r.Height <= 0 || c.color.a <= 0f)
        {
            return;
        }

        var fill = Mathf.Clamp01(c.fillAmount);
        if (fill <= 0f)
        {
            return;
        }

        BeginShapeMode();
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        var radius = Math.Clamp(c.cornerRadius, 0f, MathF.Min(half.X, half.Y));

        // The fill rectangle in the shape's local space (y down): horizontal fills grow from the left,
        // vertical ones from the bottom.
        var fillRect = c.fillHorizontal
            ? new Vector4(-half.X - 2f, -half.Y - 2f, -half.X + r.Width * fill, half.Y + 2f)
            : new Vector4(-half.X - 2f, half.Y - r.Height * fill, half.X + 2f, half.Y + 2f);
        if (fill >= 1f)
        {
            fillRect = new Vector4(-half.X - 2f, -half.Y - 2f, half.X + 2f, half.Y + 2f);
        }

        RL.Raylib.SetShaderValue(shader, locHalfSize, half, ShaderUniformDataType.Vec2);
        RL.Raylib.SetShaderValue(shader, locRadius, radius, ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(shader, locThickness, thickness, ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(shader, locFillRect, fillRect, ShaderUniformDataType.Vec4);
        uint textureId = 0;
        if (sprite != null)
        {
            var gpu = textures.Get(sprite.Texture);
            textureId = gpu.Id;
            var tw = (float)sprite.Texture.Width;
            var th = (float)sprite.Texture.Height;
            var region = sprite.Region;
            var uv = new Vector4(region.X / tw, region.Y / th, (region.X + region.Width) / tw, (region.Y + region.Height) / th);
            RL.Raylib.SetShaderValue(shader, locUvRect, uv, ShaderUniformDataType.Vec4);
        }

        RL.Raylib.SetShaderValue(shader, locUseTexture, sprite != null ? 1 : 0, ShaderUniformDataType.Int);

        // A pixel of margin around the rect leaves room for the anti-aliased edge.
        var m = 1.5f / scale + 0.5f;
        var col = ColorConvert.ToRaylib(c.color);
        Rlgl.PushMatrix();
        Rlgl.Translatef(r.X + half.X, r.Y + half.Y, 0);
        if (c.rotation != 0)
        {
            Rlgl.Rotatef(c.rotation, 0, 0, 1);
        }

        Rlgl.SetTexture(textureId != 0 ? textureId : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Corner(-half.X - m, -half.Y - m);
        Corner(-half.X - m, half.Y + m);
        Corner(half.X + m, half.Y + m);
        Corner(half.X + m, -half.Y - m);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();

        // Uniforms change with the next shape, so this one is drawn now.
        Rlgl.DrawRenderBatchActive();
    }

    private static void Corner(float x, float y)
    {
        Rlgl.TexCoord2f(x, y);
        Rlgl.Vertex2f(x, y);
    }

    private void DrawText(in UIDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.text) || c.color.a <= 0f)
        {
            return;
        }

        EndShapeMode();
        var rect = new RL.Rectangle(c.rect.X, c.rect.Y, c.rect.Width, c.rect.Height);
        fonts.DrawText(c.text, rect, c.fontSize, c.alignment, c.bold, ColorConvert.ToRaylib(c.color), ColorConvert.ToRaylib(c.outlineColor), c.rotation);
    }

    private void PushClip(Rect rect)
    {
        var r = clipStack.Count > 0 ? clipStack[^1].Intersect(rect) : rect;
        clipStack.Add(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        if (clipStack.Count == 0)
        {
            return;
        }

        clipStack.RemoveAt(clipStack.Count - 1);
        if (clipStack.Count == 0)
        {
            RL.Raylib.EndScissorMode();
        }
        else
        {
            ApplyClip(clipStack[^1]);
        }
    }

    private void ApplyClip(Rect r)
    {
        var x0 = (int)MathF.Floor(r.XMin * scale);
        var y0 = (int)MathF.Floor(r.YMin * scale);
        var x1 = (int)MathF.Ceiling(r.XMax * scale);
        var y1 = (int)MathF.Ceiling(r.YMax * scale);
        RL.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        textures.Dispose();
        if (shader.Id != 0)
        {
            RL.Raylib.UnloadShader(shader);
            shader = default;
        }
    }
}
