using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The editor's screen: the palette, the verdict line and the board. A touch on the board uses the tool
/// (a held touch paints a run, one undo step); Move drags a block from the press to the release. The board
/// is rebuilt by the level controller after a change, at most once a frame, and the verdict is asked for.
/// </summary>
public sealed class EditorPanel : Component
{
    public const string VERDICT_NAME = "Verdict";
    public const string MESSAGE_NAME = "Message";
    public const string OPEN_LIST_NAME = "Open List";
    public const string STUCK_MARKER_NAME = "Stuck Marker";
    public const string EXIT_BUTTON_NAME = "Exit Editor";
    public const int OPEN_PAGE = 20;

    private const float ROW_HEIGHT = 96f;
    private const float ROW_GAP = 12f;
    private const float SIDE = 20f;
    private const float PALETTE_WIDTH = 1040f;

    private static readonly Color Paper = Color.FromHex("#FFFDF8");
    private static readonly Color Ink = Color.FromHex("#3A2E4F");
    private static readonly Color Key = Color.FromHex("#E9E4F2");
    private static readonly Color Chosen = Color.FromHex("#4CC36B");
    private static readonly Color Good = Color.FromHex("#2E9E4F");
    private static readonly Color Bad = Color.FromHex("#D6453A");

    private static readonly BlockEffectType[] BlockEffects = Enum.GetValues<BlockEffectType>().Where(t => t != BlockEffectType.None).ToArray();
    private static readonly GateEffectType[] GateEffects = Enum.GetValues<GateEffectType>().Where(t => t != GateEffectType.None).ToArray();

    private static readonly (EditorTool tool, string label)[] Tools =
    [
        (EditorTool.Floor, "Floor"), (EditorTool.Wall, "Wall"), (EditorTool.Gate, "Gate"), (EditorTool.Obstacle, "Rock"),
        (EditorTool.ColorObstacle, "Col.rock"), (EditorTool.Block, "Block"), (EditorTool.Move, "Move"), (EditorTool.Delete, "Delete"),
        (EditorTool.BlockEffect, "Effect"), (EditorTool.GateEffect, "Gate fx"),
    ];

    private readonly Dictionary<EditorTool, Button> toolButtons = new();
    private readonly LevelDatabase boardDatabase = new();
    private EditorWorkspace? workspace;
    private CameraController? cameraController;
    private Text? verdictText;
    private Text? messageText;
    private Text? sizeText;
    private Text? durationText;
    private Text? typeText;
    private Text? shapeText;
    private Text? colorText;
    private Text? effectText;
    private Text? effectColorText;
    private Text? toggleText;
    private Text? gateEffectText;
    private Image? colorSwatch;
    private Image? effectSwatch;
    private Transform? canvasRoot;
    private Canvas? canvas;
    private Image? stuckMarker;
    private SceneObject? openList;
    private DifficultyChart? chart;
    private bool dirty = true;
    private int shownVerdict = -2;
    private bool stroking;
    private Vector2Int strokeStart;
    private Vector2Int lastCell;
    private int openPage;

    public EditorWorkspace Workspace => workspace ?? throw new InvalidOperationException("The editor panel has no workspace.");

    public LevelEditor Editor => Workspace.Editor;

    public string VerdictLine => verdictText?.Value ?? string.Empty;

    public string MessageLine => messageText?.Value ?? string.Empty;

    public DifficultyChart? Chart => chart;

    /// <summary>The ring over the block the verdict says can never leave; hidden while the level is solvable.</summary>
    public Image? StuckMarker => stuckMarker;

    public void Init(EditorWorkspace editorWorkspace, CameraController camera)
    {
        workspace = editorWorkspace;
        cameraController = camera;
        var shipped = editorWorkspace.Shipped;
        boardDatabase.effects = shipped?.effects ?? [];
        boardDatabase.gateEffects = shipped?.gateEffects ?? [];
        boardDatabase.interactableObjects = shipped?.interactableObjects ?? [];
        boardDatabase.mapLevelDatas = shipped?.mapLevelDatas ?? [];
        boardDatabase.levels = [LevelEditor.Clone(Editor.Level)];
        LevelController.Init(boardDatabase, LevelVisuals.CreateSkin());
        Editor.Changed += OnChanged;
        BuildUI();
        RebuildBoard();
    }

    // Reached from a level, the editor arrives under the scene-change cover, which only it can lift.
    protected override void Start()
    {
        if (Overlay.IsInitialized)
        {
            Overlay.Hide(0.3f);
        }
    }

    protected override void OnDestroy()
    {
        if (workspace != null)
        {
            Editor.Changed -= OnChanged;
        }
    }

    private void OnChanged() => dirty = true;

    // ---- the frame ----

    protected override void Update()
    {
        if (workspace == null)
        {
            return;
        }

        var input = (Runtime.Current ?? throw new InvalidOperationException("No engine runtime.")).Input;
        var shortcuts = input.FrameShortcuts;
        for (var i = 0; i < shortcuts.Count; i++)
        {
            _ = shortcuts[i] == InputShortcut.Undo ? Editor.Undo() : Editor.Redo();
            ShowMessage();
        }

        HandlePointer(input);
        ShowVerdict();
    }

    protected override void LateUpdate()
    {
        if (dirty && workspace != null)
        {
            RebuildBoard();
        }
    }

    private void HandlePointer(Input input)
    {
        var click = input.Actions.Click;
        var cell = CellUnder(input.PointerPosition);
        if (click.WasPressedThisFrame() && !EventSystem.PressTakenByUI && !EventSystem.IsPointerOverUI(click.PressPosition) && openList is not { ActiveSelf: true } && chart?.SceneObject.ActiveSelf != true)
        {
            var pressed = CellUnder(click.PressPosition);
            if (pressed is { } start && Editor.InBounds(start))
            {
                stroking = true;
                strokeStart = lastCell = start;
                Editor.BeginStroke();
                if (Editor.Tool != EditorTool.Move)
                {
                    Editor.Apply(start);
                }
            }
        }

        if (!stroking)
        {
            return;
        }

        var paints = Editor.Tool is EditorTool.Floor or EditorTool.Wall or EditorTool.Gate or EditorTool.Obstacle or EditorTool.ColorObstacle or EditorTool.Delete;
        if (cell is { } here && here != lastCell && Editor.InBounds(here))
        {
            lastCell = here;
            if (paints)
            {
                Editor.Apply(here);
            }
        }

        if (click.WasReleasedThisFrame() || !click.IsPressed())
        {
            stroking = false;
            if (Editor.Tool == EditorTool.Move && lastCell != strokeStart)
            {
                Editor.MoveBlock(strokeStart, lastCell);
            }

            Editor.EndStroke();
            ShowMessage();
        }
    }

    /// <summary>The board cell under a screen point, read on the plane at half a block's height.</summary>
    public static Vector2Int? CellUnder(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(screen);
        if (ray.IntersectHorizontalPlane(BlockMeshBuilder.DEFAULT_HEIGHT * 0.5f) is not { } t)
        {
            return null;
        }

        var p = ray.GetPoint(t);
        return new Vector2Int((int)MathF.Round(p.X, MidpointRounding.ToEven), (int)MathF.Round(p.Z, MidpointRounding.ToEven));
    }

    private void RebuildBoard()
    {
        dirty = false;
        var level = LevelEditor.Clone(Editor.Level);
        boardDatabase.levels[0] = level;
        if (cameraController != null)
        {
            // The framing scales the camera's distance, so it starts from the game's own viewpoint.
            cameraController.Transform.Position = new Vector3((level.size.x - 1) * 0.5f, 0f, (level.size.y - 1) * 0.5f) + GameScene.CameraOffset;
        }

        LevelController.LoadLevel(0, 0, false);
        Frame(level);
        Workspace.Verdict.Request(LevelEditor.Clone(Editor.Level), Editor.Version);
        // Shown again at once, marked as waiting for the newest edit.
        shownVerdict = -2;
        RefreshLabels();
    }

    /// <summary>The board in the band above the palette: a wider view, aimed below the board's centre.</summary>
    private void Frame(LevelData level)
    {
        if (cameraController == null)
        {
            return;
        }

        var size = new Vector3(level.size.x, 0f, level.size.y);
        var centre = new Vector3((level.size.x - 1) * 0.5f, 0f, (level.size.y - 1) * 0.5f);
        cameraController.sideOffset = 1f;
        cameraController.yOffset = level.size.y * 1.6f + 3f;
        var depth = level.size.y + cameraController.yOffset;
        // The framing scales the distance it starts from, and a resized window frames again from that start.
        cameraController.Transform.Position = centre + GameScene.CameraOffset;
        cameraController.Reposition(centre - new Vector3(0f, 0f, depth * 0.12f), size);
    }

    private void ShowVerdict()
    {
        var verdict = Workspace.Verdict;
        var latest = verdict.Latest;
        var version = latest?.Version ?? -1;
        if (version == shownVerdict || verdictText == null)
        {
            return;
        }

        shownVerdict = version;
        if (latest is not { } answer)
        {
            verdictText.Value = "Solving…";
            return;
        }

        var stale = answer.Version != Editor.Version;
        verdictText.Value = (stale ? "(solving the newest edit) " : string.Empty) + EditorVerdict.Describe(answer.Result, Editor.Level);
        verdictText.Color = answer.Result.Status == SolverStatus.Solved ? Good : Bad;
        MarkStuckBlock(stale ? -1 : answer.Result.RefusedBlock);
    }

    /// <summary>Rings the block (by its index among the level's blocks) that can never leave, over the board.</summary>
    private void MarkStuckBlock(int blockIndex)
    {
        var block = blockIndex < 0 ? null : Editor.Level.levelElements.Where(e => e.IsBlock).ElementAtOrDefault(blockIndex);
        if (stuckMarker == null || canvas == null || Camera.Main is not { } camera || block == null)
        {
            stuckMarker?.SceneObject.SetActive(false);
            return;
        }

        var screen = camera.WorldToScreenPoint(new Vector3(block.position.x, BlockMeshBuilder.DEFAULT_HEIGHT, block.position.y));
        var scale = canvas.ScaleFactor <= 0f ? 1f : canvas.ScaleFactor;
        stuckMarker.RectTransform.Place(Vector2.Zero, new Vector2(screen.X, screen.Y) / scale, new Vector2(150f, 150f), new Vector2(0.5f, 0.5f));
        stuckMarker.SceneObject.SetActive(true);
    }

    private void ShowMessage()
    {
        if (messageText != null)
        {
            messageText.Value = Editor.Message;
        }
    }

    private void RefreshLabels()
    {
        var e = Editor;
        sizeText!.Value = $"{e.Width}×{e.Height}";
        durationText!.Value = $"{e.Level.duration:0} s";
        typeText!.Value = e.Level.type == LevelType.Hard ? "Hard" : "Normal";
        shapeText!.Value = e.Shape.ToString();
        colorText!.Value = e.Color.ToString();
        colorSwatch!.Color = BlockColorPalette.GetColor(e.Color);
        effectText!.Value = e.Effect.DescribeBlockEffect();
        effectColorText!.Value = e.Effect.color.ToString();
        effectSwatch!.Color = BlockColorPalette.GetColor(e.Effect.color);
        toggleText!.Value = e.Tool == EditorTool.GateEffect ? (e.Effect.opened ? "Open" : "Closed") : (e.Effect.horizontal ? "Rows" : "Columns");
        gateEffectText!.Value = e.Effect.DescribeGateEffect();
        foreach (var (tool, button) in toolButtons)
        {
            if (button.TargetGraphic != null)
            {
                button.TargetGraphic.Color = tool == e.Tool ? Chosen : Key;
            }
        }

        ShowMessage();
    }

    // ---- palette actions ----

    public void SelectTool(EditorTool tool)
    {
        Editor.Tool = tool;
        RefreshLabels();
    }

    private void Settings(Action change)
    {
        change();
        RefreshLabels();
    }

    private static T Step<T>(T[] values, T current, int step)
        where T : struct, Enum
    {
        var i = Array.IndexOf(values, current);
        return values[((i < 0 ? 0 : i) + step + values.Length) % values.Length];
    }

    private static BlockColor StepColor(BlockColor c, int step) => (BlockColor)(((int)c + step + LevelEditor.COLOR_COUNT) % LevelEditor.COLOR_COUNT);

    public void TestPlay() => Workspace.TestPlay();

    public static void LeaveToMenu() => SceneManager.LoadScene(GameConsts.SCENE_MENU);

    public void Save()
    {
        Editor.Save(Workspace.LevelsFolder);
        ShowMessage();
    }

    public void CopyCode()
    {
        Editor.CopyCode(Application.Clipboard);
        ShowMessage();
    }

    public void PasteCode()
    {
        Editor.PasteCode(Application.Clipboard);
        ShowMessage();
    }

    public void ToggleChart()
    {
        if (chart == null)
        {
            chart = DifficultyChart.Create(canvasRoot!, Workspace.Shipped?.levels ?? []);
            chart.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(DifficultyChart.WIDTH, DifficultyChart.HEIGHT), new Vector2(0.5f, 0.5f));
            var close = UIFactory.Button(chart.Transform, "Close Chart", "×", new Vector2(72f, 72f), Key, Ink, ToggleChart, 36f, 44f);
            close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(72f, 72f), new Vector2(1f, 1f));
            return;
        }

        chart.SceneObject.SetActive(!chart.SceneObject.ActiveSelf);
    }

    public void ToggleOpenList()
    {
        if (openList is { ActiveSelf: true })
        {
            openList.SetActive(false);
            return;
        }

        BuildOpenList();
    }

    /// <summary>The level files of the folder as buttons, a page at a time.</summary>
    private void BuildOpenList()
    {
        if (openList != null)
        {
            SceneObject.Destroy(openList);
        }

        var files = LevelEditor.LevelFiles(Workspace.LevelsFolder);
        var card = UIFactory.Image(canvasRoot!, OPEN_LIST_NAME, Paper, new Vector2(PALETTE_WIDTH, 760f), 32f);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(PALETTE_WIDTH, 760f), new Vector2(0.5f, 0.5f));
        openList = card.SceneObject;
        var title = UIFactory.Label(card.Transform, "Title", files.Count == 0 ? "No level files in " + Workspace.LevelsFolder : $"Open a level ({files.Count} in the folder)", 32f, Ink, TextAnchor.MiddleLeft, bold: true);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, -12f), new Vector2(PALETTE_WIDTH - 140f, 60f), new Vector2(0f, 1f));
        var close = UIFactory.Button(card.Transform, "Close Open List", "×", new Vector2(72f, 72f), Key, Ink, ToggleOpenList, 36f, 44f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(72f, 72f), new Vector2(1f, 1f));
        openPage = Math.Clamp(openPage, 0, Math.Max(0, (files.Count - 1) / OPEN_PAGE));
        var page = files.Skip(openPage * OPEN_PAGE).Take(OPEN_PAGE).ToList();
        for (var i = 0; i < page.Count; i++)
        {
            var path = page[i];
            var button = UIFactory.Button(card.Transform, "Open " + Path.GetFileName(path), Path.GetFileNameWithoutExtension(path), new Vector2(240f, 100f), Key, Ink, () => OpenFile(path), 20f, 30f);
            button.RectTransform.Place(new Vector2(0f, 1f), new Vector2(24f + i % 4 * 252f, -90f - i / 4 * 112f), new Vector2(240f, 100f), new Vector2(0f, 1f));
        }

        if (files.Count > OPEN_PAGE)
        {
            var more = UIFactory.Button(card.Transform, "More Files", "More…", new Vector2(240f, 72f), Key, Ink, () =>
            {
                openPage = (openPage + 1) * OPEN_PAGE >= files.Count ? 0 : openPage + 1;
                BuildOpenList();
            }, 20f, 30f);
            more.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(240f, 72f), new Vector2(0.5f, 0f));
        }
    }

    private void OpenFile(string path)
    {
        Editor.OpenFile(path);
        openList?.SetActive(false);
        ShowMessage();
    }

    // ---- building the palette ----

    private void BuildUI()
    {
        canvas = UIFactory.Canvas("Editor UI", 10);
        canvasRoot = canvas.Transform;
        // Dark and wider than a cell, so it reads over a block of any colour.
        stuckMarker = UIFactory.Image(canvasRoot, STUCK_MARKER_NAME, Color.Clear, new Vector2(150f, 150f), 75f);
        stuckMarker.OutlineWidth = 12f;
        stuckMarker.OutlineColor = Ink;
        stuckMarker.RaycastTarget = false;
        stuckMarker.SceneObject.SetActive(false);

        var top = UIFactory.Image(canvasRoot, "Top Bar", Paper, new Vector2(PALETTE_WIDTH, 190f), 32f);
        top.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(PALETTE_WIDTH, 190f), new Vector2(0.5f, 1f));
        verdictText = UIFactory.Label(top.Transform, VERDICT_NAME, "Solving…", 30f, Ink, TextAnchor.MiddleLeft, bold: true);
        verdictText.WordWrap = true;
        verdictText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -8f), new Vector2(PALETTE_WIDTH - 40f, 110f), new Vector2(0f, 1f));
        messageText = UIFactory.Label(top.Transform, MESSAGE_NAME, string.Empty, 26f, Ink.WithAlpha(0.75f), TextAnchor.MiddleLeft);
        messageText.WordWrap = true;
        messageText.RectTransform.Place(new Vector2(0f, 0f), new Vector2(20f, 8f), new Vector2(PALETTE_WIDTH - 40f, 64f), new Vector2(0f, 0f));

        // Opened from a level (the developer panel), the editor leads back to the game's menu; the workspace
        // stays, so the next visit finds the level as it was left.
        if (SceneManager.HasSceneInBuild(GameConsts.SCENE_MENU))
        {
            var exit = UIFactory.Button(canvasRoot, EXIT_BUTTON_NAME, "Menu", new Vector2(160f, 76f), Key, Ink, LeaveToMenu, 18f, 30f);
            exit.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -222f), new Vector2(160f, 76f), new Vector2(0f, 1f));
        }

        var palette = UIFactory.Image(canvasRoot, "Palette", Paper.WithAlpha(0.92f), new Vector2(PALETTE_WIDTH + 20f, 6 * (ROW_HEIGHT + ROW_GAP) + 20f), 32f);
        palette.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(PALETTE_WIDTH + 20f, 6 * (ROW_HEIGHT + ROW_GAP) + 20f), new Vector2(0.5f, 0f));
        var p = palette.Transform;

        var row = 0;
        Buttons(p, row++, ("Play", TestPlay), ("Save", Save), ("Open", ToggleOpenList), ("Copy code", CopyCode), ("Paste code", PasteCode), ("Chart", ToggleChart));

        Cell(p, row, 0, 8, "Undo", () => { Editor.Undo(); ShowMessage(); });
        Cell(p, row, 1, 8, "Redo", () => { Editor.Redo(); ShowMessage(); });
        Cell(p, row, 2, 8, "W-", () => Editor.Resize(Editor.Width - 1, Editor.Height));
        Cell(p, row, 3, 8, "W+", () => Editor.Resize(Editor.Width + 1, Editor.Height));
        sizeText = Caption(p, row, 4, 8, "Size");
        Cell(p, row, 5, 8, "H-", () => Editor.Resize(Editor.Width, Editor.Height - 1));
        Cell(p, row, 6, 8, "H+", () => Editor.Resize(Editor.Width, Editor.Height + 1));
        typeText = Cell(p, row++, 7, 8, "Normal", () => Editor.SetType(Editor.Level.type == LevelType.Hard ? LevelType.Normal : LevelType.Hard)).SceneObject.GetComponentInChildren<Text>(true);

        Cell(p, row, 0, 8, "Time-", () => Editor.SetDuration(Editor.Level.duration - 5f));
        durationText = Caption(p, row, 1, 8, "Time");
        Cell(p, row, 2, 8, "Time+", () => Editor.SetDuration(Editor.Level.duration + 5f));
        Cell(p, row, 3, 8, "◀", () => Settings(() => Editor.Shape = (BlockType)(((int)Editor.Shape + LevelEditor.SHAPE_COUNT - 1) % LevelEditor.SHAPE_COUNT)), "Shape Back");
        shapeText = Caption(p, row, 4, 8, "Shape", span: 2);
        Cell(p, row, 6, 8, "▶", () => Settings(() => Editor.Shape = (BlockType)(((int)Editor.Shape + 1) % LevelEditor.SHAPE_COUNT)), "Shape Next");
        colorSwatch = Cell(p, row++, 7, 8, "Colour", () => Settings(() => Editor.Color = StepColor(Editor.Color, 1))).TargetGraphic as Image;
        colorText = colorSwatch!.SceneObject.GetComponentInChildren<Text>(true);
        colorText!.Color = Color.White;
        colorText.OutlineColor = Ink;

        Cell(p, row, 0, 8, "◀", () => Settings(() => Editor.Effect.blockEffect = Step(BlockEffects, Editor.Effect.blockEffect, -1)), "Effect Back");
        effectText = Caption(p, row, 1, 8, "Effect", span: 2);
        Cell(p, row, 3, 8, "▶", () => Settings(() => Editor.Effect.blockEffect = Step(BlockEffects, Editor.Effect.blockEffect, 1)), "Effect Next");
        Cell(p, row, 4, 8, "N-", () => Settings(() => Editor.Effect.number = Math.Max(1, Editor.Effect.number - 1)));
        Cell(p, row, 5, 8, "N+", () => Settings(() => Editor.Effect.number = Math.Min(99, Editor.Effect.number + 1)));
        effectSwatch = Cell(p, row, 6, 8, "Fx colour", () => Settings(() => Editor.Effect.color = StepColor(Editor.Effect.color, 1))).TargetGraphic as Image;
        effectColorText = effectSwatch!.SceneObject.GetComponentInChildren<Text>(true);
        effectColorText!.Color = Color.White;
        effectColorText.OutlineColor = Ink;
        // One switch: doors open or closed while the gate effect tool is chosen, else a fixed block's axis.
        toggleText = Cell(p, row++, 7, 8, "Rows", () => Settings(() =>
        {
            if (Editor.Tool == EditorTool.GateEffect)
            {
                Editor.Effect.opened = !Editor.Effect.opened;
            }
            else
            {
                Editor.Effect.horizontal = !Editor.Effect.horizontal;
            }
        }), "Switch").SceneObject.GetComponentInChildren<Text>(true);

        Cell(p, row, 0, 8, "◀", () => Settings(() => Editor.Effect.gateEffect = Step(GateEffects, Editor.Effect.gateEffect, -1)), "Gate Effect Back");
        gateEffectText = Caption(p, row, 1, 8, "Gate effect", span: 2);
        Cell(p, row, 3, 8, "▶", () => Settings(() => Editor.Effect.gateEffect = Step(GateEffects, Editor.Effect.gateEffect, 1)), "Gate Effect Next");
        for (var i = 0; i < 4; i++)
        {
            var (tool, label) = Tools[i];
            toolButtons[tool] = Cell(p, row, 4 + i, 8, label, () => SelectTool(tool));
        }

        row++;
        for (var i = 4; i < Tools.Length; i++)
        {
            var (tool, label) = Tools[i];
            toolButtons[tool] = Cell(p, row, i - 4, 6, label, () => SelectTool(tool));
        }
    }

    private void Buttons(Transform parent, int row, params (string label, Action action)[] buttons)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            Cell(parent, row, i, buttons.Length, buttons[i].label, buttons[i].action);
        }
    }

    /// <summary>A button in column <paramref name="column"/> of <paramref name="columns"/> on a palette row (row 0 at the bottom).</summary>
    private Button Cell(Transform parent, int row, int column, int columns, string label, Action action, string? name = null)
    {
        var (position, size) = Slot(row, column, columns, 1);
        var button = UIFactory.Button(parent, (name ?? label) + " Button", label, size, Key, Ink, action, 18f, 30f);
        button.RectTransform.Place(Vector2.Zero, position, size, Vector2.Zero);
        return button;
    }

    private static Text Caption(Transform parent, int row, int column, int columns, string name, int span = 1)
    {
        var (position, size) = Slot(row, column, columns, span);
        var text = UIFactory.Label(parent, name + " Caption", string.Empty, 28f, Ink, TextAnchor.MiddleCenter, bold: true);
        text.AutoSize = true;
        text.MinFontSize = 14f;
        text.RectTransform.Place(Vector2.Zero, position, size, Vector2.Zero);
        return text;
    }

    private static (Vector2 position, Vector2 size) Slot(int row, int column, int columns, int span)
    {
        var width = (PALETTE_WIDTH - (columns - 1) * 8f) / columns;
        var size = new Vector2(width * span + (span - 1) * 8f, ROW_HEIGHT);
        var position = new Vector2(SIDE + column * (width + 8f), 10f + row * (ROW_HEIGHT + ROW_GAP));
        return (position, size);
    }
}
