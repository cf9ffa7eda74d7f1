/*
 * Turns presses on the board into edits of the workspace's LevelEditor, and shows the edited
 * level, its solver verdict and a palette of buttons. Init has to run first: it fills a one-level
 * database, builds the UI and draws the board, and until then Update and LateUpdate return at
 * once. Update handles the shortcuts and the pointer and polls the verdict. An edit comes back
 * through Editor.Changed, which only sets a flag; LateUpdate then lays out the UI for the screen,
 * puts a clone of the level on the board and hands another clone to the solver. Answers carry the
 * version they were worked out for, so one that belongs to an earlier edit is shown as waiting.
 */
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
    /// <summary>
    /// Files on one page of the open list: five rows of four. The last row ends 90 + 4 × 112 + 100
    /// = 638 units below the card's top, and the "More…" button starts at 672, so a sixth row would
    /// run into it.
    /// </summary>
    public const int OPEN_PAGE = 20;

    /// <summary>
    /// Sizes here are canvas units, not pixels. The heights and gaps feed SectionHeight and Slot,
    /// which work out the groups and buttons from them, so changing one moves the palette's rows
    /// together.
    /// </summary>
    private const float ROW_HEIGHT = 80f;
    private const float ROW_GAP = 8f;
    private const float HEAD_HEIGHT = 32f;
    private const float SECTION_PAD = 10f;
    private const float SECTION_GAP = 8f;
    private const float SIDE_PAD = 10f;
    /// <summary>
    /// Width of a group and of the top bar; the palette behind the groups is wider by SIDE_PAD on
    /// both sides, 1060 in all.
    /// </summary>
    private const float PALETTE_WIDTH = 1040f;
    private const float TOP_HEIGHT = 170f;
    private const float MARK_SIZE = 84f;

    private static readonly Color Paper = Color.FromHex("#FFFDF8");
    private static readonly Color Ink = Color.FromHex("#3A2E4F");
    private static readonly Color Key = Color.FromHex("#E9E4F2");
    private static readonly Color Edge = Color.FromHex("#E3DCCB");
    private static readonly Color Good = Color.FromHex("#2E9E4F");
    private static readonly Color Bad = Color.FromHex("#D6453A");
    private static readonly Color Waiting = Color.FromHex("#9A93A8");
    private static readonly Color ToolAccent = Color.FromHex("#7B61C9");
    private static readonly Color PaintAccent = Color.FromHex("#3C8FDD");
    private static readonly Color FieldAccent = Color.FromHex("#D9951C");
    private static readonly Color BoardAccent = Color.FromHex("#39A96B");
    private static readonly Color FileAccent = Color.FromHex("#E07A3C");

    /// <summary>
    /// None is left out so that stepping through the effects with the arrows cannot land on "no
    /// effect".
    /// </summary>
    private static readonly BlockEffectType[] BlockEffects = Enum.GetValues<BlockEffectType>().Where(t => t != BlockEffectType.None).ToArray();
    private static readonly GateEffectType[] GateEffects = Enum.GetValues<GateEffectType>().Where(t => t != GateEffectType.None).ToArray();

    /// <summary>
    /// The order is the layout: BuildUI puts the first five in the upper row and the next five in
    /// the lower one. RefreshLabels looks up the chosen tool's label here as well.
    /// </summary>
    private static readonly (EditorTool tool, string label)[] Tools =
    [
        (EditorTool.Floor, "Floor"), (EditorTool.Wall, "Wall"), (EditorTool.Gate, "Gate"), (EditorTool.Obstacle, "Rock"),
        (EditorTool.ColorObstacle, "Col.rock"), (EditorTool.Block, "Block"), (EditorTool.Move, "Move"), (EditorTool.Delete, "Delete"),
        (EditorTool.BlockEffect, "Effect"), (EditorTool.GateEffect, "Gate fx"),
    ];

    /// <summary>
    /// Filled in BuildUI, one button for each entry of Tools, and walked by RefreshLabels to
    /// highlight the chosen one.
    /// </summary>
    private readonly Dictionary<EditorTool, Button> toolButtons = new();
    /// <summary>
    /// What the level controller loads from: the shipped database's effects, objects and map data
    /// around a single level. RebuildBoard replaces that level at index 0 with a new clone.
    /// </summary>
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
    private Image? toolSwatch;
    private Text? toolTag;
    private Image? topBar;
    private Image? palette;
    private Image? verdictMark;
    private Text? verdictGlyph;
    private Button? exitButton;
    private Button? typeButton;
    /// <summary>
    /// Screen size Layout last placed the UI for; LateUpdate compares it with the current size to
    /// notice a resize.
    /// </summary>
    private (int w, int h) laidOut;
    /// <summary>
    /// Screen size Frame last fitted the camera for. It is kept apart from laidOut because a
    /// rebuild frames the board too, without laying out the UI again.
    /// </summary>
    private (int w, int h) framedFor;
    private Transform? canvasRoot;
    private Canvas? canvas;
    private Image? stuckMarker;
    private SceneObject? openList;
    private DifficultyChart? chart;
    private EditorPublishCard? publishCard;
    /// <summary>
    /// Set by Editor.Changed and cleared by RebuildBoard, so several edits in one frame cost a
    /// single rebuild.
    /// </summary>
    private bool dirty = true;
    /// <summary>
    /// Version of the verdict on screen: -1 stands for "no answer yet" and -2 for "nothing shown",
    /// which matches no answer and so forces ShowVerdict to write the line again.
    /// </summary>
    private int shownVerdict = -2;
    /// <summary>
    /// True from a press that began on the board until its release; it pairs Editor.BeginStroke
    /// with Editor.EndStroke.
    /// </summary>
    private bool stroking;
    private Vector2Int strokeStart;
    /// <summary>
    /// Last cell inside the board that the pointer was seen on during the stroke. Leaving the board
    /// does not change it, so a block dragged past the edge is dropped at this cell.
    /// </summary>
    private Vector2Int lastCell;
    /// <summary>
    /// Kept while the list is closed, so it opens again at the same page; BuildOpenList clamps it
    /// if the folder has shrunk.
    /// </summary>
    private int openPage;

    /// <summary>
    /// Throws before Init. Code that can run earlier, such as Update and OnDestroy, therefore tests
    /// the field and not this property.
    /// </summary>
    public EditorWorkspace Workspace => workspace ?? throw new InvalidOperationException("The editor panel has no workspace.");

    public LevelEditor Editor => Workspace.Editor;

    /// <summary>
    /// Text as shown on screen, or empty before the UI is built.
    /// </summary>
    public string VerdictLine => verdictText?.Value ?? string.Empty;

    public string MessageLine => messageText?.Value ?? string.Empty;

    public DifficultyChart? Chart => chart;

    /// <summary>The ring over the block the verdict says can never leave; hidden while the level is solvable.</summary>
    public Image? StuckMarker => stuckMarker;

    /// <summary>
    /// The order matters. The database needs its level before LevelController.Init receives it, and
    /// BuildUI must come before RebuildBoard, which measures the bar and the palette to frame the
    /// board and ends in RefreshLabels, where the labels are taken to exist.
    /// </summary>
    public void Init(EditorWorkspace editorWorkspace, CameraController camera)
    {
        workspace = editorWorkspace;
        cameraController = camera;
        var shipped = editorWorkspace.Shipped;
        boardDatabase.effects = shipped?.effects ?? [];
        boardDatabase.gateEffects = shipped?.gateEffects ?? [];
        boardDatabase.interactableObjects = shipped?.interactableObjects ?? [];
        boardDatabase.mapLevelDatas = shipped?.mapLevelDatas ?? [];
        // A clone, so the board works on its own copy and not on the level being edited.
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
        // Without Init there was no subscription, and the Editor property would throw here.
        if (workspace != null)
        {
            Editor.Changed -= OnChanged;
        }
    }

    /// <summary>
    /// The rebuild waits for LateUpdate, since a stroke, an undo and a button can each raise this
    /// within one frame.
    /// </summary>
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
            // A shortcut other than Undo is taken as Redo. The returned value is dropped because
            // the outcome is read from Editor.Message.
            _ = shortcuts[i] == InputShortcut.Undo ? Editor.Undo() : Editor.Redo();
            ShowMessage();
        }

        HandlePointer(input);
        // Polled each frame, as an answer can arrive at any time; ShowVerdict returns early while
        // the version it shows is still the latest.
        ShowVerdict();
    }

    protected override void LateUpdate()
    {
        if (workspace == null)
        {
            return;
        }

        // Layout goes before framing: FreeBand reads where the bar and the palette are, so the
        // camera would otherwise be fitted to their old places.
        if (laidOut != (Screen.Width, Screen.Height))
        {
            Layout();
        }

        // RebuildBoard frames the board itself, so a resize in the same frame needs no second
        // framing.
        if (dirty)
        {
            RebuildBoard();
        }
        else if (framedFor != (Screen.Width, Screen.Height))
        {
            // The camera's own reframing after a resize knows nothing of the palette.
            Frame(Editor.Level);
        }
    }

    /// <summary>
    /// Runs a stroke from press to release. The press opens it and applies the tool once, painting
    /// tools apply again on each new cell, and the release carries out a Move and closes the
    /// stroke. A press and release within one frame pass through all of it in a single call.
    /// </summary>
    private void HandlePointer(Input input)
    {
        var click = input.Actions.Click;
        // Where the pointer is now, used for dragging; the start of a stroke is read from the
        // press position instead, since the pointer may have moved on within the frame.
        var cell = CellUnder(input.PointerPosition);
        // A stroke starts only from a press that the UI did not take and while the open list, the
        // chart and the publish card are all closed, so that using a card does not edit the board
        // behind it.
        if (click.WasPressedThisFrame() && !EventSystem.PressTakenByUI && !EventSystem.IsPointerOverUI(click.PressPosition) && openList is not { ActiveSelf: true } && chart?.SceneObject.ActiveSelf != true
            && publishCard?.SceneObject.ActiveSelf != true)
        {
            var pressed = CellUnder(click.PressPosition);
            if (pressed is { } start && Editor.InBounds(start))
            {
                stroking = true;
                strokeStart = lastCell = start;
                Editor.BeginStroke();
                // Move changes nothing on the press; it needs both ends and acts on the release.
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

        // Block and the two effect tools are absent: they act on the pressed cell alone, and
        // dragging on does not repeat them.
        var paints = Editor.Tool is EditorTool.Floor or EditorTool.Wall or EditorTool.Gate or EditorTool.Obstacle or EditorTool.ColorObstacle or EditorTool.Delete;
        // Comparing with lastCell keeps a pointer resting on one cell from applying the tool again
        // every frame.
        if (cell is { } here && here != lastCell && Editor.InBounds(here))
        {
            lastCell = here;
            if (paints)
            {
                Editor.Apply(here);
            }
        }

        // The second test also ends the stroke when the button is up but no release was reported
        // for this frame, so a stroke cannot stay open.
        if (click.WasReleasedThisFrame() || !click.IsPressed())
        {
            stroking = false;
            // A block let go on the cell it was picked up from stays where it is. The move comes
            // before EndStroke so that it belongs to the stroke.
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
        // No cell when the ray does not meet the plane, for example when it points above the
        // horizon.
        if (ray.IntersectHorizontalPlane(BlockMeshBuilder.DEFAULT_HEIGHT * 0.5f) is not { } t)
        {
            return null;
        }

        var p = ray.GetPoint(t);
        // Cell centres lie on whole world coordinates and world Z is the cell's y, so rounding
        // finds the cell: x = 2.4, z = 3.6 gives (2, 4). An exact half goes to the even neighbour,
        // 2.5 to 2 and 3.5 to 4.
        return new Vector2Int((int)MathF.Round(p.X, MidpointRounding.ToEven), (int)MathF.Round(p.Z, MidpointRounding.ToEven));
    }

    /// <summary>
    /// Draws the edited level anew and asks for its verdict. Called by Init for the first board and
    /// after that by LateUpdate when dirty is set.
    /// </summary>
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

        // Index 0 is the clone stored just above, the only level in this database.
        LevelController.LoadLevel(0, 0, false);
        Frame(level);
        // The solver gets a clone of its own together with the version, which lets ShowVerdict
        // tell an answer to this edit from one to an earlier edit.
        Workspace.Verdict.Request(LevelEditor.Clone(Editor.Level), Editor.Version);
        // Shown again at once, marked as waiting for the newest edit.
        shownVerdict = -2;
        RefreshLabels();
    }

    /// <summary>The board as large as fits in the part of the screen the verdict and the palette leave free.</summary>
    private void Frame(LevelData level)
    {
        if (cameraController == null)
        {
            return;
        }

        // Noted before the fitting, so that LateUpdate does not frame again until the size
        // changes, even when no free band is found.
        framedFor = (Screen.Width, Screen.Height);
        var size = new Vector3(level.size.x, 0f, level.size.y);
        // Cells are centred on 0 to size - 1, so a board 7 wide has its middle at x = 3.
        var centre = new Vector3((level.size.x - 1) * 0.5f, 0f, (level.size.y - 1) * 0.5f);
        cameraController.sideOffset = 1f;
        cameraController.yOffset = 2f;
        // The framing scales the distance it starts from, and a resized window frames again from that start.
        cameraController.Transform.Position = centre + GameScene.CameraOffset;
        // A first framing by the camera controller, for the whole screen. FitInto then refines it
        // for the free band; if there is none, this one stands.
        cameraController.Reposition(centre, size);
        if (cameraController.GetComponent<Camera>() is { } camera && FreeBand() is { } band)
        {
            FitInto(camera, level, band);
        }
    }

    /// <summary>The screen rectangle (pixels, origin bottom-left) left free for the board, with a margin.</summary>
    private Rect? FreeBand()
    {
        // Before BuildUI there is nothing to keep clear of and no band to give.
        if (topBar == null || palette == null)
        {
            return null;
        }

        var bar = topBar.RectTransform.ScreenRect;
        var tools = palette.RectTransform.ScreenRect;
        var margin = MathF.Min(Screen.Width, Screen.Height) * 0.03f;
        // A palette that starts beyond 40% of the width is taken as docked on the right, and the
        // band lies left of it and the bar; otherwise the band runs from the palette's top to the
        // bar's bottom. On a 1920 × 1080 screen at canvas scale 1 the palette starts at 844, past
        // 768, so with a margin of 32.4 the band is 779.2 wide and 1015.2 high.
        var band = tools.X > Screen.Width * 0.4f
            ? new Rect(margin, margin, MathF.Min(tools.X, bar.X) - 2 * margin, Screen.Height - 2 * margin)
            : new Rect(margin, tools.Y + tools.Height + margin, Screen.Width - 2 * margin, bar.Y - tools.Y - tools.Height - 2 * margin);
        // Too small a band, or a negative one where bar and palette overlap, counts as none: Frame
        // keeps the controller's framing and RoomCentre uses the whole screen.
        return band.Width < 40f || band.Height < 40f ? null : band;
    }

    /// <summary>
    /// Moves the camera, keeping its direction, until the board with its frame fills the band: the distance
    /// scales the board's size on screen and a sideways step moves it, solved from how the screen answers.
    /// </summary>
    private static void FitInto(Camera camera, LevelData level, Rect band)
    {
        var centre = new Vector3((level.size.x - 1) * 0.5f, 0f, (level.size.y - 1) * 0.5f);
        var bandCentre = new Vector2(band.X + band.Width * 0.5f, band.Y + band.Height * 0.5f);
        // Repeated because of perspective: changing the distance shifts the board's image and
        // shifting the camera changes its size, so each pass corrects what the last one left.
        for (var pass = 0; pass < 4; pass++)
        {
            var (min, max) = ScreenBounds(camera, level);
            // How many times too large the board is on its tighter axis. An 800 pixel wide board
            // in a 400 pixel band gives 2, and the camera goes twice as far from the centre; below
            // 1 it comes closer.
            var scale = MathF.Max((max.X - min.X) / band.Width, (max.Y - min.Y) / band.Height);
            // A scale near zero would put the camera on the board's centre.
            if (scale > 0.01f)
            {
                var position = camera.Transform.Position;
                camera.Transform.Position = centre + (position - centre) * scale;
            }

            (min, max) = ScreenBounds(camera, level);
            // Pixels the image still has to travel, measured from the bounds taken again after the
            // change of distance.
            var miss = bandCentre - (min + max) * 0.5f;
            var here = Screen2(camera, centre);
            // This and the next line measure how many pixels a point moves for one world unit
            // along X and along Z. Together they form the 2 × 2 matrix J that turns a ground step
            // into a screen step.
            var alongX = Screen2(camera, centre + Vector3.UnitX) - here;
            var alongZ = Screen2(camera, centre + Vector3.UnitZ) - here;
            var det = alongX.X * alongZ.Y - alongX.Y * alongZ.X;
            // With the two directions almost parallel on screen, as when the ground is seen
            // edge-on, no ground step solves for both axes, and dividing would throw the camera
            // far off.
            if (MathF.Abs(det) < 1e-4f)
            {
                return;
            }

            // The board's image moves by J·v when the camera moves by -v.
            var vx = (miss.X * alongZ.Y - miss.Y * alongZ.X) / det;
            // Cramer's rule for J·v = miss. With alongX = (50, 0), alongZ = (0, 40) and miss =
            // (100, -80), det is 2000, vx is 2 and vz is -2, so the camera moves by (-2, 0, 2).
            // Its height stays as it is.
            var vz = (alongX.X * miss.Y - alongX.Y * miss.X) / det;
            camera.Transform.Position -= new Vector3(vx, 0f, vz);
        }
    }

    private static Vector2 Screen2(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The screen box of the board's frame, from its floor to a block's top.</summary>
    private static (Vector2 min, Vector2 max) ScreenBounds(Camera camera, LevelData level)
    {
        // Starting from the opposite extremes makes the first corner replace both values.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // The bits of i choose the corner: bit 0 the side in X, bit 1 the side in Z, bit 2
            // floor or top. For i = 5 that is x = size.x, the block's top and z = -1. Going from
            // -1 to size takes in one cell beyond the board on each side, for the frame.
            var corner = new Vector3(
                (i & 1) == 0 ? -1f : level.size.x,
                (i & 4) == 0 ? 0f : BlockMeshBuilder.DEFAULT_HEIGHT,
                (i & 2) == 0 ? -1f : level.size.y);
            var p = Screen2(camera, corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min, max);
    }

    /// <summary>
    /// Writes the verdict only when its version differs from the one shown. After a rebuild
    /// shownVerdict is -2, so the next call always gets past the test: with no answer yet it writes
    /// "Solving…" and then rests at -1 until one comes.
    /// </summary>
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
            verdictText.Color = Ink;
            ShowMark(Waiting, "…");
            return;
        }

        // An answer to an earlier version is still shown, but with a prefix and the waiting mark,
        // until the answer to the newest edit replaces it.
        var stale = answer.Version != Editor.Version;
        var solved = answer.Result.Status == SolverStatus.Solved;
        verdictText.Value = (stale ? "(solving the newest edit) " : string.Empty) + EditorVerdict.Describe(answer.Result, Editor.Level);
        verdictText.Color = solved ? Good : Bad;
        ShowMark(stale ? Waiting : solved ? Good : Bad, stale ? "…" : solved ? "✓" : "✗");
        // The ring is hidden for a stale answer, because its index counts the blocks of an earlier
        // level and might point at another block now.
        MarkStuckBlock(stale ? -1 : answer.Result.RefusedBlock);
    }

    /// <summary>
    /// The parts are taken to exist: BuildUI makes them along with verdictText, which ShowVerdict
    /// has already checked.
    /// </summary>
    private void ShowMark(Color color, string glyph)
    {
        verdictMark!.Color = color;
        verdictGlyph!.Value = glyph;
        topBar!.OutlineColor = color == Waiting ? Edge : color.WithAlpha(0.6f);
    }

    /// <summary>Rings the block (by its index among the level's blocks) that can never leave, over the board.</summary>
    private void MarkStuckBlock(int blockIndex)
    {
        // The index counts blocks only. In a list of gate, block, block, index 1 is the third
        // element. A negative index or one past the end gives null, which hides the ring.
        var block = blockIndex < 0 ? null : Editor.Level.levelElements.Where(e => e.IsBlock).ElementAtOrDefault(blockIndex);
        if (stuckMarker == null || canvas == null || Camera.Main is not { } camera || block == null)
        {
            stuckMarker?.SceneObject.SetActive(false);
            return;
        }

        var screen = camera.WorldToScreenPoint(new Vector3(block.position.x, BlockMeshBuilder.DEFAULT_HEIGHT, block.position.y));
        var scale = canvas.ScaleFactor <= 0f ? 1f : canvas.ScaleFactor;
        // Pixels are divided by the canvas scale to get canvas units: 600 pixels at a scale of 0.5
        // are 1200 units.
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

    /// <summary>
    /// Copies the editor's state into the palette's texts, swatches and highlights. It takes the
    /// widgets to exist, so BuildUI must have run. RebuildBoard calls it after a level change,
    /// SelectTool and Settings after a change of tool or tool setting.
    /// </summary>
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
        // The text follows the switch's two roles: open or closed doors while the gate effect tool
        // is chosen, and the axis otherwise.
        toggleText!.Value = e.Tool == EditorTool.GateEffect ? (e.Effect.opened ? "Open" : "Closed") : (e.Effect.horizontal ? "Rows" : "Columns");
        gateEffectText!.Value = e.Effect.DescribeGateEffect();
        typeButton!.TargetGraphic!.Color = e.Level.type == LevelType.Hard ? Color.Lerp(Color.White, Bad, 0.2f) : Color.White;
        foreach (var (tool, button) in toolButtons)
        {
            var chosen = tool == e.Tool;
            Face(button).Color = chosen ? ToolAccent : Color.White;
            Face(button).OutlineColor = chosen ? Ink : ToolAccent.WithAlpha(0.45f);
            button.SceneObject.GetComponentInChildren<Text>(true)!.Color = chosen ? Color.White : Ink;
        }

        // What a press on the board does now: the tool, and the colour it paints in when it uses one.
        var label = Array.Find(Tools, t => t.tool == e.Tool).label;
        // For a tool that uses no colour the first value hides the swatch, and the colour beside
        // it only fills the place.
        var (swatched, swatch) = e.Tool switch
        {
            EditorTool.Gate or EditorTool.ColorObstacle => (true, e.Color),
            EditorTool.Block => (true, e.Color),
            EditorTool.BlockEffect => (true, e.Effect.color),
            _ => (false, e.Color),
        };
        toolTag!.Value = e.Tool switch
        {
            EditorTool.Block => $"{label}: {e.Shape} in {e.Color}",
            EditorTool.Gate or EditorTool.ColorObstacle => $"{label} in {e.Color}",
            EditorTool.BlockEffect => $"{label}: {e.Effect.DescribeBlockEffect()}",
            EditorTool.GateEffect => $"{label}: {e.Effect.DescribeGateEffect()}",
            _ => label,
        };
        toolSwatch!.SceneObject.SetActive(swatched);
        toolSwatch.Color = BlockColorPalette.GetColor(swatch);

        ShowMessage();
    }

    // ---- palette actions ----

    public void SelectTool(EditorTool tool)
    {
        Editor.Tool = tool;
        RefreshLabels();
    }

    /// <summary>
    /// Runs a change to what the tools will place, such as effect, shape or colour, and refreshes
    /// the labels without rebuilding the board. The Board group's buttons call the editor directly
    /// instead and leave their labels to the rebuild.
    /// </summary>
    private void Settings(Action change)
    {
        change();
        RefreshLabels();
    }

    private static T Step<T>(T[] values, T current, int step)
        where T : struct, Enum
    {
        var i = Array.IndexOf(values, current);
        // Wraps at both ends; adding the length keeps the sum from going negative. With 4 values,
        // index 0 and step -1 give (0 - 1 + 4) % 4 = 3. A value missing from the list counts as
        // index 0, so stepping also works from None.
        return values[((i < 0 ? 0 : i) + step + values.Length) % values.Length];
    }

    /// <summary>
    /// Treats the colours as the numbers 0 to COLOR_COUNT - 1 and goes round them, the last being
    /// followed by 0.
    /// </summary>
    private static BlockColor StepColor(BlockColor c, int step) => (BlockColor)(((int)c + step + LevelEditor.COLOR_COUNT) % LevelEditor.COLOR_COUNT);

    public void TestPlay() => Workspace.TestPlay();

    public static void LeaveToMenu() => SceneManager.LoadScene(GameConsts.SCENE_MENU);

    public void Save()
    {
        // The panel does not look at the result itself: as with the two clipboard actions below,
        // the editor's message is what tells the user how it went.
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
            // Made on first use from the shipped levels, or from an empty list without a shipped
            // database. It is then only hidden and shown, and the close button calls this same
            // method.
            chart = DifficultyChart.Create(canvasRoot!, Workspace.Shipped?.levels ?? []);
            chart.RectTransform!.Place(Vector2.Zero, RoomCentre(), new Vector2(DifficultyChart.WIDTH, DifficultyChart.HEIGHT), new Vector2(0.5f, 0.5f));
            var close = UIFactory.Button(chart.Transform, "Close Chart", "×", new Vector2(72f, 72f), Key, Ink, ToggleChart, 36f, 44f);
            close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(72f, 72f), new Vector2(1f, 1f));
            return;
        }

        chart.SceneObject.SetActive(!chart.SceneObject.ActiveSelf);
        // Placed again at each toggle, since the board's room may have moved with a resize.
        chart.RectTransform!.Place(Vector2.Zero, RoomCentre(), new Vector2(DifficultyChart.WIDTH, DifficultyChart.HEIGHT), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The middle of the board's room in canvas units from the bottom-left, where a card over the board goes.</summary>
    private Vector2 RoomCentre()
    {
        var scale = canvas == null || canvas.ScaleFactor <= 0f ? 1f : canvas.ScaleFactor;
        // With no usable band the card goes to the middle of the screen.
        var band = FreeBand() ?? new Rect(0f, 0f, Screen.Width, Screen.Height);
        return new Vector2(band.X + band.Width * 0.5f, band.Y + band.Height * 0.5f) / scale;
    }

    /// <summary>Opens or closes the card that publishes the level to the players' gallery.</summary>
    public void TogglePublish()
    {
        if (publishCard == null)
        {
            // The card is given a function and not the level, so it asks for the editor's level
            // when it needs it. The closing callback likewise reads publishCard only when called,
            // after the assignment is done.
            publishCard = EditorPublishCard.Create(canvasRoot!, () => Editor.Level, line =>
            {
                if (messageText != null)
                {
                    messageText.Value = line;
                }
            }, () => publishCard!.SceneObject.SetActive(false));
            // Hidden straight away so that the test below sees a closed card and the first press
            // opens it.
            publishCard.SceneObject.SetActive(false);
        }

        if (publishCard.SceneObject.ActiveSelf)
        {
            publishCard.SceneObject.SetActive(false);
            return;
        }

        publishCard.RectTransform.Place(Vector2.Zero, RoomCentre(), new Vector2(EditorPublishCard.WIDTH, EditorPublishCard.HEIGHT), new Vector2(0.5f, 0.5f));
        publishCard.Open();
    }

    public EditorPublishCard? PublishCard => publishCard;

    public void ToggleOpenList()
    {
        // Closing only hides the card. Opening builds it afresh, so files added or removed in the
        // folder since then show up.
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
            // Turning a page comes through here too, and the old card must go before its successor
            // takes its place.
            SceneObject.Destroy(openList);
        }

        var files = LevelEditor.LevelFiles(Workspace.LevelsFolder);
        var card = UIFactory.Image(canvasRoot!, OPEN_LIST_NAME, Paper, new Vector2(PALETTE_WIDTH, 760f), 32f);
        card.OutlineWidth = 4f;
        card.OutlineColor = Edge;
        card.RectTransform.Place(Vector2.Zero, RoomCentre(), new Vector2(PALETTE_WIDTH, 760f), new Vector2(0.5f, 0.5f));
        openList = card.SceneObject;
        var title = UIFactory.Label(card.Transform, "Title", files.Count == 0 ? "No level files in " + Workspace.LevelsFolder : $"Open a level ({files.Count} in the folder)", 32f, Ink, TextAnchor.MiddleLeft, bold: true);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, -12f), new Vector2(PALETTE_WIDTH - 140f, 60f), new Vector2(0f, 1f));
        var close = UIFactory.Button(card.Transform, "Close Open List", "×", new Vector2(72f, 72f), Key, Ink, ToggleOpenList, 36f, 44f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(72f, 72f), new Vector2(1f, 1f));
        // The last page is (count - 1) / 20: page 2 for 41 files and page 0 for 20. An empty
        // folder gives page 0 as well.
        openPage = Math.Clamp(openPage, 0, Math.Max(0, (files.Count - 1) / OPEN_PAGE));
        var page = files.Skip(openPage * OPEN_PAGE).Take(OPEN_PAGE).ToList();
        for (var i = 0; i < page.Count; i++)
        {
            // Declared inside the loop so that each button's action keeps its own path; capturing
            // i would leave all of them with its final value.
            var path = page[i];
            var button = UIFactory.Button(card.Transform, "Open " + Path.GetFileName(path), Path.GetFileNameWithoutExtension(path), new Vector2(240f, 100f), Key, Ink, () => OpenFile(path), 20f, 30f);
            // Four to a row from the top left: i = 6 is column 2 of row 1, at x = 528 and y =
            // -202. The fourth column ends at 1020, inside the 1040 wide card.
            button.RectTransform.Place(new Vector2(0f, 1f), new Vector2(24f + i % 4 * 252f, -90f - i / 4 * 112f), new Vector2(240f, 100f), new Vector2(0f, 1f));
        }

        if (files.Count > OPEN_PAGE)
        {
            var more = UIFactory.Button(card.Transform, "More Files", "More…", new Vector2(240f, 72f), Key, Ink, () =>
            {
                // After the last page comes the first: with 41 files, page 2 gives 3 × 20 = 60,
                // which is at least 41, so the list returns to page 0.
                openPage = (openPage + 1) * OPEN_PAGE >= files.Count ? 0 : openPage + 1;
                BuildOpenList();
            }, 20f, 30f);
            more.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(240f, 72f), new Vector2(0.5f, 0f));
        }
    }

    private void OpenFile(string path)
    {
        Editor.OpenFile(path);
        // The list closes whatever came of the opening; the message line reports it.
        openList?.SetActive(false);
        ShowMessage();
    }

    // ---- building the palette ----

    /// <summary>A titled group of the palette, tinted in its accent so the groups tell apart at a glance.</summary>
    private readonly record struct Section(Transform Transform, Color Accent, float Width);

    /// <summary>
    /// Makes the widgets once, and Layout places the bar, the palette and the exit button at the
    /// end. RebuildBoard depends on both, as its framing reads their rectangles.
    /// </summary>
    private void BuildUI()
    {
        canvas = UIFactory.Canvas("Editor UI", 10);
        canvasRoot = canvas.Transform;
        // Dark and wider than a cell, so it reads over a block of any colour.
        stuckMarker = UIFactory.Image(canvasRoot, STUCK_MARKER_NAME, Color.Clear, new Vector2(150f, 150f), 75f);
        stuckMarker.OutlineWidth = 12f;
        stuckMarker.OutlineColor = Ink;
        // The ring lies over the board, so it must not catch the presses meant for the cells under
        // it.
        stuckMarker.RaycastTarget = false;
        stuckMarker.SceneObject.SetActive(false);

        topBar = UIFactory.Image(canvasRoot, "Top Bar", Paper, new Vector2(PALETTE_WIDTH, TOP_HEIGHT), 32f);
        topBar.OutlineWidth = 4f;
        topBar.OutlineColor = Edge;
        verdictMark = UIFactory.Image(topBar.Transform, "Verdict Mark", Waiting, new Vector2(MARK_SIZE, MARK_SIZE), MARK_SIZE * 0.5f);
        verdictMark.RaycastTarget = false;
        verdictMark.RectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -18f), new Vector2(MARK_SIZE, MARK_SIZE), new Vector2(0f, 1f));
        verdictGlyph = UIFactory.Label(verdictMark.Transform, "Glyph", "…", 56f, Color.White, TextAnchor.MiddleCenter, bold: true);
        verdictGlyph.RaycastTarget = false;
        var textLeft = 40f + MARK_SIZE;
        verdictText = UIFactory.Label(topBar.Transform, VERDICT_NAME, "Solving…", 30f, Ink, TextAnchor.MiddleLeft, bold: true);
        verdictText.WordWrap = true;
        verdictText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(textLeft, -8f), new Vector2(PALETTE_WIDTH - textLeft - 20f, 104f), new Vector2(0f, 1f));
        messageText = UIFactory.Label(topBar.Transform, MESSAGE_NAME, string.Empty, 26f, Ink.WithAlpha(0.75f), TextAnchor.MiddleLeft);
        messageText.WordWrap = true;
        messageText.RectTransform.Place(new Vector2(0f, 0f), new Vector2(20f, 6f), new Vector2(PALETTE_WIDTH - 40f, 56f), new Vector2(0f, 0f));

        // Opened from a level (the developer panel), the editor leads back to the game's menu; the workspace
        // stays, so the next visit finds the level as it was left.
        if (SceneManager.HasSceneInBuild(GameConsts.SCENE_MENU))
        {
            exitButton = UIFactory.Button(canvasRoot, EXIT_BUTTON_NAME, "Menu", new Vector2(160f, 76f), Color.White, Ink, LeaveToMenu, 24f, 30f);
            Face(exitButton).OutlineWidth = 4f;
            Face(exitButton).OutlineColor = Edge;
        }

        // Built from the bottom up: file, board, the tool's fields, what to paint, the tools.
        var heights = new[] { SectionHeight(1), SectionHeight(1), SectionHeight(2), SectionHeight(1), SectionHeight(2) };
        // Three groups of 122 and two of 210, four gaps of 8 and 10 at either end make 838.
        var paletteHeight = heights.Sum() + (heights.Length - 1) * SECTION_GAP + 2 * SIDE_PAD;
        palette = UIFactory.Image(canvasRoot, "Palette", Paper.WithAlpha(0.94f), new Vector2(PALETTE_WIDTH + 2 * SIDE_PAD, paletteHeight), 32f);
        palette.OutlineWidth = 4f;
        palette.OutlineColor = Edge;
        var p = palette.Transform;
        // Bottom edge of the next group, moved up by each AddSection call: 10 for File, then 10 +
        // 122 + 8 = 140 for Board.
        var y = SIDE_PAD;
        var file = AddSection(p, "File", "File", FileAccent, 1, ref y);
        var board = AddSection(p, "Board", "Board", BoardAccent, 1, ref y);
        var fields = AddSection(p, "Fields", "Effect fields", FieldAccent, 2, ref y);
        var paint = AddSection(p, "Paint", "What to paint", PaintAccent, 1, ref y);
        var tools = AddSection(p, "Tools", "Tools", ToolAccent, 2, ref y);

        Cell(file, 0, 0, 9, "Undo", () => { Editor.Undo(); ShowMessage(); });
        Cell(file, 0, 1, 9, "Redo", () => { Editor.Redo(); ShowMessage(); });
        var play = Cell(file, 0, 2, 9, "Play", TestPlay);
        Fill(play, UIArt.PLAY_GREEN, UIArt.PLAY_GREEN_SHADOW);
        Cell(file, 0, 3, 9, "Save", Save);
        Cell(file, 0, 4, 9, "Open", ToggleOpenList);
        Cell(file, 0, 5, 9, "Copy code", CopyCode);
        Cell(file, 0, 6, 9, "Paste code", PasteCode);
        Cell(file, 0, 7, 9, "Chart", ToggleChart);
        Cell(file, 0, 8, 9, EditorPublishCard.TITLE, TogglePublish);

        Cell(board, 0, 0, 9, "W-", () => Editor.Resize(Editor.Width - 1, Editor.Height));
        Cell(board, 0, 1, 9, "W+", () => Editor.Resize(Editor.Width + 1, Editor.Height));
        sizeText = Caption(board, 0, 2, 9, "Size");
        Cell(board, 0, 3, 9, "H-", () => Editor.Resize(Editor.Width, Editor.Height - 1));
        Cell(board, 0, 4, 9, "H+", () => Editor.Resize(Editor.Width, Editor.Height + 1));
        // Buttons whose label is a sign or an amount get a separate name, from which their scene
        // object is named; the arrows would otherwise share one.
        Cell(board, 0, 5, 9, "-5 s", () => Editor.SetDuration(Editor.Level.duration - 5f), "Time-");
        durationText = Caption(board, 0, 6, 9, "Time");
        Cell(board, 0, 7, 9, "+5 s", () => Editor.SetDuration(Editor.Level.duration + 5f), "Time+");
        typeButton = Cell(board, 0, 8, 9, "Normal", () => Editor.SetType(Editor.Level.type == LevelType.Hard ? LevelType.Normal : LevelType.Hard));
        typeText = typeButton.SceneObject.GetComponentInChildren<Text>(true);

        Cell(fields, 1, 0, 8, "◀", () => Settings(() => Editor.Effect.blockEffect = Step(BlockEffects, Editor.Effect.blockEffect, -1)), "Effect Back");
        effectText = Caption(fields, 1, 1, 8, "Effect", span: 2);
        Cell(fields, 1, 3, 8, "▶", () => Settings(() => Editor.Effect.blockEffect = Step(BlockEffects, Editor.Effect.blockEffect, 1)), "Effect Next");
        // N- and N+ keep the number between 1 and 99.
        Cell(fields, 1, 4, 8, "N-", () => Settings(() => Editor.Effect.number = Math.Max(1, Editor.Effect.number - 1)));
        Cell(fields, 1, 5, 8, "N+", () => Settings(() => Editor.Effect.number = Math.Min(99, Editor.Effect.number + 1)));
        (effectSwatch, effectColorText) = SwatchCell(fields, 1, 6, 8, 2, "Fx colour", () => Settings(() => Editor.Effect.color = StepColor(Editor.Effect.color, 1)));
        Cell(fields, 0, 0, 8, "◀", () => Settings(() => Editor.Effect.gateEffect = Step(GateEffects, Editor.Effect.gateEffect, -1)), "Gate Effect Back");
        gateEffectText = Caption(fields, 0, 1, 8, "Gate effect", span: 3);
        Cell(fields, 0, 4, 8, "▶", () => Settings(() => Editor.Effect.gateEffect = Step(GateEffects, Editor.Effect.gateEffect, 1)), "Gate Effect Next");
        // One switch: doors open or closed while the gate effect tool is chosen, else a fixed block's axis.
        toggleText = Cell(fields, 0, 5, 8, "Rows", () => Settings(() =>
        {
            if (Editor.Tool == EditorTool.GateEffect)
            {
                Editor.Effect.opened = !Editor.Effect.opened;
            }
            else
            {
                Editor.Effect.horizontal = !Editor.Effect.horizontal;
            }
        }), "Switch", span: 3).SceneObject.GetComponentInChildren<Text>(true);

        // Adding SHAPE_COUNT - 1 is a step back that cannot go below zero: from shape 0 it leads
        // to the last one.
        Cell(paint, 0, 0, 8, "◀", () => Settings(() => Editor.Shape = (BlockType)(((int)Editor.Shape + LevelEditor.SHAPE_COUNT - 1) % LevelEditor.SHAPE_COUNT)), "Shape Back");
        shapeText = Caption(paint, 0, 1, 8, "Shape", span: 3);
        Cell(paint, 0, 4, 8, "▶", () => Settings(() => Editor.Shape = (BlockType)(((int)Editor.Shape + 1) % LevelEditor.SHAPE_COUNT)), "Shape Next");
        (colorSwatch, colorText) = SwatchCell(paint, 0, 5, 8, 3, "Colour", () => Settings(() => Editor.Color = StepColor(Editor.Color, 1)));

        for (var i = 0; i < Tools.Length; i++)
        {
            var (tool, label) = Tools[i];
            // Row 0 is the lower one, so i = 0 to 4 land in row 1 and i = 7 in row 0, column 2. An
            // eleventh tool would get row -1, below the group, and needs another row first.
            var button = Cell(tools, 1 - i / 5, i % 5, 5, label, () => SelectTool(tool));
            toolButtons[tool] = button;
        }

        // The chosen tool and its colour, named in the tools' heading.
        toolSwatch = UIFactory.Image(tools.Transform, "Tool Swatch", Color.White, new Vector2(26f, 26f), 7f);
        toolSwatch.OutlineWidth = 2f;
        toolSwatch.OutlineColor = Ink.WithAlpha(0.6f);
        toolSwatch.RaycastTarget = false;
        toolSwatch.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-SECTION_PAD, -6f), new Vector2(26f, 26f), new Vector2(1f, 1f));
        toolTag = UIFactory.Label(tools.Transform, "Tool Tag", string.Empty, 24f, ToolAccent, TextAnchor.MiddleRight, bold: true);
        toolTag.RaycastTarget = false;
        // Ends 36 units further in than the swatch's right edge, which leaves the 26 wide swatch
        // and a gap of 10.
        toolTag.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-SECTION_PAD - 36f, -2f), new Vector2(640f, HEAD_HEIGHT), new Vector2(1f, 1f));

        Layout();
    }

    /// <summary>
    /// Tall screens keep the verdict at the top and the palette at the bottom with the board between; wide
    /// screens stack both on the right and give the board the rest.
    /// </summary>
    private void Layout()
    {
        if (canvas == null || topBar == null || palette == null)
        {
            return;
        }

        laidOut = (Screen.Width, Screen.Height);
        var size = canvas.Size;
        // Side by side needs more than 1040 × 1.6 + 20 = 1684 canvas units of width, and a screen
        // wider than it is high.
        var wide = size.X > PALETTE_WIDTH * 1.6f + 2 * SIDE_PAD && size.X > size.Y;
        var barSize = new Vector2(PALETTE_WIDTH, TOP_HEIGHT);
        var paletteSize = palette.RectTransform.Size;
        if (wide)
        {
            // The bar is 20 narrower than the palette, so the extra SIDE_PAD on the right centres
            // it above the palette.
            topBar.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-16f - SIDE_PAD, -16f), barSize, new Vector2(1f, 1f));
            palette.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-16f, 16f), paletteSize, new Vector2(1f, 0f));
            exitButton?.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -16f), new Vector2(160f, 76f), new Vector2(0f, 1f));
        }
        else
        {
            topBar.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), barSize, new Vector2(0.5f, 1f));
            palette.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), paletteSize, new Vector2(0.5f, 0f));
            // Here the button goes under the bar: 16 above the bar, the bar's 170 and 16 below it
            // put it 202 from the top.
            exitButton?.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -32f - TOP_HEIGHT), new Vector2(160f, 76f), new Vector2(0f, 1f));
        }
    }

    /// <summary>
    /// One row takes 32 + 80 + 10 = 122 and two take 210; only the space between rows gets a gap.
    /// </summary>
    private static float SectionHeight(int rows) => HEAD_HEIGHT + rows * ROW_HEIGHT + (rows - 1) * ROW_GAP + SECTION_PAD;

    private static Section AddSection(Transform palette, string name, string title, Color accent, int rows, ref float y)
    {
        var height = SectionHeight(rows);
        var panel = UIFactory.Image(palette, name + " Group", Color.Lerp(Paper, accent, 0.13f), new Vector2(PALETTE_WIDTH, height), 22f);
        panel.OutlineWidth = 3f;
        panel.OutlineColor = accent.WithAlpha(0.35f);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(Vector2.Zero, new Vector2(SIDE_PAD, y), new Vector2(PALETTE_WIDTH, height), Vector2.Zero);
        var heading = UIFactory.Label(panel.Transform, "Heading", title.ToUpperInvariant(), 22f, accent * new Color(0.8f, 0.8f, 0.8f, 1f), TextAnchor.MiddleLeft, bold: true);
        heading.RaycastTarget = false;
        heading.RectTransform.Place(new Vector2(0f, 1f), new Vector2(SECTION_PAD + 4f, -2f), new Vector2(400f, HEAD_HEIGHT), new Vector2(0f, 1f));
        // Leaves y at the bottom of the group that will stand above this one.
        y += height + SECTION_GAP;
        return new Section(panel.Transform, accent, PALETTE_WIDTH);
    }

    /// <summary>A button in column <paramref name="column"/> of <paramref name="columns"/> on a group's row (row 0 at the bottom).</summary>
    private static Button Cell(Section section, int row, int column, int columns, string label, Action action, string? name = null, int span = 1)
    {
        var (position, size) = Slot(section, row, column, columns, span);
        var button = UIFactory.Button(section.Transform, (name ?? label) + " Button", label, size, Color.White, Ink, action, 16f, 30f);
        Face(button).OutlineWidth = 3f;
        Face(button).OutlineColor = section.Accent.WithAlpha(0.45f);
        button.RectTransform.Place(Vector2.Zero, position, size, Vector2.Zero);
        // Narrow cells: a word shrinks to fit rather than breaking in two.
        if (button.SceneObject.GetComponentInChildren<Text>(true) is { } text)
        {
            text.RectTransform.Stretch(8f, 6f, 8f, 6f);
            // Only a label with a space may break, so "Copy code" can take two lines while a
            // single word stays on one.
            text.WordWrap = label.Contains(' ');
        }

        return button;
    }

    /// <summary>A colour button: a swatch of the colour beside its name.</summary>
    private static (Image swatch, Text name) SwatchCell(Section section, int row, int column, int columns, int span, string label, Action action)
    {
        var button = Cell(section, row, column, columns, label, action, span: span);
        var swatch = UIFactory.Image(button.Transform, "Swatch", Color.White, new Vector2(ROW_HEIGHT - 24f, ROW_HEIGHT - 24f), 12f);
        swatch.OutlineWidth = 3f;
        swatch.OutlineColor = Ink.WithAlpha(0.55f);
        swatch.RaycastTarget = false;
        swatch.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(ROW_HEIGHT - 24f, ROW_HEIGHT - 24f), new Vector2(0f, 0.5f));
        var name = button.SceneObject.GetComponentInChildren<Text>(true)!;
        // The text starts at 76, which is the swatch's 12 inset, its width of 56 and a gap of 8;
        // since both sizes come from ROW_HEIGHT, they move together.
        name.RectTransform.Stretch(ROW_HEIGHT - 4f, 8f, 12f, 8f);
        return (swatch, name);
    }

    /// <summary>Paints a button solid with a darker rim and a white label: the one press that matters most in its group.</summary>
    private static void Fill(Button button, Color color, Color rim)
    {
        // These colours last, because RefreshLabels repaints the faces of the tool buttons and the
        // type button only.
        Face(button).Color = color;
        Face(button).OutlineColor = rim;
        var label = button.SceneObject.GetComponentInChildren<Text>(true);
        if (label != null)
        {
            label.Color = Color.White;
        }
    }

    /// <summary>
    /// A text that fills a cell as a button would, empty until RefreshLabels writes it, and
    /// shrinking down to size 14 for long effect names.
    /// </summary>
    private static Text Caption(Section section, int row, int column, int columns, string name, int span = 1)
    {
        var (position, size) = Slot(section, row, column, columns, span);
        var text = UIFactory.Label(section.Transform, name + " Caption", string.Empty, 28f, Ink, TextAnchor.MiddleCenter, bold: true);
        text.AutoSize = true;
        text.MinFontSize = 14f;
        text.RaycastTarget = false;
        text.RectTransform.Place(Vector2.Zero, position, size, Vector2.Zero);
        return text;
    }

    /// <summary>
    /// Expects the button's target graphic to be an Image; another kind or none would throw where
    /// the face is used.
    /// </summary>
    private static Image Face(Button button) => (Image)button.TargetGraphic!;

    /// <summary>
    /// Works out a cell's place from the group's bottom-left corner. Of the 1040, 1020 is left
    /// inside the padding, so eight columns are (1020 - 7 × 8) / 8 = 120.5 wide, and column 3 of
    /// row 1 starts at (395.5, 98).
    /// </summary>
    private static (Vector2 position, Vector2 size) Slot(Section section, int row, int column, int columns, int span)
    {
        var inner = section.Width - 2 * SECTION_PAD;
        var width = (inner - (columns - 1) * ROW_GAP) / columns;
        // A wider cell also takes in the gaps it covers: two of eight columns make 241 + 8 = 249.
        // Column plus span must not exceed the number of columns, or the cell runs out of the
        // group.
        var size = new Vector2(width * span + (span - 1) * ROW_GAP, ROW_HEIGHT);
        var position = new Vector2(SECTION_PAD + column * (width + ROW_GAP), SECTION_PAD + row * (ROW_HEIGHT + ROW_GAP));
        return (position, size);
    }
}
