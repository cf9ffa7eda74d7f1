using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>Where a level's board and the level page's pieces land on the screen, and what stands wrong between them.</summary>
public static class BoardFrameCheck
{
    public static readonly (int width, int height)[] Shapes = [(540, 960), (800, 800), (960, 600)];

    /// <summary>What one level shows at one shape: the screen rects (pixels, origin bottom-left) of its cells and gates, and of the page's drawn pieces.</summary>
    public sealed record Frame(List<(string what, Rect rect)> Board, List<(string what, Rect rect)> Hud, Rect SafeArea);

    /// <summary>Opens the game scene on display index <paramref name="index"/> through the game flow, the page shown.</summary>
    public static void OpenLevel(HeadlessHost host, int index)
    {
        ActiveSession.Current.SetLevelIndex(index);
        SceneManager.LoadScene(GameConsts.SCENE_GAME);
        host.RunFrames(3);
    }

    /// <summary>The screen box of a world box through the main camera.</summary>
    private static Rect Project(Vector3 min, Vector3 max)
    {
        var camera = Camera.Main!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var p = camera.WorldToScreenPoint(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 4) == 0 ? min.Y : max.Y, (i & 2) == 0 ? min.Z : max.Z));
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The level page of the game flow, which must be shown.</summary>
    public static SceneObject[] LevelPage()
    {
        var page = UIController.GetPage<UIGame>()!;
        Assert.True(page.IsPageDisplayed, "the level page is not shown");
        return [page.SceneObject];
    }

    /// <summary>The board's floor cells between the walls, each gate slab, and every image and label shown under the HUD roots (the level page by default).</summary>
    public static Frame Measure(params SceneObject[] hudRoots)
    {
        if (hudRoots.Length == 0)
        {
            hudRoots = LevelPage();
        }

        var board = LevelController.LevelRepresentation!;
        var bounds = board.LevelBounds;
        var cells = new List<(string, Rect)>();
        for (var x = 0; x < board.Size.x; x++)
        {
            for (var y = 0; y < board.Size.y; y++)
            {
                if (x > bounds.Min.X && x < bounds.Max.X && y > bounds.Min.Z && y < bounds.Max.Z)
                {
                    cells.Add(($"cell ({x}, {y})", Project(new Vector3(x - 0.5f, 0f, y - 0.5f), new Vector3(x + 0.5f, BlockMeshBuilder.DEFAULT_HEIGHT, y + 0.5f))));
                }
            }
        }

        const float half = FrameMeshBuilder.WALL_WIDTH * 0.5f;
        foreach (var gate in board.EnvironmentSpawner!.Gates)
        {
            foreach (var part in gate.Data!.UnifiedElements)
            {
                // The slab stands on the wall's middle line, which the bounds run along.
                var c = new Vector3(Math.Clamp(part.Position.x, bounds.Min.X, bounds.Max.X), 0f, Math.Clamp(part.Position.y, bounds.Min.Z, bounds.Max.Z));
                cells.Add(($"{gate.Color} gate at {part.Position}", Project(c - new Vector3(half, 0f, half), c + new Vector3(half, FrameMeshBuilder.GATE_HEIGHT, half))));
            }
        }

        var hud = new List<(string, Rect)>();
        foreach (var root in hudRoots)
        {
            foreach (var graphic in root.GetComponentsInChildren<Graphic>())
            {
                if (graphic.Color.a > 0f && graphic.RectTransform is { } rt)
                {
                    hud.Add((graphic.SceneObject.Name, rt.ScreenRect));
                }
            }
        }

        return new Frame(cells, hud, Screen.SafeArea);
    }

    /// <summary>What stands wrong in a frame: a board piece off the safe area or under a piece of the page.</summary>
    public static IEnumerable<string> Faults(Frame frame)
    {
        var safe = frame.SafeArea;
        foreach (var (what, r) in frame.Board)
        {
            if (r.XMin < safe.XMin || r.XMax > safe.XMax || r.YMin < safe.YMin || r.YMax > safe.YMax)
            {
                yield return $"{what} at {r} leaves the safe area {safe}";
            }

            foreach (var (name, h) in frame.Hud)
            {
                if (h.XMin < r.XMax && h.XMax > r.XMin && h.YMin < r.YMax && h.YMax > r.YMin)
                {
                    yield return $"{what} at {r} is under '{name}' at {h}";
                }
            }
        }
    }

    /// <summary>The screen box of every cell and gate together.</summary>
    public static Rect Span(Frame frame)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (_, r) in frame.Board)
        {
            x0 = MathF.Min(x0, r.XMin);
            y0 = MathF.Min(y0, r.YMin);
            x1 = MathF.Max(x1, r.XMax);
            y1 = MathF.Max(y1, r.YMax);
        }

        return Rect.MinMax(x0, y0, x1, y1);
    }
}
