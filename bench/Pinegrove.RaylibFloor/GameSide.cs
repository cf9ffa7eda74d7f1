/*
 * Puts the real game through its paces for the comparison, either to record what it draws or to
 * time it. Dump and DumpPage drive a headless host to a settled frame, and both rely on Scene to
 * turn the live camera, light and renderers into a BoardDump; DumpPage wraps that with the UI's
 * draw list, textures, fonts and shader source. Play instead opens the desktop host and gathers
 * its figures from a Render handler that counts frames. In each path the data folder, where one is
 * set, and the log sinks are set up before a host exists.
 */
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
        // Callers count levels from 1 and SelectLevel takes one less, so level 1 is passed as 0.
        GameScene.SelectLevel(level - 1);
        host.Start([GameScene.Definition]);
        host.RunFrames(30);
        Scene(host).Write(path);
        GameScene.ResetDatabase();
    }

    /// <summary>
    /// Plays the game on the headless host as a player starts it (loading screen, menu, Play) and writes what a frame of
    /// the level page draws: the board, the whole UI, its textures and fonts.
    /// </summary>
    public static void DumpPage(int width, int height, string dataFolder, string path)
    {
        Log.SetSinks();
        Application.SetDataPath(dataFolder);
        Screen.SetSize(width, height);
        using var host = new HeadlessHost(1f / 60f, width, height);
        host.Start([LoadingScene.Definition(), MenuScene.Definition(), GameScene.Definition]);
        // Reaching the menu scene is not enough: the loading overlay must be gone too. RunUntil
        // gives up at its limit of 1500 and returns false, which becomes an exception instead of a
        // dump of the wrong screen.
        if (!host.RunUntil(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_MENU && !GameLoading.IsActive, 1500))
        {
            throw new InvalidOperationException("The menu never came up.");
        }

        // The menu runs 30 more frames before the button's rectangle is read, and the tap goes to
        // its centre: X 100 and Width 200 give 200.
        host.RunFrames(30);
        var play = UIController.GetPage<UIMainMenu>()?.PlayButton ?? throw new InvalidOperationException("The menu has no Play button.");
        var r = play.RectTransform.ScreenRect;
        host.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        if (!host.RunUntil(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_GAME && !GameLoading.IsActive, 1500))
        {
            throw new InvalidOperationException("Play never opened the level.");
        }

        host.RunFrames(120);
        var list = new UIDrawList();
        UISystem.Current.BuildDrawList(list);
        var textures = new List<DumpedTexture>();
        // Maps each texture to its place in the textures list, so sprites sharing a texture store
        // its pixels once.
        var index = new Dictionary<Texture2D, int>();
        var draws = new List<DumpedDraw>();
        foreach (ref readonly var c in list.Commands)
        {
            // -1 marks a draw without a sprite; PageFloor.DrawUI tests for it before indexing its
            // textures.
            var texture = -1;
            var region = Vector4.Zero;
            if (c.sprite is { } sprite)
            {
                if (!index.TryGetValue(sprite.Texture, out texture))
                {
                    // A failed TryGetValue leaves 0 in texture, so it must be overwritten. The
                    // count taken before Add is the index the new entry will have.
                    texture = textures.Count;
                    index[sprite.Texture] = texture;
                    textures.Add(new DumpedTexture(sprite.Texture.Width, sprite.Texture.Height, sprite.Texture.Pixels.ToArray()));
                }

                region = new Vector4(sprite.Region.X, sprite.Region.Y, sprite.Region.Width, sprite.Region.Height);
            }

            // Kind and alignment are stored as plain numbers, and PageFloor switches on kind and
            // splits alignment by arithmetic, so renumbering either enum means changing that code
            // too.
            draws.Add(new DumpedDraw((int)c.kind, new Vector4(c.rect.X, c.rect.Y, c.rect.Width, c.rect.Height), new Vector4(c.color.r, c.color.g, c.color.b, c.color.a),
                c.cornerRadius, c.thickness, c.rotation, c.fillAmount, c.fillHorizontal, texture, region, c.text, c.fontSize, (int)c.alignment, c.bold));
        }

        var (regular, bold) = FontLocator.Locate();
        new PageDump(Scene(host), Shaders.LIT_VERTEX, Shaders.LitFragment(clipping: false), regular, bold, textures, draws).Write(path);
    }

    /// <summary>What the host's frame draws in 3D, in the game's order: opaque meshes, then translucent ones back to front.</summary>
    internal static BoardDump Scene(HeadlessHost host)
    {
        // An active camera is required, as First throws without one. A light is optional: lacking
        // one, the dump gets a fixed direction and a zero colour.
        var registry = host.Runtime.Rendering;
        var camera = registry.Cameras.First(c => c.IsActiveAndEnabled);
        var light = registry.Lights.FirstOrDefault(l => l.IsActiveAndEnabled);
        var ambient = RenderSettings.AmbientLight;
        var meshes = new List<DumpedMesh>();
        var view = camera.WorldToCameraMatrix;
        // Opaque renderers keep the registry's order. Translucent ones go by view-space Z, largest
        // first, so Z 12 comes before Z 5, and equal depths fall back to ascending SortingOrder.
        // PageFloor.DrawBoard needs the translucent ones together at the end.
        var ordered = registry.Renderers.Where(r => !r.IsTranslucent)
            .Concat(registry.Renderers.Where(r => r.IsTranslucent)
                .OrderByDescending(r => Vector3.Transform(r.Transform.Position, view).Z).ThenBy(r => r.SortingOrder));
        foreach (var r in ordered)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled || r.Mesh.Vertices.Length == 0)
            {
                continue;
            }

            var mesh = r.Mesh;
            var s = r.Surface;
            var n = mesh.Vertices.Length;
            // Both arrays get exactly one entry per vertex, whatever the mesh supplies, because
            // LitProgram.Upload sizes its buffers by vertex count. Missing normals point up and
            // missing coordinates are zero.
            var normals = new Vector3[n];
            var uv = new Vector2[n];
            for (var i = 0; i < n; i++)
            {
                normals[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
                uv[i] = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
            }

            // Colours are kept only when there is one for each vertex; otherwise null tells
            // LitProgram.Upload to allocate no colour buffer.
            byte[]? colors = null;
            if (mesh.Colors.Length == n)
            {
                colors = new byte[n * 4];
                for (var i = 0; i < n; i++)
                {
                    var c = mesh.Colors[i];
                    // Adding 0.5 before the cast rounds to nearest, so 0.5 becomes 128, and the
                    // clamp keeps values outside 0 to 1 from wrapping.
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
                // Swapping the last two corners reverses the winding: 0, 1, 2 becomes 0, 2, 1.
                indices[t] = (ushort)tris[t];
                indices[t + 1] = (ushort)tris[t + 2];
                indices[t + 2] = (ushort)tris[t + 1];
            }

            meshes.Add(new DumpedMesh(r.Transform.LocalToWorldMatrix, new Vector4(s.BaseColor.r, s.BaseColor.g, s.BaseColor.b, s.BaseColor.a),
                new Vector3(s.Emission.X, s.Emission.Y, s.Emission.Z), s.Smoothness, mesh.Vertices.ToArray(), normals, uv, colors, indices, r.IsTranslucent));
        }

        var background = camera.BackgroundColor;
        return new BoardDump(camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.Transform.Position,
            new Vector3(ambient.r, ambient.g, ambient.b),
            light?.Direction ?? new Vector3(0.3f, -1f, 0.4f),
            light != null ? new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity : Vector3.Zero,
            new Vector4(background.r, background.g, background.b, 1f), meshes);
    }

    /// <summary>The level in the desktop host, frames back to back, timed after a warm-up.</summary>
    public static Measurement Play(int level, int width, int height, int msaa, int warmup, int frames)
    {
        // The process id in the folder name keeps runs going on at the same time apart.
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
        // Like timed, this keeps its zero value if the window closes before the handler reaches
        // the frame that fills it.
        var peak = 0.0;
        // Attached before Start and Run so that the first rendered frame is counted. With warmup
        // 100 and frames 300, times are reset at render 100, peak memory is read at 400, and the
        // means are read at 401, the screenshot frame.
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
        // Blocks until the host's loop ends; only then are the values captured by the handler
        // complete.
        host.Run();
        return new Measurement("game", firstFrame, timed.frames, timed.wall, timed.submit, timed.cpu, timed.draws, timed.vertices, peak, host.Samples);
    }
}
