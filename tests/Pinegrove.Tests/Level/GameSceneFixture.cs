using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.Level;

/// <summary>The real game scene on the headless host, on a shipped level or on a small board of the test's own.</summary>
public sealed class GameSceneFixture : IDisposable
{
    /// <param name="compose">Runs on the new run before its scene starts, as a host's options would (its world is fresh).</param>
    public GameSceneFixture(LevelData? level = null, int shippedIndex = 0, float frameStep = 1f / 50f, int width = 540, int height = 960,
        Action? compose = null)
    {
        Logs = new LogCapture();
        Host = new HeadlessHost(frameStep, width, height);
        GameWorld.Attach(Host.Runtime);
        compose?.Invoke();
        if (level != null)
        {
            GameScene.UseDatabase(new LevelDatabase { levels = [level] });
            GameScene.SelectLevel(0);
        }
        else
        {
            GameScene.ResetDatabase();
            GameScene.SelectLevel(shippedIndex);
        }

        Host.Start([GameScene.Definition]);
        Host.RunFrame();
    }

    /// <summary>Drives the board of a game scene that another test already opened on its host.</summary>
    public GameSceneFixture(HeadlessHost running, LogCapture logs)
    {
        Logs = logs;
        Host = running;
        ownsHost = false;
    }

    private readonly bool ownsHost = true;

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    public LevelRepresentation Board => LevelController.LevelRepresentation ?? throw new InvalidOperationException("no board");

    public LevelSession Session => SceneManager.FindObjectOfType<LevelSession>() ?? throw new InvalidOperationException("no session");

    public IEnumerable<LevelBlockBehavior> Blocks => Board.ActiveBlocks.Cast<LevelBlockBehavior>();

    public LevelBlockBehavior BlockAt(int x, int y) => Blocks.Single(b => b.MatrixPosition == new Vector2Int(x, y));

    /// <summary>A point on top of the block's first filled cell, for the touch ray.</summary>
    public static Vector3 TouchPoint(LevelBlockBehavior block)
    {
        var f = block.Figure;
        for (var r = 0; r < f.size.y; r++)
        {
            for (var c = 0; c < f.size.x; c++)
            {
                if (f.IsFilled(c, r))
                {
                    return block.Transform.Position + new Vector3(c, BlockMeshBuilder.DEFAULT_HEIGHT, r);
                }
            }
        }

        return block.Transform.Position;
    }

    /// <summary>The ground point that puts the held block's origin on the cell (the grip taken at the pick).</summary>
    public static Vector3 GroundFor(LevelBlockBehavior block, Vector2Int cell)
    {
        var manager = LevelController.MovementManager;
        var grip = manager != null && manager.BlockBehavior == block ? manager.TouchOffset : TouchPoint(block) - block.Transform.Position;
        return new Vector3(cell.x + grip.X, 0f, cell.y + grip.Z);
    }

    /// <summary>Presses on the block, drags its origin to the cell over some frames and releases.</summary>
    public void Drag(LevelBlockBehavior block, Vector2Int cell, int frames = 20)
    {
        var from = TouchPoint(block);
        Host.PressAt(from);
        Host.RunFrame();
        var start = GroundFor(block, block.MatrixPosition);
        var to = GroundFor(block, cell);
        for (var i = 1; i <= frames; i++)
        {
            Host.MoveTo(Vector3.Lerp(start, to, i / (float)frames));
            Host.RunFrame();
        }

        Host.RunFrames(4);
        Host.ReleaseAt(to);
        Host.RunFrame();
    }

    /// <summary>
    /// The cells the block's origin passes on a shortest slide to the cell over free cells (4-neighbour steps);
    /// blocks glued to it move along at their offsets, as a drag takes them.
    /// </summary>
    public List<Vector2Int> PathTo(LevelBlockBehavior block, Vector2Int to) =>
        HintPath.Find(Board, block, to) ?? throw new InvalidOperationException($"{block} cannot reach {to}");

    /// <summary>Presses on the block, drags it through the cells in order (a few frames each) and releases past the last point.</summary>
    public void DragThrough(LevelBlockBehavior block, IReadOnlyList<Vector2Int> cells, Vector3 extra = default, int framesPerCell = 4)
    {
        Host.PressAt(TouchPoint(block));
        Host.RunFrame();
        var last = GroundFor(block, block.MatrixPosition);
        foreach (var cell in cells)
        {
            var next = GroundFor(block, cell);
            for (var i = 1; i <= framesPerCell; i++)
            {
                Host.MoveTo(Vector3.Lerp(last, next, i / (float)framesPerCell));
                Host.RunFrame();
            }

            last = next;
        }

        var end = last + extra;
        for (var i = 1; i <= framesPerCell; i++)
        {
            Host.MoveTo(Vector3.Lerp(last, end, i / (float)framesPerCell));
            Host.RunFrame();
        }

        Host.RunFrames(4);
        Host.ReleaseAt(end);
        Host.RunFrame();
    }

    /// <summary>Pointer samples a frame in <see cref="DragAlong"/>; the desktop host polls the mouse every millisecond between frames.</summary>
    public const int SAMPLES_PER_FRAME = 4;

    /// <summary>
    /// Presses on the block and moves the pointer at a steady speed through the cells in order, a few samples
    /// a frame as the desktop host sees a moving mouse, then on by the extra, and releases.
    /// </summary>
    public void DragAlong(LevelBlockBehavior block, IReadOnlyList<Vector2Int> cells, Vector3 extra, float cellsPerSecond)
    {
        Host.PressAt(TouchPoint(block));
        Host.RunFrame();
        var points = new List<Vector3> { GroundFor(block, block.MatrixPosition) };
        foreach (var cell in cells)
        {
            points.Add(GroundFor(block, cell));
        }

        points.Add(points[^1] + extra);
        var total = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
        }

        var perSample = cellsPerSecond * Host.FrameStep / SAMPLES_PER_FRAME;
        var samples = (int)MathF.Ceiling(total / perSample);
        for (var i = 1; i <= samples; i++)
        {
            Host.MoveTo(PointAlong(points, MathF.Min(total, i * perSample)));
            if (i % SAMPLES_PER_FRAME == 0 || i == samples)
            {
                Host.RunFrame();
            }
        }

        Host.RunFrames(4);
        Host.ReleaseAt(points[^1]);
        Host.RunFrame();
    }

    private static Vector3 PointAlong(List<Vector3> points, float distance)
    {
        for (var i = 1; i < points.Count; i++)
        {
            var length = Vector3.Distance(points[i - 1], points[i]);
            if (distance <= length && length > 0f)
            {
                return Vector3.Lerp(points[i - 1], points[i], distance / length);
            }

            distance -= length;
        }

        return points[^1];
    }

    public static LevelData Small(string[] map, params (BlockType type, BlockColor color, int x, int y)[] blocks) => BoardFixtures.Level(map, blocks);

    public void Dispose()
    {
        if (!ownsHost)
        {
            return;
        }

        Host.Dispose();
        GameScene.ResetDatabase();
        GameScene.SelectLevel(0);
        Time.TimeScale = 1f;
        Logs.Dispose();
    }
}
