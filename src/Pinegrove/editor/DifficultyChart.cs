/*
 * Solves a list of levels in the background and plots the results as one card. Create lays out the
 * caption, legend and empty plot, then starts the measuring task. Update polls that task and calls
 * Draw a single time once it ends, so the scene objects are built in the component's own update
 * and not on the worker. Bars read against the left axis in moves, branching markers against a
 * logarithmic right axis, and both scales come from the solved levels alone.
 */
using System.Globalization;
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
    public const float HEIGHT = 700f;

    private const float PLOT_LEFT = 80f;
    private const float PLOT_RIGHT = 80f;
    private const float PLOT_TOP = 150f;
    private const float PLOT_BOTTOM = 80f;

    private static readonly Color MovesColor = Color.FromHex("#4C8DF0");
    private static readonly Color HardColor = Color.FromHex("#E0533D");
    private static readonly Color BranchColor = Color.FromHex("#F2B705");
    private static readonly Color FailColor = Color.FromHex("#7A7A7A");
    private static readonly Color HardMark = Color.FromHex("#9E2F22");
    private static readonly Color BranchRim = Color.FromHex("#9C6F00");
    private static readonly Color Grid = Color.FromHex("#E6E1EE");
    private static readonly Color Paper = Color.FromHex("#FFFDF8");
    private static readonly Color Ink = Color.FromHex("#3A2E4F");

    /// <summary>
    /// Null until Create starts the work; Update does nothing while it is null or still running.
    /// </summary>
    private Task<List<DifficultyPoint>>? measuring;
    private RectTransform? plot;
    private Text? caption;
    private bool drawn;

    public IReadOnlyList<DifficultyPoint> Points { get; private set; } = [];

    /// <summary>
    /// True once the task has ended, even if it failed, in which case Points is empty.
    /// </summary>
    public bool IsReady => drawn;

    /// <summary>Solves every level of the list off the main loop.</summary>
    public static Task<List<DifficultyPoint>> MeasureAsync(IReadOnlyList<LevelData> levels) => Task.Run(() => Measure(levels));

    /// <summary>
    /// Points keep the order of the list and are numbered from 1, so index 0 becomes level 1.
    /// Through MeasureAsync this runs on a worker thread, so the levels should not be edited until
    /// it ends. An exception for one level fails the whole task and loses the figures of the
    /// others.
    /// </summary>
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
        var card = UIFactory.Image(parent, NAME, Paper, new Vector2(WIDTH, HEIGHT), 32f);
        card.OutlineWidth = 4f;
        card.OutlineColor = Color.FromHex("#E3DCCB");
        var chart = card.SceneObject.AddComponent<DifficultyChart>();
        chart.caption = UIFactory.Label(card.Transform, "Caption", $"Solving {levels.Count} levels…", 34f, Ink, TextAnchor.MiddleLeft, bold: true);
        chart.caption.RectTransform.Place(new Vector2(0f, 1f), new Vector2(28f, -14f), new Vector2(WIDTH - 130f, 48f), new Vector2(0f, 1f));
        chart.caption.AutoSize = true;
        chart.caption.MinFontSize = 20f;
        var legend = UIFactory.Container(card.Transform, "Legend");
        legend.Place(new Vector2(0f, 1f), new Vector2(28f, -66f), new Vector2(WIDTH - 56f, 40f), new Vector2(0f, 1f));
        var x = 0f;
        x = Key(legend, x, MovesColor, "moves", 4f);
        x = Key(legend, x, HardColor, "hard level", 4f);
        x = Key(legend, x, FailColor.WithAlpha(0.35f), "unproven", 4f);
        Key(legend, x, BranchColor, "branching (right axis)", 14f);
        chart.plot = UIFactory.Container(card.Transform, "Plot");
        // The margins leave a plot 880 wide and 470 high. Draw works in this area with the origin
        // at its bottom left, and the axis texts lie in the margins.
        chart.plot.Place(new Vector2(0f, 0f), new Vector2(PLOT_LEFT, PLOT_BOTTOM), new Vector2(WIDTH - PLOT_LEFT - PLOT_RIGHT, HEIGHT - PLOT_BOTTOM - PLOT_TOP), new Vector2(0f, 0f));
        chart.measuring = MeasureAsync(levels);
        return chart;
    }

    /// <summary>One entry of the legend: a swatch and its word; returns where the next starts.</summary>
    private static float Key(RectTransform legend, float x, Color color, string word, float radius)
    {
        var swatch = UIFactory.Image(legend, "Key " + word, color, new Vector2(28f, 28f), radius);
        swatch.RaycastTarget = false;
        swatch.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(28f, 28f), new Vector2(0f, 0.5f));
        var text = UIFactory.Label(legend, "Key Text " + word, word, 26f, Ink.WithAlpha(0.8f), TextAnchor.MiddleLeft);
        text.RaycastTarget = false;
        var width = text.PreferredWidth + 8f;
        text.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x + 36f, 0f), new Vector2(width, 40f), new Vector2(0f, 0.5f));
        // The swatch and its gap take 36, and 28 separates the entries: a word with a preferred
        // width of 80 is given 88, so an entry at 0 puts the next at 152.
        return x + 36f + width + 28f;
    }

    protected override void Update()
    {
        // IsCompleted also holds for a failed or cancelled task, so the wait ends in those cases
        // too.
        if (drawn || measuring is not { IsCompleted: true } task)
        {
            return;
        }

        // Set before drawing, so an exception in Draw does not make later frames build the chart
        // again.
        drawn = true;
        // Result is read only after success, where it neither blocks nor throws.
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
        // At least 1 even when nothing was solved, which keeps the axis top above zero for the
        // divisions below.
        var maxMoves = Math.Max(1, solved.Count == 0 ? 1 : solved.Max(p => p.Moves));
        var maxBranch = Math.Max(1.0, solved.Count == 0 ? 1 : solved.Max(p => p.Branching));
        // Hard levels are counted whether solved or not, while the longest solution comes from the
        // solved ones only.
        var hard = Points.Count(p => p.Type == LevelType.Hard);
        caption.Value = $"Difficulty of {Points.Count} levels: {hard} hard, longest {maxMoves} moves";
        var size = plot.Size;
        // Moves on whole steps, rounded up to the next tick so the tallest bar sits under the top line.
        var tick = maxMoves <= 10 ? 2 : maxMoves <= 25 ? 5 : 10;
        // Integer division does the rounding: 23 moves with a tick of 5 give 27 / 5 * 5 = 25,
        // while 10 moves with a tick of 2 stay at 10 and that bar reaches the top line.
        var top = (maxMoves + tick - 1) / tick * tick;
        for (var m = 0; m <= top; m += tick)
        {
            var y = size.Y * m / top;
            var line = UIFactory.Image(plot, "Grid " + m, m == 0 ? Ink.WithAlpha(0.7f) : Grid, new Vector2(size.X, m == 0 ? 3f : 2f));
            line.RaycastTarget = false;
            line.RectTransform.Place(Vector2.Zero, new Vector2(0f, y - 1f), new Vector2(size.X, m == 0 ? 3f : 2f), Vector2.Zero);
            AxisLabel("Moves " + m, m.ToString(CultureInfo.InvariantCulture), new Vector2(-12f, y), new Vector2(1f, 0.5f), MovesColor * new Color(0.75f, 0.75f, 0.75f, 1f));
        }

        // Branching spans a few boards to hundreds, so it is drawn on a log scale to keep the small ones apart.
        var logMax = Math.Log10(1.0 + maxBranch);
        // Labels fall on 1, 10, 100 and so on. The small slack keeps a label whose value lies just
        // over the maximum, such as 100 when the largest is 99.995.
        for (var b = 1.0; b <= maxBranch * 1.0001; b *= 10.0)
        {
            // Adding 1 puts a branching of 0 on the base line and keeps the logarithm defined.
            // With a maximum of 99 and a height of 470, 1 lands near 71 and 10 near 245.
            var y = (float)(size.Y * Math.Log10(1.0 + b) / logMax);
            AxisLabel("Branching " + b, b.ToString("0", CultureInfo.InvariantCulture), new Vector2(size.X + 12f, y), new Vector2(0f, 0.5f), BranchColor * new Color(0.8f, 0.7f, 0.4f, 1f));
        }

        var slot = size.X / Math.Max(1, Points.Count);
        // A bar takes 70% of its slot, centred: 100 levels give slots of 8.8 and bars of about
        // 6.2. The minimum of 2 keeps bars visible in very long lists, at the cost of overlap once
        // slots are narrower than that.
        var barWidth = MathF.Max(2f, slot * 0.7f);
        var labelEvery = Points.Count <= 20 ? 1 : Points.Count <= 50 ? 5 : 10;
        for (var i = 0; i < Points.Count; i++)
        {
            var p = Points[i];
            var proven = p.Status == SolverStatus.Solved;
            // A solved level's height follows the moves axis, so 10 moves under a top of 25 reach
            // 188 of 470, and the minimum of 4 keeps a tiny value visible. Without a proven
            // solution there is no length to show, so a pale bar fills the full height.
            var height = proven ? MathF.Max(4f, size.Y * p.Moves / top) : size.Y;
            var color = !proven ? FailColor : p.Type == LevelType.Hard ? HardColor : MovesColor;
            var left = slot * i + (slot - barWidth) * 0.5f;
            var bar = UIFactory.Image(plot, "Level " + p.Number, proven ? color : color.WithAlpha(0.35f), new Vector2(barWidth, height), MathF.Min(4f, barWidth * 0.4f));
            bar.RaycastTarget = false;
            bar.RectTransform.Place(Vector2.Zero, new Vector2(left, 0f), new Vector2(barWidth, height), Vector2.Zero);
            if (proven && p.Type == LevelType.Hard)
            {
                // A darker cap over a hard level's bar, so the hard ones stand out along the curve.
                var cap = UIFactory.Label(plot, "Hard " + p.Number, "▼", 22f, HardMark, TextAnchor.MiddleCenter, bold: true);
                cap.RaycastTarget = false;
                cap.RectTransform.Place(Vector2.Zero, new Vector2(left + barWidth * 0.5f, height + 14f), new Vector2(30f, 24f), new Vector2(0.5f, 0.5f));
            }

            if (proven)
            {
                // The marker is 10 high and centred on its value, so a margin of 5 at either end
                // keeps it inside the plot.
                var y = Math.Clamp((float)(size.Y * Math.Log10(1.0 + p.Branching) / logMax), 5f, size.Y - 5f);
                var dot = UIFactory.Image(plot, "Branching " + p.Number, BranchColor, new Vector2(barWidth, 10f), 5f);
                dot.OutlineWidth = 1.5f;
                dot.OutlineColor = BranchRim;
                dot.RaycastTarget = false;
                dot.RectTransform.Place(Vector2.Zero, new Vector2(left + barWidth * 0.5f, y), new Vector2(barWidth, 10f), new Vector2(0.5f, 0.5f));
            }

            // Level 1 is labelled in addition to the multiples: 30 levels show 1, 5, 10 and so on
            // up to 30.
            if (p.Number == 1 || p.Number % labelEvery == 0)
            {
                AxisLabel("Number " + p.Number, p.Number.ToString(CultureInfo.InvariantCulture), new Vector2(left + barWidth * 0.5f, -10f), new Vector2(0.5f, 1f), Ink.WithAlpha(0.8f));
            }
        }

        AxisLabel("Moves Axis", "moves", new Vector2(0f, size.Y + 30f), new Vector2(1f, 0.5f), MovesColor * new Color(0.75f, 0.75f, 0.75f, 1f));
        AxisLabel("Level Axis", "level", new Vector2(size.X * 0.5f, -44f), new Vector2(0.5f, 1f), Ink.WithAlpha(0.6f));
    }

    private void AxisLabel(string name, string value, Vector2 at, Vector2 pivot, Color color)
    {
        // The text aligns to the side its pivot is on, so move labels end beside the left edge,
        // branching labels start beside the right edge, and the rest are centred. Draw has already
        // checked that plot is not null.
        var label = UIFactory.Label(plot!, name, value, 24f, color, pivot.X > 0.9f ? TextAnchor.MiddleRight : pivot.X < 0.1f ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, bold: true);
        label.RaycastTarget = false;
        label.RectTransform.Place(Vector2.Zero, at, new Vector2(90f, 30f), pivot);
    }
}
