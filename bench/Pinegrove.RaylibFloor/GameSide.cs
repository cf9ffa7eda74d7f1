using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Engine.Raylib;

namespace Pinegrove.RaylibFloor;

/// <summary>The game's half of the comparison: what a level draws (for the floor to copy) and the level run in the real host.</summary>
internal static class GameSide
{
    /// <summary>Loads the level on the headless host and writes what its frame draws in 3D.</summary>
    public static void Dump(int level, int width, int height, string path)
    {
        Log.SetSinks();
        Screen.SetSize(width, height);
        using var host = new HeadlessHost(1f / 60f);
        GameScene.SelectLevel(level - 1);
        host.Start([GameScene.Definition]);
        host.RunFrames(30);
        var registry = host.Runtime.Rendering;
        var camera = registry.Cameras.First(c => c.IsActiveAndEnabled);
        var light = registry.Lights.FirstOrDefault(l => l.IsActiveAndEnabled);
        var ambient = RenderSettings.AmbientLight;
        var meshes = new List<DumpedMesh>();
        foreach (var r in registry.Renderers)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled || r.Mesh.Vertices.Length == 0)
            {
                continue;
            }

            var mesh = r.Mesh;
            var s = r.Surface;
            var n = mesh.Vertices.Length;
            var normals = new Vector3[n];
            var uv = new Vector2[n];
            for (var i = 0; i < n; i++)
            {
                normals[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
                uv[i] = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
            }

            byte[]? colors = null;
            if (mesh.Colors.Length == n)
            {
                colors = new byte[n * 4];
                for (var i = 0; i < n; i++)
                {
                    var c = mesh.Colors[i];
                    colors[i * 4] = (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255);
                    colors[i * 4 + 1] = (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255);
                    colors[i * 4 + 2] = (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255);
                    colors[i * 4 + 3] = (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255);
                }
            }

            // GL's front faces wind the other way round, as the game's mesh upload does.
            var tris = mesh.Triangles;
            var indices = new ushort[tris.Length];
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                indices[t] = (ushort)tris[t];
                indices[t + 1] = (ushort)tris[t + 2];
                indices[t + 2] = (ushort)tris[t + 1];
            }

            meshes.Add(new DumpedMesh(r.Transform.LocalToWorldMatrix, new Vector4(s.BaseColor.r, s.BaseColor.g, s.BaseColor.b, s.BaseColor.a),
                new Vector3(s.Emission.X, s.Emission.Y, s.Emission.Z), s.Smoothness, mesh.Vertices.ToArray(), normals, uv, colors, indices));
        }

        var background = camera.BackgroundColor;
        new BoardDump(camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.Transform.Position,
            new Vector3(ambient.r, ambient.g, ambient.b),
            light?.Direction ?? new Vector3(0.3f, -1f, 0.4f),
            light != null ? new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity : Vector3.Zero,
            new Vector4(background.r, background.g, background.b, 1f), meshes).Write(path);
        GameScene.ResetDatabase();
    }

    /// <summary>The level in the desktop host, frames back to back, timed after a warm-up.</summary>
    public static Measurement Play(int level, int width, int height, int msaa, int warmup, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "pinegrove-floor-" + Environment.ProcessId);
        Application.SetDataPath(data);
        Log.SetSinks();
        var shot = Path.Combine(data, "last.png");
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Width = width,
            Height = height,
            Msaa = msaa,
            ScreenshotPath = shot,
            // One frame more: the last writes the PNG, which is not part of what is measured.
            ScreenshotFrames = warmup + frames + 1,
            ScreenshotSupersample = 1,
            VisibleWhileCapturing = true,
        });
        var firstFrame = 0.0;
        var seen = 0;
        (int frames, double wall, double submit, double cpu, int draws, int vertices) timed = default;
        var peak = 0.0;
        host.Runtime.Render += () =>
        {
            seen++;
            if (seen == 1)
            {
                firstFrame = host.Startup.SinceLaunch;
            }

            if (seen == warmup)
            {
                host.FrameTimes.Reset();
            }

            // Read before the last frame, which writes the PNG.
            if (seen == warmup + frames)
            {
                peak = Measurement.PeakResidentMiB();
            }

            if (seen == warmup + frames + 1)
            {
                var t = host.FrameTimes;
                timed = (t.Frames, t.MeanWallMilliseconds, t.MeanSubmitMilliseconds, t.MeanCpuMilliseconds, host.LastFrame.DrawCalls, host.LastFrame.Vertices);
            }
        };
        // The level is chosen in the host's own world.
        GameScene.SelectLevel(level - 1);
        host.Start([GameScene.Definition]);
        host.Run();
        return new Measurement("game", firstFrame, timed.frames, timed.wall, timed.submit, timed.cpu, timed.draws, timed.vertices, peak, host.Samples);
    }
}
