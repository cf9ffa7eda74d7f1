/*
 * Drives the level editor and its test play on a headless host, with scripted taps, drags,
 * shortcuts and resizes, and checks the edited level, the board built from it and the text the
 * panel shows. Each test starts from a new host with the editor open; the helpers find a button by
 * name or project a cell to the screen, tap there and run a frame so the effect can be read.
 * Verdicts and chart figures come from worker threads, so those tests keep running frames until an
 * answer lands. Scenes, the clipboard and the current board are reached through statics, which is
 * why the teardown matters to the tests that follow.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.Editor;

/// <summary>The editor scene on the headless host: palette buttons and board cells tapped with the scripted pointer.</summary>
public sealed class EditorSceneTests : IDisposable
{
    /// <summary>
    /// Handed to the editor scene as its levels folder, so the save test can look for the written
    /// file here.
    /// </summary>
    private readonly ScratchFolder folder = new("pinegrove-editor-scene");
    private readonly LogCapture logs = new();
    private readonly HeadlessHost host;

    public EditorSceneTests()
    {
        host = new HeadlessHost(1f / 50f);
        // The game scene is registered beside the editor because test play switches to it within
        // the same host.
        host.Start([EditorScene.Definition(folder.Path), GameScene.Definition]);
        host.RunFrame();
    }

    public void Dispose()
    {
        // The host goes first, while the folder its editor saves into still exists. The database
        // and the clipboard are static state that would otherwise outlive this test, such as the
        // clipboard set by the copy and paste test.
        host.Dispose();
        GameScene.ResetDatabase();
        Application.Clipboard = null;
        logs.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Looked up anew on each use, as test play leaves the editor scene and returns to it. A
    /// missing panel throws here with a clear message instead of failing later on a null.
    /// </summary>
    private EditorPanel Panel => SceneManager.FindObjectOfType<EditorPanel>() ?? throw new InvalidOperationException("no editor panel");

    private LevelEditor Editor => Panel.Editor;

    private static Vector2Int C(int x, int y) => new(x, y);

    /// <summary>Taps the centre of the named palette button (names end in " Button", list entries do not).</summary>
    private void TapButton(string name)
    {
        var button = FindButton(name);
        host.Tap(button.RectTransform!.ScreenRect.Center);
        host.RunFrame();
    }

    /// <summary>
    /// Searches the roots of the active scene first and takes the first match. Failing that, it
    /// searches under the workspace's own object, which reaches buttons outside those roots while
    /// the game scene is active. There Single throws if the name is missing or occurs twice, so a
    /// mistyped name fails the test at once.
    /// </summary>
    private static Button FindButton(string name)
    {
        foreach (var scene in new[] { SceneManager.GetActiveScene() })
        {
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentsInChildren<Button>(false).FirstOrDefault(b => b.SceneObject.Name == name);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return SceneManager.FindObjectOfType<EditorWorkspace>()!.SceneObject.GetComponentsInChildren<Button>(false).Single(b => b.SceneObject.Name == name);
    }

    /// <summary>A tap on the top of a board cell, projected through the editor's camera.</summary>
    private void TapCell(Vector2Int cell)
    {
        // Board y becomes world z: cell (3, 4) is aimed at x 3, z 4, at half the default block
        // height.
        host.Tap(host.WorldToScreen(new Vector3(cell.x, BlockMeshBuilder.DEFAULT_HEIGHT * 0.5f, cell.y)));
        host.RunFrame();
    }

    /// <summary>Frames run while a worker thread answers, for up to the real seconds given.</summary>
    private bool RunUntilAnswered(Func<bool> done, float seconds)
    {
        // Real time is measured, not game time, because the worker's speed does not depend on how
        // many frames run. The condition is tested before the clock, so an answer already there
        // returns true without running a frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            host.RunFrame();
            // Gives the worker processor time between frames.
            Thread.Sleep(1);
        }

        return true;
    }

    private void WaitForVerdict()
    {
        // An answer to an older edit may still be the latest one, so its version has to match the
        // editor's and the worker has to be idle. With no answer yet, the null version matches
        // nothing and the wait goes on.
        Assert.True(RunUntilAnswered(() => Panel.Workspace.Verdict.Latest?.Version == Editor.Version && !Panel.Workspace.Verdict.IsWorking, 30f), "the verdict did not arrive");
        // The answer can land after the last frame of the wait; one more lets the panel show it
        // before its line is read.
        host.RunFrame();
    }

    [Fact]
    public void TappingTheBoardPaintsWithTheChosenToolAndTheBoardIsRebuilt()
    {
        TapButton("Gate Button");
        TapCell(C(0, 4));
        Assert.True(Editor.At(C(0, 4)).IsGate, Editor.Message);

        TapButton("Block Button");
        TapCell(C(3, 4));
        // Single also proves that the new level held no block before the tap.
        var block = Assert.Single(Editor.Level.levelElements, e => e.IsBlock);
        Assert.Equal(C(3, 4), block.position);

        // What the editor shows is the game's own board built from the level.
        var board = LevelController.LevelRepresentation!;
        Assert.Single(board.ActiveBlocks);
        Assert.Equal(C(3, 4), ((LevelBlockBehavior)board.ActiveBlocks.Single()).MatrixPosition);

        // A press held over a run of frame cells paints one gate of that length, undone as one step.
        TapButton("Gate Button");
        // The pointer crosses cells 2 to 5 of row 0, one cell a frame, so no cell is jumped over
        // between two frames.
        host.PressAt(new Vector3(2, 0.3f, 0));
        host.RunFrame();
        for (var x = 3; x <= 5; x++)
        {
            host.MoveTo(new Vector3(x, 0.3f, 0));
            host.RunFrame();
        }

        host.ReleaseAt(new Vector3(5, 0.3f, 0));
        host.RunFrames(2);
        // Range takes a start and a count: (2, 4) gives x = 2, 3, 4 and 5, the four cells of the
        // stroke.
        Assert.Equal(4, Enumerable.Range(2, 4).Count(x => Editor.At(C(x, 0)).IsGate));
        TapButton("Undo Button");
        Assert.Equal(0, Enumerable.Range(2, 4).Count(x => Editor.At(C(x, 0)).IsGate));
    }

    [Fact]
    public void TheVerdictFollowsTheNewestEditWithoutHoldingAFrame()
    {
        TapButton("Block Button");
        TapCell(C(3, 4));
        WaitForVerdict();
        // No gate has been painted yet, so the only block has no way out.
        Assert.StartsWith("Not solvable", Panel.VerdictLine);
        Assert.Contains("Red Single", Panel.VerdictLine);

        // The stuck block is ringed where it stands on the screen.
        var marker = Panel.StuckMarker!;
        Assert.True(marker.SceneObject.ActiveInHierarchy);
        // Measured at the block's full height, where the ring is centred, with under two pixels
        // allowed between them.
        var blockOnScreen = host.WorldToScreen(new Vector3(3, BlockMeshBuilder.DEFAULT_HEIGHT, 4));
        Assert.True(Vector2.Distance(marker.RectTransform.ScreenRect.Center, blockOnScreen) < 2f, $"the ring is at {marker.RectTransform.ScreenRect.Center}, the block at {blockOnScreen}");

        TapButton("Gate Button");
        TapCell(C(0, 4));
        WaitForVerdict();
        // The gate at (0, 4) lies in the block's own row, so a single move takes the block out.
        // The marker fetched earlier is read again to see that it is now hidden.
        Assert.StartsWith("Solvable: 1 move,", Panel.VerdictLine);
        Assert.False(marker.SceneObject.ActiveInHierarchy);

        // Several edits in a row: the answer shown is the one for the last of them.
        TapButton("Block Button");
        // No wait between these taps: every one is a new edit, and an answer to an earlier one
        // must not be left standing. With the first block they make four, and the solution takes
        // four moves.
        TapCell(C(5, 4));
        TapCell(C(5, 6));
        TapCell(C(2, 7));
        WaitForVerdict();
        Assert.Equal(Editor.Version, Panel.Workspace.Verdict.Latest!.Value.Version);
        Assert.StartsWith("Solvable: 4 moves", Panel.VerdictLine);
    }

    [Fact]
    public void EffectsAreSetWithTheirFieldsFromThePalette()
    {
        TapButton("Block Button");
        TapCell(C(3, 4));
        TapButton("Effect Button");
        TapButton("Effect Next Button");
        TapButton("Effect Next Button");
        Assert.Equal(BlockEffectType.Ice, Editor.Effect.blockEffect);
        // Two presses bring the number to 3, the turns expected on the ice below.
        TapButton("N+ Button");
        TapButton("N+ Button");
        TapCell(C(3, 4));
        var effect = Assert.Single(Editor.BlockCovering(C(3, 4))!.blockEffects!);
        Assert.Equal(BlockEffectType.Ice, effect.type);
        Assert.Equal(3, effect.iceTurnsAmount);

        // A gate effect with its field, on the gate the touch names.
        TapButton("Gate Button");
        // The gate has to be painted before an effect can be put on it.
        TapCell(C(0, 4));
        TapButton("Gate fx Button");
        TapButton("Gate Effect Next Button");
        Assert.Equal(GateEffectType.Doors, Editor.Effect.gateEffect);
        // Set before the tap, since the effect takes the fields as they stand when it is placed;
        // this is what makes the doors open.
        TapButton("Switch Button");
        TapCell(C(0, 4));
        Assert.True(Assert.Single(Editor.At(C(0, 4)).gateEffects!).isOpened);
        // The second tap with the same effect switches the doors off, so the chains put on next
        // are the gate's only effect, as Single requires.
        TapCell(C(0, 4));
        TapButton("Gate Effect Next Button");
        Assert.Equal(GateEffectType.Chains, Editor.Effect.gateEffect);
        TapCell(C(0, 4));
        var gateEffect = Assert.Single(Editor.At(C(0, 4)).gateEffects!);
        Assert.Equal(GateEffectType.Chains, gateEffect.type);
        // N+ was not pressed again after the ice, yet 3 is expected here too.
        Assert.Equal(3, gateEffect.keysAmount);
        Assert.Single(LevelController.LevelRepresentation!.ActiveBlocks);
    }

    [Fact]
    public void AResizedWindowFramesTheBoardAsAFreshStartAtThatSizeDoes()
    {
        var cell = new Vector3(3, 0, 4);
        host.Resize(700, 1000);
        host.RunFrame();
        // Taken before the edit below, which frames the board again and would hide a wrong framing
        // after the resize.
        var reframed = host.WorldToScreen(cell);

        // An edit builds the board again and frames it from the start at the new size.
        Editor.SetDuration(Editor.Level.duration + 5f);
        host.RunFrame();

        Assert.True(Vector2.Distance(reframed, host.WorldToScreen(cell)) < 0.5f, $"the resize put the cell at {reframed}, a fresh framing at {host.WorldToScreen(cell)}");
    }

    [Fact]
    public void ShortcutsUndoAndRedo()
    {
        TapButton("Block Button");
        TapCell(C(3, 4));
        Assert.Single(Editor.Level.levelElements, e => e.IsBlock);

        host.Input.QueueShortcut(InputShortcut.Undo);
        host.RunFrames(2);
        Assert.DoesNotContain(Editor.Level.levelElements, e => e.IsBlock);
        // The level and the board built from it are checked apart: an undo that changed only the
        // data would leave the block on show.
        Assert.Empty(LevelController.LevelRepresentation!.ActiveBlocks);

        host.Input.QueueShortcut(InputShortcut.Redo);
        host.RunFrames(2);
        Assert.Single(Editor.Level.levelElements, e => e.IsBlock);
        Assert.Single(LevelController.LevelRepresentation!.ActiveBlocks);
    }

    [Fact]
    public void CopyAndPasteGoThroughTheClipboardAndAHostileCodeIsRefusedOnScreen()
    {
        var clipboard = new LevelEditorTests.StaticClipboard(null);
        Application.Clipboard = clipboard;
        TapButton("Block Button");
        TapCell(C(3, 4));
        TapButton("Copy code Button");
        Assert.Equal(Editor.Code, clipboard.Text);
        // Kept as text, so later edits to the level cannot change what the paste is compared with.
        var copied = LevelCodec.ToJson(Editor.Level);

        // The block is removed first; otherwise a paste that did nothing would pass the
        // comparison.
        TapButton("Delete Button");
        TapCell(C(3, 4));
        Assert.DoesNotContain(Editor.Level.levelElements, e => e.IsBlock);
        TapButton("Paste code Button");
        Assert.Equal(copied, LevelCodec.ToJson(Editor.Level));

        // Neither '*' nor '!' belongs to the base64 alphabet, so this text cannot be decoded.
        clipboard.SetText("not*base64!");
        var version = Editor.Version;
        TapButton("Paste code Button");
        // The unchanged version shows that the refused code did not count as an edit, beyond
        // leaving the level equal.
        Assert.Equal(version, Editor.Version);
        Assert.Equal(copied, LevelCodec.ToJson(Editor.Level));
        Assert.StartsWith("The code was refused: ", Panel.MessageLine);
    }

    [Fact]
    public void SaveWritesIntoTheLevelsFolderAndOpenListsItsFiles()
    {
        TapButton("Block Button");
        TapCell(C(3, 4));
        TapButton("Save Button");
        var path = Path.Combine(folder.Path, "level_001.json");
        Assert.True(File.Exists(path), Panel.MessageLine);
        var saved = LevelCodec.ToJson(Editor.Level);

        // With the block deleted, the level differs from the file, so opening it has something to
        // bring back.
        TapButton("Delete Button");
        TapCell(C(3, 4));
        TapButton("Open Button");
        TapButton("Open level_001.json");
        Assert.Equal(saved, LevelCodec.ToJson(Editor.Level));
    }

    [Fact]
    public void TestPlayOpensTheGameOnTheLevelAndComesBackToTheSameEditor()
    {
        TapButton("Block Button");
        TapCell(C(3, 4));
        TapButton("Gate Button");
        TapCell(C(0, 4));
        // Picks a tool other than the one last used, so its survival can be checked after the
        // return.
        TapButton("Move Button");
        var level = LevelCodec.ToJson(Editor.Level);
        // The reference is kept to prove that the same editor comes back, undo history included,
        // and not a new one with an equal level.
        var editor = Editor;
        Assert.Equal("Pinegrove - Level editor", Application.WindowTitle);

        TapButton("Play Button");
        host.RunFrames(3);
        Assert.Equal(GameScene.NAME, SceneManager.GetActiveScene().Name);
        Assert.Equal("Pinegrove - Level editor, test play", Application.WindowTitle);
        var game = new Level.GameSceneFixture(host, logs);
        var block = Assert.Single(game.Blocks);
        // Drags the block along row 4 to the cell beside the gate at (0, 4), enough to win a level
        // with one block.
        game.Drag(block, C(1, 4));
        Assert.True(host.RunUntil(() => game.Session.IsCompleted, 600), "the edited level was not won in the game");

        TapButton(EditorWorkspace.BACK_BUTTON_NAME);
        host.RunFrames(3);
        Assert.Equal(EditorScene.NAME, SceneManager.GetActiveScene().Name);
        Assert.Same(editor, Editor);
        Assert.Equal("Pinegrove - Level editor", Application.WindowTitle);
        Assert.Equal(level, LevelCodec.ToJson(Editor.Level));
        Assert.Equal(EditorTool.Move, Editor.Tool);
        Assert.True(Editor.CanUndo);
        // The back button must not stay behind in the editor once test play is over.
        Assert.DoesNotContain(SceneManager.FindObjectsOfType<Button>(), b => b.SceneObject.Name == EditorWorkspace.BACK_BUTTON_NAME);
    }

    [Fact]
    public void TheChartShowsEveryShippedLevelsFigures()
    {
        TapButton("Chart Button");
        var chart = Panel.Chart!;
        Assert.True(RunUntilAnswered(() => chart.IsReady, 60f), "the chart was not measured");
        var shipped = Panel.Workspace.Shipped!;
        Assert.Equal(shipped.AmountOfLevels, chart.Points.Count);
        // Levels count from zero here, so GetLevel(4) is the fifth level and matches
        // chart.Points[4]. Solving it afresh checks the chart against the solver itself.
        var level5 = BoardSolver.Solve(shipped.GetLevel(4)!);
        Assert.Equal(level5.SolutionLength, chart.Points[4].Moves);
        // One shipped level that the solver cannot finish is enough to fail this.
        Assert.All(chart.Points, p => Assert.Equal(SolverStatus.Solved, p.Status));
        Assert.Equal(shipped.AmountOfLevels, chart.SceneObject.GetComponentsInChildren<Image>(true).Count(i => i.SceneObject.Name.StartsWith("Level ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The board is framed into what the verdict and the palette leave free, as large as fits, on a tall and a
    /// wide window and after the window changes shape.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(960, 540, 960, 540)]
    [InlineData(540, 960, 960, 540)]
    public void TheBoardFillsTheRoomThePaletteLeaves(int startWidth, int startHeight, int width, int height)
    {
        // The first two rows repeat the same size and cover a plain start; the third turns a tall
        // window into a wide one.
        host.Resize(startWidth, startHeight);
        host.RunFrames(2);
        host.Resize(width, height);
        host.RunFrames(2);

        var level = Editor.Level;
        var corners = new List<Vector2>();
        // Cells are centred on whole numbers, so the board reaches half a cell further on both
        // sides: five cells span -0.5 to 4.5.
        foreach (var x in new[] { -0.5f, level.size.x - 0.5f })
        {
            foreach (var z in new[] { -0.5f, level.size.y - 0.5f })
            {
                corners.Add(host.WorldToScreen(new Vector3(x, BlockMeshBuilder.DEFAULT_HEIGHT, z)));
            }
        }

        Rect RectOf(string name) => SceneManager.FindObjectsOfType<Image>().Single(i => i.SceneObject.Name == name).RectTransform.ScreenRect;
        var palette = RectOf("Palette");
        var bar = RectOf("Top Bar");
        Assert.All(corners, c => Assert.False(palette.Contains(c) || bar.Contains(c), $"a board corner at {c} sits under the palette or the verdict"));
        Assert.All(corners, c => Assert.True(c.X >= 0 && c.X <= width && c.Y >= 0 && c.Y <= height, $"a board corner at {c} is off the {width}x{height} window"));

        // The room left: between the palette and the verdict on a tall window, left of both on a wide one.
        var wide = width > height;
        // Screen y grows from the palette towards the bar on a tall window: with a palette from 0
        // to 300 and a bar starting at 900, 600 is left. On a wide window the room ends at
        // whichever of the two starts further left.
        var room = wide ? new Vector2(MathF.Min(palette.X, bar.X), height) : new Vector2(width, bar.Y - palette.Y - palette.Height);
        var span = new Vector2(corners.Max(c => c.X) - corners.Min(c => c.X), corners.Max(c => c.Y) - corners.Min(c => c.Y));
        // Filling one direction is enough, since a board that keeps its shape is limited by the
        // tighter one.
        Assert.True(span.X > room.X * 0.6f || span.Y > room.Y * 0.6f, $"the board spans {span} of a room of {room}");
    }
}
