/*
 * Draw walks the registry for each active camera: SetFrameUniforms records the light and eye,
 * opaque meshes are drawn as they are met, translucent ones are collected, sorted and drawn next,
 * and DrawParticles comes last. Each mesh passes through DrawRenderer, which gets the plain or
 * clipping LitProgram from Use and hands its values to Send, which skips those the program already
 * holds. Shaders, the shared material and the particle dot are created lazily. Matrices, depth
 * writes and culling are GL state changed and put back within each camera, so the order of those
 * calls matters.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Draws the 3D scene of each camera: opaque renderers, then translucent ones back to front, then
/// particles as camera-facing quads. Must be used on the thread that opened the window.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly RenderStats stats;
    private readonly MeshCache meshes = new();
    private readonly LitProgram plain = new(clipping: false);
    private readonly LitProgram clipped = new(clipping: true);
    private readonly List<DrawItem> translucent = new();
    private readonly List<Camera> cameras = new();
    /// <summary>
    /// Descending depth, so a mesh at 9 goes before one at 4. On equal depth the lower SortingOrder
    /// is drawn first and the higher one blends over it.
    /// </summary>
    private readonly Comparison<DrawItem> backToFront = static (a, b) =>
        a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
    private readonly Comparison<Camera> byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    /// <summary>
    /// One material serves every mesh; DrawRenderer swaps its shader before each draw.
    /// </summary>
    private RL.Material material;
    private RL.Texture2D particleTexture;
    private FrameValues frameValues;
    /// <summary>
    /// Goes up once per camera, not per frame. A LitProgram whose FrameVersion differs has not yet
    /// received the current frameValues.
    /// </summary>
    private int frameVersion;
    private int frames;

    private readonly struct DrawItem
    {
        public DrawItem(MeshRenderer renderer, float depth)
        {
            Renderer = renderer;
            Depth = depth;
        }

        public MeshRenderer Renderer { get; }

        public float Depth { get; }
    }

    public SceneRenderer(RenderStats stats) => this.stats = stats;

    /// <summary>The light and eye of the camera being drawn, sent to each program the first time it draws under that camera.</summary>
    private struct FrameValues
    {
        public Vector3 Ambient;
        public Vector3 LightDirection;
        /// <summary>
        /// Already multiplied by the light's intensity; zero when no light is active.
        /// </summary>
        public Vector3 LightColor;
        public Vector3 ViewPosition;
    }

    /// <summary>
    /// The lit values as last sent to one program: GL keeps a program's uniforms between draws, so a value equal to
    /// the one already there is not sent again.
    /// </summary>
    private struct UniformCache
    {
        /// <summary>
        /// False until DrawRenderer has sent the surface values; while false, Send is told to
        /// upload even values equal to the zeroed fields.
        /// </summary>
        public bool Valid;
        public Vector4 BaseColor;
        public Vector3 Emission;
        public float Smoothness;
        public Vector3 ClipPosition;
        public Vector3 ClipNormal;
        public Vector3 Ambient;
        public Vector3 LightDirection;
        public Vector3 LightColor;
        public Vector3 ViewPosition;
    }

    /// <summary>One variant of the lit shader (with or without the clipping plane), its locations and what it was last sent.</summary>
    private sealed class LitProgram(bool clipping)
    {
        public readonly bool Clipping = clipping;
        public RL.Shader Shader;
        public UniformCache Uniforms;
        public int FrameVersion = -1;
        public int LocBaseColor;
        public int LocAmbient;
        public int LocLightDirection;
        public int LocLightColor;
        public int LocViewPosition;
        public int LocEmission;
        public int LocSmoothness;
        public int LocClipPosition;
        public int LocClipNormal;

        public bool IsLoaded => Shader.Id != 0;

        /// <summary>
        /// The names looked up must match the uniforms in the GLSL: one the linked program lacks
        /// gives location -1, and setting a uniform at -1 does nothing.
        /// </summary>
        public void Load()
        {
            Shader = RL.Raylib.LoadShaderFromMemory(Shaders.LIT_VERTEX, Shaders.LitFragment(Clipping));
            LocBaseColor = RL.Raylib.GetShaderLocation(Shader, "baseColor");
            LocAmbient = RL.Raylib.GetShaderLocation(Shader, "ambientColor");
            LocLightDirection = RL.Raylib.GetShaderLocation(Shader, "lightDirection");
            LocLightColor = RL.Raylib.GetShaderLocation(Shader, "lightColor");
            LocViewPosition = RL.Raylib.GetShaderLocation(Shader, "viewPosition");
            LocEmission = RL.Raylib.GetShaderLocation(Shader, "emission");
            LocSmoothness = RL.Raylib.GetShaderLocation(Shader, "smoothness");
            LocClipPosition = Clipping ? RL.Raylib.GetShaderLocation(Shader, "clipPlanePosition") : -1;
            LocClipNormal = Clipping ? RL.Raylib.GetShaderLocation(Shader, "clipPlaneNormal") : -1;
            // A freshly linked program holds nothing sent earlier, so the cache starts invalid,
            // and -1 matches no frameVersion, which counts up from 1 at the first camera.
            Uniforms = default;
            FrameVersion = -1;
        }

        public void Unload()
        {
            if (IsLoaded)
            {
                RL.Raylib.UnloadShader(Shader);
                Shader = default;
            }
        }
    }

    private bool loaded;

    /// <summary>
    /// Compiles the lit shader the first time something is drawn with it: screens without meshes (the loading
    /// screen) show sooner for not waiting on it. The clipping variant waits for the first clipped mesh.
    /// </summary>
    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        // The material takes its shader from plain, so plain has to be compiled first.
        plain.Load();
        material = RL.Raylib.LoadMaterialDefault();
        material.Shader = plain.Shader;
        particleTexture = MakeSoftDot(64);
    }

    /// <summary>A round dot with a soft edge, white, for particles.</summary>
    private static RL.Texture2D MakeSoftDot(int size)
    {
        var pixels = new byte[size * size * 4];
        // Centre of the pixel grid and also the radius: 31.5 for size 64. It is a divisor below,
        // so size must be above 1.
        var c = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                var i = (y * size + x) * 4;
                // White is written even where alpha is 0, so filtering and mipmaps do not pull
                // dark colour into the soft edge.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // Opaque up to two thirds of the radius (21 pixels for size 64), then fading
                // linearly to 0 at the full radius; at d = 5/6 the alpha is about 127. The clamp
                // keeps the centre from reaching 765 and the corners from going negative.
                pixels[i + 3] = (byte)(Math.Clamp((1f - d) * 3f, 0f, 1f) * 255);
            }
        }

        return TextureCache.UploadMipmapped(pixels, size, size);
    }

    /// <summary>Clears to the first camera's background and draws every camera, lowest depth first.</summary>
    public void Draw(RenderRegistry registry)
    {
        cameras.Clear();
        foreach (var c in registry.Cameras)
        {
            if (c.IsActiveAndEnabled)
            {
                cameras.Add(c);
            }
        }

        cameras.Sort(byDepth);
        // The clear happens once, before any camera, so the lowest-depth camera decides the colour
        // and later ones draw over what is there. With no active camera the registry's colour is
        // used.
        var background = cameras.Count > 0 ? cameras[0].BackgroundColor : registry.BackgroundColor;
        RL.Raylib.ClearBackground(ColorConvert.ToRaylib(background.WithAlpha(1f)));
        if (registry.Renderers.Count > 0 || registry.Emitters.Count > 0)
        {
            EnsureLoaded();
            foreach (var camera in cameras)
            {
                DrawCamera(registry, camera);
            }
        }

        // Runs on every 300th call, even if nothing was drawn, and after the cameras are done so
        // the cache is not swept halfway through a frame.
        if (++frames % 300 == 0)
        {
            meshes.Sweep();
        }
    }

    private void DrawCamera(RenderRegistry registry, Camera camera)
    {
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;

        // Queued quads are drawn with the matrices current at flush time, so they go out before
        // this camera's matrices replace them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection that EndMode3D pops at the end of this method; the two must stay
        // paired.
        Rlgl.PushMatrix();
        // System.Numerics keeps the translation in the fourth row, while raylib expects the
        // transposed layout; the view and model matrices are turned for the same reason.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        translucent.Clear();
        // Must come before any DrawRenderer call, since Use compares programs against the version
        // raised here.
        SetFrameUniforms(registry, camera);
        foreach (var r in registry.Renderers)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled)
            {
                continue;
            }

            if (r.IsTranslucent)
            {
                // View-space Z of the object's origin, so a whole mesh is sorted by that one
                // point, not by triangle.
                var depth = Vector3.Transform(r.Transform.Position, view).Z;
                translucent.Add(new DrawItem(r, depth));
                continue;
            }

            DrawRenderer(r);
        }

        translucent.Sort(backToFront);
        // Opaque meshes still hide translucent ones through the depth test, but without depth
        // writes one translucent surface cannot cut away another drawn later.
        Rlgl.DisableDepthMask();
        foreach (var item in translucent)
        {
            DrawRenderer(item.Renderer);
        }

        DrawParticles(registry, camera);
        // Needed by the next camera's opaque pass and by the next clear, as clearing the depth
        // buffer obeys the write mask. Culling is put back too, because DrawParticles leaves it
        // off.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RL.Raylib.EndMode3D();
    }

    /// <summary>
    /// Sends nothing to GL: it stores the values and raises frameVersion, and Use uploads them when
    /// a program first draws. The first active light wins; with none, a fixed downward slant and
    /// black are used.
    /// </summary>
    private unsafe void SetFrameUniforms(RenderRegistry registry, Camera camera)
    {
        var ambient = registry.AmbientLight;
        var ambientV = new Vector3(ambient.r, ambient.g, ambient.b);
        var lightDir = new Vector3(0.3f, -1f, 0.4f);
        var lightColor = Vector3.Zero;
        foreach (var light in registry.Lights)
        {
            if (light.IsActiveAndEnabled)
            {
                lightDir = light.Direction;
                lightColor = new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity;
                break;
            }
        }

        frameValues = new FrameValues
        {
            Ambient = ambientV,
            LightDirection = lightDir,
            LightColor = lightColor,
            ViewPosition = camera.Transform.Position,
        };
        frameVersion++;
    }

    /// <summary>The program for a surface, loaded and holding this camera's light and eye.</summary>
    private LitProgram Use(bool clipping)
    {
        var program = clipping ? clipped : plain;
        if (!program.IsLoaded)
        {
            program.Load();
        }

        if (program.FrameVersion != frameVersion)
        {
            program.FrameVersion = frameVersion;
            // Valid is read but not set here, because the surface values DrawRenderer sends next
            // need the same forced first upload.
            var all = !program.Uniforms.Valid;
            ref var u = ref program.Uniforms;
            Send(program, program.LocAmbient, ref u.Ambient, frameValues.Ambient, all, ShaderUniformDataType.Vec3);
            Send(program, program.LocLightDirection, ref u.LightDirection, frameValues.LightDirection, all, ShaderUniformDataType.Vec3);
            Send(program, program.LocLightColor, ref u.LightColor, frameValues.LightColor, all, ShaderUniformDataType.Vec3);
            Send(program, program.LocViewPosition, ref u.ViewPosition, frameValues.ViewPosition, all, ShaderUniformDataType.Vec3);
        }

        return program;
    }

    /// <summary>
    /// Ten meshes in a row with smoothness 0.5 on one program cost one upload and nine comparisons.
    /// Cached uniforms must be written only through here, or the cache stops matching what the
    /// program holds.
    /// </summary>
    private void Send<T>(LitProgram program, int location, ref T sent, T value, bool always, ShaderUniformDataType type)
        where T : unmanaged, IEquatable<T>
    {
        if (always || !sent.Equals(value))
        {
            sent = value;
            RL.Raylib.SetShaderValue(program.Shader, location, value, type);
            stats.UniformUploads++;
        }
    }

    /// <summary>
    /// Needs a non-null Mesh, which DrawCamera has checked. If the cache yields no GPU mesh, the
    /// renderer is skipped before any uniform or count changes.
    /// </summary>
    private void DrawRenderer(MeshRenderer r)
    {
        if (!meshes.TryGet(r.Mesh!, out var gpu))
        {
            return;
        }

        ref readonly var surface = ref r.Surface;
        var color = surface.BaseColor;
        var e = surface.Emission;
        var clipping = surface.Clipping;
        var program = Use(clipping);
        ref var u = ref program.Uniforms;
        var all = !u.Valid;
        Send(program, program.LocBaseColor, ref u.BaseColor, new Vector4(color.r, color.g, color.b, color.a), all, ShaderUniformDataType.Vec4);
        Send(program, program.LocEmission, ref u.Emission, new Vector3(e.X, e.Y, e.Z), all, ShaderUniformDataType.Vec3);
        Send(program, program.LocSmoothness, ref u.Smoothness, surface.Smoothness, all, ShaderUniformDataType.Float);
        // The local all was read before this, so on the clipping program's first draw the clip
        // values below are still forced through.
        u.Valid = true;
        if (clipping)
        {
            var p = surface.ClipPlanePosition;
            var n = surface.ClipPlaneNormal;
            var normal = new Vector3(n.X, n.Y, n.Z);
            // Normalizing a zero vector gives NaN, so a normal shorter than 1e-5 becomes straight
            // up. Others are scaled to unit length: (0, 0, 2) is sent as (0, 0, 1).
            if (normal.LengthSquared() < 1e-10f)
            {
                normal = Vector3.UnitY;
            }

            Send(program, program.LocClipPosition, ref u.ClipPosition, new Vector3(p.X, p.Y, p.Z), all, ShaderUniformDataType.Vec3);
            Send(program, program.LocClipNormal, ref u.ClipNormal, Vector3.Normalize(normal), all, ShaderUniformDataType.Vec3);

            // With part of the mesh cut away its inside shows; drawing back faces too makes the cut look solid.
            Rlgl.DisableBackfaceCulling();
        }

        stats.MeshDraws++;
        stats.Vertices += gpu.VertexCount;
        material.Shader = program.Shader;
        RL.Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
        if (clipping)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Quads go through rlgl's batch, not a LitProgram, in the order of the registry and each
    /// emitter, without depth sorting.
    /// </summary>
    private void DrawParticles(RenderRegistry registry, Camera camera)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DisableBackfaceCulling();
        foreach (var emitter in registry.Emitters)
        {
            if (!emitter.IsActiveAndEnabled || emitter.ParticleCount == 0)
            {
                continue;
            }

            var particles = emitter.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var size = emitter.SizeAt(p);
                if (size <= 0f)
                {
                    continue;
                }

                var c = ColorConvert.ToRaylib(emitter.ColorAt(p));
                var angle = p.rotation * Mathf.Deg2Rad;
                var (sin, cos) = MathF.SinCos(angle);
                var half = size * 0.5f;
                // The camera's axes turned by the angle and scaled to half the size, so size is
                // the full edge length. With size 2, angle 0 gives ax = right and ay = up; 90
                // degrees gives ax = up and ay = -right.
                var ax = (right * cos + up * sin) * half;
                var ay = (up * cos - right * sin) * half;
                var v0 = p.position - ax - ay;
                var v1 = p.position + ax - ay;
                var v2 = p.position + ax + ay;
                var v3 = p.position - ax + ay;

                // Makes room for four vertices before Begin, since a flush partway would split the
                // quad.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(particleTexture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 1);
                Rlgl.Vertex3f(v0.X, v0.Y, v0.Z);
                Rlgl.TexCoord2f(1, 1);
                Rlgl.Vertex3f(v1.X, v1.Y, v1.Z);
                Rlgl.TexCoord2f(1, 0);
                Rlgl.Vertex3f(v2.X, v2.Y, v2.Z);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex3f(v3.X, v3.Y, v3.Z);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }

        // Queued quads must go out while depth writes and culling are still off and the camera's
        // matrices are set; DrawCamera restores the first two right after this call.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Needs the GL context, so it must run before the window closes. It copes with nothing ever
    /// having been drawn: Unload checks IsLoaded, and the texture id stays 0 until EnsureLoaded
    /// runs.
    /// </summary>
    public void Dispose()
    {
        meshes.Dispose();
        plain.Unload();
        clipped.Unload();

        if (particleTexture.Id != 0)
        {
            RL.Raylib.UnloadTexture(particleTexture);
            particleTexture = default;
        }
    }
}
