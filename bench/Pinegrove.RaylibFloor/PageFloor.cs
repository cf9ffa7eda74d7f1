/*
 * Replays a dumped level page in a bare raylib window and reports its timings on standard error.
 * Run shows one empty frame, then reads the PageDump, uploads meshes and textures, and places the
 * text once through Lay, all after InitWindow because the uploads need its graphics context. Its
 * loop shows a loading bar until the loading floor has passed, then calls DrawBoard and DrawUI in
 * that order, so the UI covers the board. DrawBoard and DrawUI each change depth or culling state
 * and put back what the next frame relies on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Pinegrove.RaylibFloor;

/// <summary>
/// The honest floor of the level page: an empty Raylib-cs window for its first frame, then, with raylib alone, the
/// page the game shows: the board's meshes with the game's lit shader (translucent ones last, without depth writes,
/// as the game draws them) and the UI with raylib's own shapes, textures and text. Paced at 60 frames a second
/// the way the game paces itself, it prints the same lines as the game's measuring run: first frame, when the
/// loading floor (2.0 s minimum and 0.6 s fade) ends, CPU of every thread over a stretch of frames, peak memory.
/// </summary>
internal static unsafe class PageFloor
{
    /// <summary>The game's loading minimum and its fade: the menu cannot be ready sooner after the first frame.</summary>
    private const double LOADING_FLOOR_SECONDS = 2.0 + 0.6;

    /// <summary>
    /// One line of text ready to draw: zero-terminated UTF-8 for raylib's C string, with its
    /// top-left corner already worked out by Lay.
    /// </summary>
    private sealed class Text(byte[] utf8, Vector2 position, float size, Font font)
    {
        public readonly byte[] Utf8 = utf8;
        public readonly Vector2 Position = position;
        public readonly float Size = size;
        public readonly Font Font = font;
    }

    /// <summary>
    /// The frames argument includes the empty first frame, and measureFrom and measureTo are frame
    /// numbers on the same count, handed to FrameStretch. The result is 0 even when the window is
    /// closed early.
    /// </summary>
    public static int Run(string dumpPath, int width, int height, int measureFrom, int measureTo, int frames)
    {
        var clock = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Pinegrove floor");
        Raylib.SetTargetFPS(0);
        // The empty frame is shown before the dump is read, so loading does not count towards the
        // first-frame time.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var firstFrame = clock.Elapsed.TotalSeconds;
        Console.Error.WriteLine(Invariant($"[Startup]: first frame {Measurement.SinceLaunch():F3} s"));

        var dump = PageDump.Read(dumpPath);
        var board = dump.Board;
        var (shader, material, lit) = LitProgram.Load(dump.VertexShader, dump.FragmentShader);
        var meshes = LitProgram.Upload(board.Meshes);

        // Filled in the dump's order, because a draw names its texture by position in this list.
        var textures = new List<Texture2D>();
        foreach (var t in dump.Textures)
        {
            // The pixels stay pinned only while raylib uploads them to the GPU; the texture does
            // not refer to the array afterwards.
            fixed (byte* pixels = t.Pixels)
            {
                var texture = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                // Mipmaps come first, since trilinear filtering blends between them.
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                textures.Add(texture);
            }
        }

        // Starts with printable ASCII, 32 to 126, and adds each character the page's texts use, as
        // the font atlas holds only the glyphs asked for. The set drops duplicates, and runes keep
        // a surrogate pair as one code point.
        var codepoints = new SortedSet<int>(Enumerable.Range(32, 95));
        foreach (var d in dump.Draws)
        {
            foreach (var rune in (d.Text ?? string.Empty).EnumerateRunes())
            {
                codepoints.Add(rune.Value);
            }
        }

        var regular = LoadFont(dump.RegularFont, codepoints);
        var bold = dump.BoldFont != null ? LoadFont(dump.BoldFont, codepoints) : regular;
        // Keyed by position in dump.Draws; DrawUI looks lines up with the same index, so the list
        // must not be reordered after this.
        var texts = new Dictionary<int, List<Text>>();
        for (var i = 0; i < dump.Draws.Count; i++)
        {
            if (dump.Draws[i].Text != null)
            {
                texts[i] = Lay(dump.Draws[i], dump.Draws[i].Bold ? bold : regular);
            }
        }

        var background = ToColor(board.Background);
        var frameTime = 1.0 / 60.0;
        var menuShown = false;
        var shot = Environment.GetEnvironmentVariable("PINEGROVE_FLOOR_SHOT");
        var stretch = new Engine.Raylib.FrameStretch(measureFrom, measureTo);
        // Starts at 2 because the empty frame was number 1: frames 600 means 599 passes here.
        for (var frame = 2; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            var start = clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            if (start - firstFrame < LOADING_FLOOR_SECONDS)
            {
                // The loading screen's floor: a background and a bar.
                Raylib.ClearBackground(background);
                // The bar fills over the 2.0 s minimum and stays full through the 0.6 s fade. At
                // width 1280 the full bar is 960 pixels, so it is 480 after one second.
                Raylib.DrawRectangle(width / 8, height * 3 / 4, (int)(width * 3 / 4 * Math.Min(1.0, (start - firstFrame) / 2.0)), 24, Color.White);
            }
            else
            {
                DrawBoard(board, meshes, material, shader, lit);
                DrawUI(dump.Draws, textures, texts);
                // Read before EndDrawing swaps the buffers, and after DrawUI, whose closing flush
                // has put the whole UI into the framebuffer.
                if (shot != null && frame == frames)
                {
                    // To look at what the floor draws: the last frame as a PNG.
                    var image = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(image, shot);
                    Raylib.UnloadImage(image);
                }
            }

            Raylib.EndDrawing();
            // Tests the same start value as the branch above, so the line is printed once, right
            // after the first full page has been presented.
            if (!menuShown && start - firstFrame >= LOADING_FLOOR_SECONDS)
            {
                menuShown = true;
                Console.Error.WriteLine(Invariant($"[Startup]: menu ready {Measurement.SinceLaunch():F3} s"));
            }

            stretch.Frame(frame);

            // The game's pacing: short sleeps, polling input between them, until the frame's time is up.
            var frameEnd = start + frameTime;
            // Stops half a millisecond short of the 16.67 ms target, because a one-millisecond
            // sleep can overshoot. A frame that ran over does not sleep, and its lateness is not
            // carried on, as the next one takes a fresh start time.
            while (clock.Elapsed.TotalSeconds < frameEnd - 0.0005)
            {
                Thread.Sleep(1);
                Raylib.PollInputEvents();
            }
        }

        Console.Error.WriteLine(Invariant($"[Memory]: peak resident {Engine.Raylib.FrameStretch.PeakResidentMiB():F1} MiB"));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Expects the order GameSide.Scene writes, translucent meshes last: depth writes go off at the
    /// first of them and stay off until the loop ends.
    /// </summary>
    private static void DrawBoard(BoardDump board, List<(Mesh mesh, DumpedMesh source)> meshes, Material material, Shader shader, LitLocations lit)
    {
        Raylib.ClearBackground(ToColor(board.Background));
        LitProgram.BeginBoard(board, shader, lit);
        DumpedMesh? previous = null;
        foreach (var (mesh, m) in meshes)
        {
            if (m.Translucent && previous is not { Translucent: true })
            {
                // Batched geometry is drawn only on a flush, so it is flushed before the depth
                // mask changes under it.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }

            // A value the program already holds is not sent again.
            if (previous == null || previous.BaseColor != m.BaseColor)
            {
                Raylib.SetShaderValue(shader, lit.BaseColor, m.BaseColor, ShaderUniformDataType.Vec4);
            }

            if (previous == null || previous.Emission != m.Emission)
            {
                Raylib.SetShaderValue(shader, lit.Emission, m.Emission, ShaderUniformDataType.Vec3);
            }

            if (previous == null || previous.Smoothness != m.Smoothness)
            {
                Raylib.SetShaderValue(shader, lit.Smoothness, m.Smoothness, ShaderUniformDataType.Float);
            }

            previous = m;
            // System.Numerics multiplies row vectors and raylib column vectors, hence the
            // transpose.
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(m.World));
        }

        Rlgl.DrawRenderBatchActive();
        // Must be on again before the next frame: clearing the depth buffer obeys the depth mask,
        // and ClearBackground runs before BeginBoard enables it. EndMode3D then pops the
        // projection matrix that BeginBoard pushed.
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws in list order with the depth test off, so later entries cover earlier ones. An entry
    /// whose kind or guard matches no case draws nothing, such as kind 2 with texture -1.
    /// </summary>
    private static void DrawUI(List<DumpedDraw> draws, List<Texture2D> textures, Dictionary<int, List<Text>> texts)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Counts clip starts (kind 4) not yet ended (kind 5), so an end without a start is
        // ignored.
        var clips = 0;
        for (var i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            var rect = new Rectangle(d.Rect.X, d.Rect.Y, d.Rect.Z, d.Rect.W);
            if (d.Fill < 1f)
            {
                if (d.FillHorizontal)
                {
                    rect.Width *= Math.Clamp(d.Fill, 0f, 1f);
                }
                else
                {
                    // A vertical fill keeps the bottom part: Y 100, height 200 and fill 0.25 give
                    // height 50 at Y 250. A horizontal fill keeps the left part.
                    var h = rect.Height * Math.Clamp(d.Fill, 0f, 1f);
                    rect.Y += rect.Height - h;
                    rect.Height = h;
                }
            }

            var color = ToColor(d.Color);
            // Raylib takes roundness as a share of half the shorter side, so radius 10 on a 100 by
            // 40 rectangle gives 0.5. The inner Max avoids dividing by zero when a fill has shrunk
            // the rectangle to nothing.
            var roundness = Math.Min(1f, 2f * d.CornerRadius / Math.Max(1f, Math.Min(rect.Width, rect.Height)));
            switch (d.Kind)
            {
                case 0 when d.Rotation != 0f:
                    // Raylib puts the origin point at the rectangle's X and Y and turns about it,
                    // so passing the centre with a half-size origin spins the shape in place. The
                    // sprite case does the same.
                    Raylib.DrawRectanglePro(new Rectangle(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, rect.Width, rect.Height),
                        new Vector2(rect.Width / 2, rect.Height / 2), d.Rotation, color);
                    break;
                case 0:
                    Raylib.DrawRectangleRounded(rect, roundness, 8, color);
                    break;
                case 1:
                    Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, Math.Max(0.5f, d.Thickness), color);
                    break;
                case 2 when d.Texture >= 0:
                    Raylib.DrawTexturePro(textures[d.Texture], new Rectangle(d.Region.X, d.Region.Y, d.Region.Z, d.Region.W),
                        new Rectangle(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, rect.Width, rect.Height), new Vector2(rect.Width / 2, rect.Height / 2), d.Rotation, color);
                    break;
                case 3 when texts.TryGetValue(i, out var lines):
                    foreach (var line in lines)
                    {
                        fixed (byte* utf8 = line.Utf8)
                        {
                            Raylib.DrawTextEx(line.Font, (sbyte*)utf8, line.Position, line.Size, 0f, color);
                        }
                    }

                    break;
                case 4:
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
                    clips++;
                    break;
                case 5 when clips > 0:
                    clips--;
                    Raylib.EndScissorMode();
                    break;
            }
        }

        // Closes a clip the list left open, which would otherwise cut off later drawing; one call
        // is enough, as it turns the scissor test off.
        if (clips > 0)
        {
            Raylib.EndScissorMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The lines of a text draw placed once: the floor measures at load what the game lays out as it draws.</summary>
    private static List<Text> Lay(DumpedDraw d, Font font)
    {
        var lines = new List<Text>();
        // Drops characters from U+E000 to U+E0FF, a private-use range, before splitting, so they
        // take no width in the measurement.
        var plain = new string(d.Text!.Where(c => c < '\uE000' || c > '\uE0FF').ToArray()).Split('\n');
        var lineHeight = d.FontSize * 1.2f;
        var total = lineHeight * plain.Length;
        // Alignment is a three by three grid read row by row: 5 gives column 2 and row 1,
        // right-aligned and vertically centred.
        var column = d.Alignment % 3;
        var row = d.Alignment / 3;
        var top = row switch
        {
            0 => d.Rect.Y,
            1 => d.Rect.Y + (d.Rect.W - total) / 2,
            _ => d.Rect.Y + d.Rect.W - total,
        };
        for (var i = 0; i < plain.Length; i++)
        {
            var bytes = Encoding.UTF8.GetBytes(plain[i] + "\0");
            Vector2 size;
            fixed (byte* utf8 = bytes)
            {
                size = Raylib.MeasureTextEx(font, (sbyte*)utf8, d.FontSize, 0f);
            }

            // Each line is placed by its own measured width, so centred or right-aligned lines of
            // different length start at different X.
            var x = column switch
            {
                0 => d.Rect.X,
                1 => d.Rect.X + (d.Rect.Z - size.X) / 2,
                _ => d.Rect.X + d.Rect.Z - size.X,
            };
            // Centres the glyphs in their line: at size 20 the line height is 24, so the second
            // line starts at top + 24 + 2.
            lines.Add(new Text(bytes, new Vector2(x, top + i * lineHeight + (lineHeight - d.FontSize) / 2), d.FontSize, font));
        }

        return lines;
    }

    /// <summary>
    /// A missing path or file yields raylib's built-in font instead of an error. Otherwise glyphs
    /// are baked once at 96 pixels and scaled to each draw's size, with mipmaps to keep smaller
    /// text smooth.
    /// </summary>
    private static Font LoadFont(string? path, SortedSet<int> codepoints)
    {
        if (path == null || !File.Exists(path))
        {
            return Raylib.GetFontDefault();
        }

        var font = Raylib.LoadFontEx(path, 96, codepoints.ToArray(), codepoints.Count);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// Rounds to nearest and clamps, so 0.5 becomes 128 and values above 1 stay at 255.
    /// </summary>
    private static Color ToColor(Vector4 c) =>
        new((byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    /// <summary>
    /// Keeps a point as the decimal separator whatever the machine's locale.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
