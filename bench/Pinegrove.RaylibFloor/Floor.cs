using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Pinegrove.RaylibFloor;

/// <summary>
/// The floor: a bare raylib program drawing the meshes of a level's frame with the game's lit shader, each
/// with its own draw call, sending a uniform only when it differs from the mesh before, as plainly as raylib
/// allows. Nothing of the game or its engine runs.
/// </summary>
internal static class Floor
{

    public static unsafe Measurement Run(string dumpPath, int width, int height, int msaa, int warmup, int frames, bool flat)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(msaa > 0 ? ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Pinegrove floor");
        Raylib.SetTargetFPS(0);
        var dump = BoardDump.Read(dumpPath);
        var (shader, material, lit) = LitProgram.Load(Engine.Raylib.Shaders.LIT_VERTEX, Engine.Raylib.Shaders.LitFragment(clipping: false));
        int locBase = lit.BaseColor, locEmission = lit.Emission, locSmooth = lit.Smoothness;
        var meshes = LitProgram.Upload(dump.Meshes);

        var background = new Color((int)(dump.Background.X * 255), (int)(dump.Background.Y * 255), (int)(dump.Background.Z * 255), 255);
        var clock = Stopwatch.StartNew();
        var first = 0.0;
        var times = new Engine.Raylib.FrameTimes();
        var vertices = 0;
        var shot = Environment.GetEnvironmentVariable("PINEGROVE_FLOOR_SHOT");
        for (var frame = 0; frame < warmup + frames && !Raylib.WindowShouldClose(); frame++)
        {
            var start = clock.Elapsed.TotalSeconds;
            var cpuStart = Engine.Raylib.ThreadCpuClock.Seconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            LitProgram.BeginBoard(dump, shader, lit);
            vertices = 0;
            DumpedMesh? previous = null;
            foreach (var (mesh, m) in meshes)
            {
                // A value the program already holds is not sent again; the flat floor sends the first mesh's
                // values only, the plainest way to draw the same meshes.
                var send = previous == null || !flat;
                if (send && (previous == null || previous.BaseColor != m.BaseColor))
                {
                    Raylib.SetShaderValue(shader, locBase, m.BaseColor, ShaderUniformDataType.Vec4);
                }

                if (send && (previous == null || previous.Emission != m.Emission))
                {
                    Raylib.SetShaderValue(shader, locEmission, m.Emission, ShaderUniformDataType.Vec3);
                }

                if (send && (previous == null || previous.Smoothness != m.Smoothness))
                {
                    Raylib.SetShaderValue(shader, locSmooth, m.Smoothness, ShaderUniformDataType.Float);
                }

                if (send)
                {
                    previous = m;
                }

                Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(m.World));
                vertices += mesh.VertexCount;
            }

            Raylib.EndMode3D();
            var submitted = clock.Elapsed.TotalSeconds;
            if (shot != null && frame == warmup + frames - 1)
            {
                // To look at what the floor draws: the last frame as a PNG.
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }

            Raylib.EndDrawing();
            var end = clock.Elapsed.TotalSeconds;
            if (frame == 0)
            {
                first = Measurement.SinceLaunch();
            }

            if (frame >= warmup)
            {
                times.Add(end - start, submitted - start, Engine.Raylib.ThreadCpuClock.Seconds - cpuStart);
            }
        }

        foreach (var (mesh, _) in meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return new Measurement(flat ? "flat floor" : "floor", first, times.Frames, times.MeanWallMilliseconds, times.MeanSubmitMilliseconds, times.MeanCpuMilliseconds,
            meshes.Count, vertices, Measurement.PeakResidentMiB(), msaa > 0 ? 4 : 0);
    }
}

/// <summary>Uniform locations of the game's lit shader.</summary>
internal readonly record struct LitLocations(int BaseColor, int Ambient, int LightDirection, int LightColor, int ViewPosition, int Emission, int Smoothness);

/// <summary>The game's lit shader and the dumped meshes on the GPU, as plainly as raylib allows.</summary>
internal static class LitProgram
{
    public static (Shader shader, Material material, LitLocations locations) Load(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        return (shader, material, new LitLocations(Loc("baseColor"), Loc("ambientColor"), Loc("lightDirection"), Loc("lightColor"), Loc("viewPosition"), Loc("emission"), Loc("smoothness")));
    }

    /// <summary>The board's camera and light for the meshes that follow, depth tested and culled as the game draws.</summary>
    public static void BeginBoard(BoardDump board, Shader shader, LitLocations lit)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(board.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(board.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.SetShaderValue(shader, lit.Ambient, board.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lit.LightDirection, board.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lit.LightColor, board.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lit.ViewPosition, board.Eye, ShaderUniformDataType.Vec3);
    }

    public static List<(Mesh mesh, DumpedMesh source)> Upload(IEnumerable<DumpedMesh> dumped)
    {
        var meshes = new List<(Mesh mesh, DumpedMesh source)>();
        foreach (var m in dumped)
        {
            var mesh = new Mesh(m.Vertices.Length, m.Indices.Length / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            m.Vertices.CopyTo(mesh.VerticesAs<Vector3>());
            m.Normals.CopyTo(mesh.NormalsAs<Vector3>());
            m.Uv.CopyTo(mesh.TexCoordsAs<Vector2>());
            m.Indices.CopyTo(mesh.IndicesAs<ushort>());
            if (m.Colors != null)
            {
                mesh.AllocColors();
                m.Colors.CopyTo(mesh.ColorsAs<byte>());
            }

            Raylib.UploadMesh(ref mesh, false);
            meshes.Add((mesh, m));
        }

        return meshes;
    }
}
