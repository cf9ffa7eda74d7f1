using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>One shipped level's figures on the chart.</summary>
public readonly record struct DifficultyPoint(int Number, SolverStatus Status, int Moves, double Branching, LevelType Type);

/// <summary>
/// The difficulty of the whole level list: every level solved on a worker thread, then drawn as bars of the
/// shortest solution with a marker for the branching, so an author sees the curve at a glance.
/// </summary>
public sealed class DifficultyChart : Component
{
    public const string NAME = "Difficulty Chart";
    public const float WIDTH = 1040f;
    public const float HEIGHT = 560f;

    private static readonly Color MovesColor = Color.FromHex("#4C8DF0");
    private static readonly Color HardColor = Color.FromHex("#E0533D");
    private static readonly Color BranchColor = Color.FromHex("#F2B705");
    private static readonly Color FailColor = Color.FromHex("#7A7A7A");

    private Task<List<DifficultyPoint>>? measuring;
    private RectTransform? plot;
    private Text? caption;
    private bool drawn;

    public IReadOnlyList<DifficultyPoint> Points { get; private set; } = [];

    public bool IsReady => drawn;

    /// <summary>Solves every level of the list off the main loop.</summary>
    public static Task<List<DifficultyPoint>> MeasureAsync(IReadOnlyList<LevelData> levels) => Task.Run(() => Measure(levels));

    public static List<DifficultyPoint> Measure(IReadOnlyList<LevelData> levels)
    {
        var points = new List<DifficultyPoint>(levels.Count);
        for (var i = 0; i < levels.Count; i++)
        {
            var result = BoardSolver.Solve(levels[i]);
            points.Add(new DifficultyPoint(i + 1, result.Status, result.SolutionLength, result.AverageBranching, levels[i].type));
        }

        return points;
    }

    /// <summary>The chart's card under the parent; figures arrive when the worker is done.</summary>
    public static DifficultyChart Create(Transform parent, IReadOnlyList<LevelData> levels)
    {
        var card = UIFactory.Image(parent, NAME, Color.FromHex("#FFFDF8"), new Vector2(WIDTH, HEIGHT), 32f);
        var chart = card.SceneObject.AddComponent<DifficultyChart>();
        chart.caption = UIFactory.Label(card.Transform, "Caption", $"Solving {levels.Count} levels…", 30f, Color.FromHex("#3A2E4F"), TextAnchor.MiddleLeft, bold: true);
        chart.caption.RectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, -10f), new Vector2(WIDTH - 48f, 44f), new Vector2(0f, 1f));
        chart.plot = UIFactory.Container(card.Transform, "Plot");
        chart.plot.Place(new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(WIDTH - 48f, HEIGHT - 100f), new Vector2(0f, 0f));
        chart.measuring = MeasureAsync(levels);
        return chart;
    }

    protected override void Update()
    {
        if (drawn || measuring is not { IsCompleted: true } task)
        {
            return;
        }

        drawn = true;
        Points = task.IsCompletedSuccessfully ? task.Result : [];
        Draw();
    }

    private void Draw()
    {
        if (plot == null || caption == null)
        {
            return;
        }

        var solved = Points.Where(p => p.Status == SolverStatus.Solved).ToList();
        var maxMoves = Math.Max(1, solved.Count == 0 ? 1 : solved.Max(p => p.Moves));
        var maxBranch = Math.Max(1.0, solved.Count == 0 ? 1 : solved.Max(p => p.Branching));
        caption.Value = $"{Points.Count} levels: bars moves (most {maxMoves}), dots branching (most {maxBranch:0}); red hard, grey unproven";
        var size = plot.Size;
        var slot = size.X / Math.Max(1, Points.Count);
        var barWidth = MathF.Max(2f, slot * 0.7f);
        for (var i = 0; i < Points.Count; i++)
        {
            var p = Points[i];
            var proven = p.Status == SolverStatus.Solved;
            var height = proven ? MathF.Max(4f, size.Y * p.Moves / maxMoves) : size.Y;
            var color = !proven ? FailColor : p.Type == LevelType.Hard ? HardColor : MovesColor;
            var bar = UIFactory.Image(plot, "Level " + p.Number, proven ? color : color.WithAlpha(0.35f), new Vector2(barWidth, height));
            bar.RaycastTarget = false;
            bar.RectTransform.Place(Vector2.Zero, new Vector2(slot * i + (slot - barWidth) * 0.5f, 0f), new Vector2(barWidth, height), Vector2.Zero);
            if (proven)
            {
                var y = Math.Clamp((float)(size.Y * p.Branching / maxBranch), 4f, size.Y - 4f);
                var dot = UIFactory.Image(plot, "Branching " + p.Number, BranchColor, new Vector2(barWidth, 8f), 4f);
                dot.RaycastTarget = false;
                dot.RectTransform.Place(Vector2.Zero, new Vector2(slot * i + (slot - barWidth) * 0.5f, y - 4f), new Vector2(barWidth, 8f), Vector2.Zero);
            }
        }
    }
}
