/*
 * Walks a draw list in order, turning shapes and sprites into quads for the shared batch and
 * passing text to the font set, which fills the same batch. Later commands paint over earlier
 * ones, as depth testing is off. Queued quads are drawn with whatever uniforms and scissor are set
 * at the flush, so each change of those is preceded by one. Load must run before Draw, and both
 * need raylib's graphics context.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Draws a <see cref="UIDrawList"/> (top-left pixel space): anti-aliased rounded rectangles and outlines,
/// sprites, filled images and text, with rotation and nested clip rectangles through the scissor. Shapes and
/// glyphs share one shader and one vertex batch; only sprites, clips and atlas changes split it.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private readonly FontSet fonts;
    private readonly RenderStats stats;
    private readonly UIQuadBatch batch;
    private readonly TextureCache textures = new();
    private readonly List<Rect> clipStack = new();
    private RL.Shader shader;
    private int locUseTexture;
    private int locUvRect;
    private float scale = 1f;
    private int frames;

    public UIRenderer(FontSet fonts, RenderStats stats)
    {
        this.fonts = fonts;
        this.stats = stats;
        batch = new UIQuadBatch(stats);
    }

    public void Load()
    {
        shader = RL.Raylib.LoadShaderFromMemory(Shaders.UI_VERTEX, Shaders.UI_FRAGMENT);
        locUseTexture = RL.Raylib.GetShaderLocation(shader, "useTexture");
        locUvRect = RL.Raylib.GetShaderLocation(shader, "uvRect");
    }

    /// <summary>Draws the list; <paramref name="pixelScale"/> maps UI pixels to target pixels (supersampling).</summary>
    public void Draw(UIDrawList list, float pixelScale)
    {
        scale = pixelScale;
        batch.Scale = pixelScale;
        clipStack.Clear();
        // Draws what was queued before this pass, while its own depth, culling and shader state
        // still holds.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(shader);
        batch.Begin(Rlgl.GetTextureIdDefault());
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.kind)
            {
                case UIDrawKind.RoundedRect:
                    DrawShape(c, 0f);
                    break;
                case UIDrawKind.RoundedRectOutline:
                    // The shader takes a thickness of zero as a filled shape, so an outline is
                    // kept at half a pixel or more.
                    DrawShape(c, MathF.Max(0.5f, c.thickness));
                    break;
                case UIDrawKind.Sprite:
                    DrawSprite(c);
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

        // The last quads must go out while the UI shader and scissor are still active.
        batch.Flush();
        RL.Raylib.EndShaderMode();
        // A list that ends with clips still pushed would otherwise leave the scissor cutting
        // whatever is drawn next.
        if (clipStack.Count > 0)
        {
            clipStack.Clear();
            RL.Raylib.EndScissorMode();
        }

        Rlgl.EnableBackfaceCulling();
        // Looking for collected textures walks the whole cache, so it is done on one draw in 300.
        if (++frames % 300 == 0)
        {
            textures.Sweep();
        }
    }

    private void DrawShape(in UIDrawCommand c, float thickness)
    {
        if (!Visible(c, out var fill))
        {
            return;
        }

        EmitShape(c, thickness, fill);
    }

    /// <summary>A sprite reads its region of the texture across the rect: a draw of its own, with the region as a uniform.</summary>
    private unsafe void DrawSprite(in UIDrawCommand c)
    {
        var sprite = c.sprite;
        if (sprite == null || !Visible(c, out var fill))
        {
            return;
        }

        var gpu = textures.Get(sprite.Texture);
        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        var region = sprite.Region;
        // The region as fractions of the texture, left-top then right-bottom: x 32, y 0, 32 by 32
        // in a 64 by 64 texture gives (0.5, 0, 1, 0.5).
        var uv = new Vector4(region.X / tw, region.Y / th, (region.X + region.Width) / tw, (region.Y + region.Height) / th);
        // Shapes already queued must be drawn before the uniforms change, or they would be
        // textured too.
        batch.Flush();
        RL.Raylib.SetShaderValue(shader, locUvRect, uv, ShaderUniformDataType.Vec4);
        RL.Raylib.SetShaderValue(shader, locUseTexture, 1, ShaderUniformDataType.Int);
        stats.UniformUploads += 2;
        batch.UseTexture(gpu.Id);
        EmitShape(c, 0f, fill);
        // Draws the sprite while its uniforms hold; only then can texturing be switched off for
        // the shapes that follow.
        batch.Flush();
        RL.Raylib.SetShaderValue(shader, locUseTexture, 0, ShaderUniformDataType.Int);
        stats.UniformUploads++;
    }

    private static bool Visible(in UIDrawCommand c, out float fill)
    {
        fill = Mathf.Clamp01(c.fillAmount);
        return c.rect.Width > 0 && c.rect.Height > 0 && c.color.a > 0f && fill > 0f;
    }

    private void EmitShape(in UIDrawCommand c, float thickness, float fill)
    {
        var r = c.rect;
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        // A radius above half the shorter side would break the rounded box: a 100 by 20 rect
        // asking for 50 gets 10.
        var radius = Math.Clamp(c.cornerRadius, 0f, MathF.Min(half.X, half.Y));

        // A margin around the rect leaves room for the anti-aliased edge; a partial fill cuts the quad itself
        // (local space, y down): horizontal fills grow from the left, vertical ones from the bottom.
        var m = 1.5f / scale + 0.5f;
        // At scale 1 the margin is 2 UI pixels; at scale 2 it is 1.25, which is 2.5 target pixels.
        var min = new Vector2(-half.X - m, -half.Y - m);
        var max = new Vector2(half.X + m, half.Y + m);
        if (fill < 1f)
        {
            if (c.fillHorizontal)
            {
                // A rect 200 wide filled to 0.25 ends at -100 + 50 = -50. The cut edge gets no
                // margin, and the shape code keeps the full half size, so the corners do not move.
                max.X = -half.X + r.Width * fill;
            }
            else
            {
                min.Y = half.Y - r.Height * fill;
            }
        }

        var rotation = Vector2.UnitX;
        if (c.rotation != 0)
        {
            var (sin, cos) = MathF.SinCos(c.rotation * Mathf.Deg2Rad);
            rotation = new Vector2(cos, sin);
        }

        // The corners double as texture coordinates, giving the shader each pixel's offset from
        // the rect's centre, from which it measures the distance to the edge.
        batch.Quad(new Vector2(r.X + half.X, r.Y + half.Y), rotation, min, max, min, max,
            UIQuadBatch.ShapeCode(half, radius, thickness), ColorConvert.ToRaylib(c.color));
    }

    private void DrawText(in UIDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.text) || c.color.a <= 0f)
        {
            return;
        }

        fonts.DrawText(batch, c.text, c.rect, c.fontSize, c.alignment, c.bold, ColorConvert.ToRaylib(c.color), ColorConvert.ToRaylib(c.outlineColor), c.rotation, c.richColors);
    }

    private void PushClip(Rect rect)
    {
        // Intersecting with the enclosing clip means a nested one can narrow the visible area but
        // not widen it. The stack holds the results, so a pop restores the outer clip directly.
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
        // Quads queued under the popped clip are drawn before the scissor changes.
        batch.Flush();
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
        batch.Flush();
        // Rounds outwards so partly covered pixels stay visible: 10.5 to 20.2 at scale 1 becomes
        // 10 to 21, a width of 11. Clips that do not overlap may give a negative size, which is
        // held at zero.
        var x0 = (int)MathF.Floor(r.XMin * scale);
        var y0 = (int)MathF.Floor(r.YMin * scale);
        var x1 = (int)MathF.Ceiling(r.XMax * scale);
        var y1 = (int)MathF.Ceiling(r.YMax * scale);
        RL.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        textures.Dispose();
        // The id is zero if Load never ran or the shader was already unloaded, so a second Dispose
        // skips it.
        if (shader.Id != 0)
        {
            RL.Raylib.UnloadShader(shader);
            shader = default;
        }
    }
}
