/*
 * Drives a LevelEditor directly and judges it by the level's JSON, LevelValidator, the saved file
 * text and the compressed code. Most tests take the board from Small(), make one edit through
 * Apply or a direct method, then compare the result with a JSON snapshot taken earlier. The theory
 * tables supply a case name for failure messages, the inputs and the expected outcome, with cells
 * chosen to match that board. Each test builds its own editor, and those that touch the disk work
 * in a ScratchFolder, so no test depends on another's edits.
 */
using System.Text.Json;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.Editor;

/// <summary>The editor's operations on a level, without a scene: each edit, each refusal, undo and redo, files and codes.</summary>
[Parallel]
public sealed class LevelEditorTests
{
    /// <summary>
    /// A string snapshot is unaffected by later edits to the level, so a copy taken before an edit
    /// can be compared with one taken after it. It covers everything the codec writes, not just the
    /// edited cell.
    /// </summary>
    private static string Json(LevelData level) => LevelCodec.ToJson(level);

    private static Vector2Int C(int x, int y) => new(x, y);

    /// <summary>A 6×6 board: a red single at (2, 2), an obstacle at (4, 1), a blue gate run of two on the left side.</summary>
    private static LevelEditor Small()
    {
        // The four edits below go through the editor, so the board arrives with undo history
        // already in it. Cells 1 to 4 are the inside on both axes; rows and columns 0 and 5 are
        // the frame.
        var editor = new LevelEditor(LevelEditor.NewLevel(6, 6));
        editor.PlaceBlock(C(2, 2), BlockType.Single, BlockColor.Red);
        editor.Paint(C(4, 1), ElementType.Obstacle);
        // The two gates are neighbours of one colour and so form a single run, whose lowest cell
        // is (0, 2). The gate effect tests depend on that.
        editor.PaintGate(C(0, 2), BlockColor.Blue);
        editor.PaintGate(C(0, 3), BlockColor.Blue);
        return editor;
    }

    /// <summary>
    /// An in-memory clipboard: GetText returns the starting text until SetText replaces it, and
    /// null stands for a clipboard with no text.
    /// </summary>
    public sealed class StaticClipboard(string? text) : IClipboard
    {
        public string? Text { get; private set; } = text;

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;
    }

    /// <summary>
    /// Each row gives a tool, a cell on the Small() board and the element type the cell must have
    /// afterwards. Delete appears twice because its result depends on the place: the frame gets
    /// wall back, the inside gets floor.
    /// </summary>
    public static TheoryData<string, EditorTool, int, int, ElementType> Paints() => new()
    {
        { "floor over a block takes the block away", EditorTool.Floor, 2, 2, ElementType.InnerTile },
        { "a wall over a gate", EditorTool.Wall, 0, 2, ElementType.Border },
        { "a gate in the frame", EditorTool.Gate, 5, 3, ElementType.Gate },
        { "an obstacle inside", EditorTool.Obstacle, 3, 3, ElementType.Obstacle },
        { "a colour obstacle inside", EditorTool.ColorObstacle, 4, 4, ElementType.InteractableObject },
        { "delete turns a gate back into wall", EditorTool.Delete, 0, 2, ElementType.Border },
        { "delete takes a block away", EditorTool.Delete, 2, 2, ElementType.InnerTile },
    };

    [Theory]
    [MemberData(nameof(Paints))]
    public void ToolPaintsTheCellAndTheLevelStaysSound(string name, EditorTool tool, int x, int y, ElementType expected)
    {
        var editor = Small();
        editor.Tool = tool;
        // Nothing on the Small() board is purple, so finding purple afterwards proves the tool
        // used the editor's current colour.
        editor.Color = BlockColor.Purple;

        Assert.True(editor.Apply(C(x, y)), name + ": " + editor.Message);

        Assert.Equal(expected, editor.At(C(x, y)).type);
        // Painting may not leave a level that the validator rejects, such as a gap in the frame;
        // null means no problem was found.
        Assert.Null(LevelValidator.Validate(editor.Level));
        // The pattern is matched before the && is applied, so this means Floor or Delete, and the
        // cell (2, 2). Deleting the gate at (0, 2) skips the check, because the red block must
        // survive that.
        if (tool is EditorTool.Floor or EditorTool.Delete && (x, y) == (2, 2))
        {
            Assert.DoesNotContain(editor.Level.levelElements, e => e.IsBlock);
        }

        if (tool is EditorTool.Gate or EditorTool.ColorObstacle)
        {
            Assert.Equal(BlockColor.Purple, editor.At(C(x, y)).blockColor);
        }
    }

    /// <summary>
    /// Each row is one edit that the Small() board has no room for. The inside ends at 4, so (3, 3)
    /// is too far in for a wall or gate, (0, 4) is frame, (5, 5) is a corner and (3, 0) is plain
    /// wall.
    /// </summary>
    public static TheoryData<string, Action<LevelEditor>> Refusals() => new()
    {
        { "a wall inside the board", e => e.Paint(C(3, 3), ElementType.Border) },
        { "floor in the frame", e => e.Paint(C(0, 4), ElementType.InnerTile) },
        { "a gate inside the board", e => e.PaintGate(C(3, 3), BlockColor.Red) },
        { "a gate on a corner", e => e.PaintGate(C(5, 5), BlockColor.Red) },
        { "a block over another", e => e.PlaceBlock(C(2, 2), BlockType.Single, BlockColor.Blue) },
        { "a block into the frame", e => e.PlaceBlock(C(4, 4), BlockType.Square, BlockColor.Blue) },
        { "a block onto an obstacle", e => e.PlaceBlock(C(4, 1), BlockType.Single, BlockColor.Blue) },
        { "a move onto the frame", e => e.MoveBlock(C(2, 2), C(0, 2)) },
        { "a block effect on floor", e => e.ToggleBlockEffect(C(4, 4), new BlockEffectData { type = BlockEffectType.Stars }) },
        { "a gate effect on a wall", e => e.ToggleGateEffect(C(3, 0), new GateEffectData { type = GateEffectType.Stars }) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnEditThatCannotBeMadeChangesNothingAndSaysWhy(string name, Action<LevelEditor> edit)
    {
        var editor = Small();
        var before = Json(editor.Level);
        // Equal JSON alone would miss a refused edit that still counted as a change, so the
        // version is compared as well.
        var version = editor.Version;

        // The edit's own return value is dropped by the Action type; a refusal is judged only by
        // the unchanged level and version and by the message.
        edit(editor);

        Assert.Equal(before, Json(editor.Level));
        Assert.Equal(version, editor.Version);
        Assert.False(string.IsNullOrWhiteSpace(editor.Message), name);
    }

    [Fact]
    public void BlocksArePlacedMovedWithTheirEffectsAndDeletedInEveryShape()
    {
        // The index is cast straight to BlockType, so the shapes must be numbered from 0 to
        // SHAPE_COUNT - 1 without gaps.
        for (var shape = 0; shape < LevelEditor.SHAPE_COUNT; shape++)
        {
            var editor = new LevelEditor(LevelEditor.NewLevel(9, 9));
            var type = (BlockType)shape;
            var figure = BlockShapes.GetFigure(type);
            // A block's position is its pivot cell, so adding the pivot puts the figure's own (0,
            // 0) on the first inner cell. A pivot of (1, 0), for example, gives the anchor (2, 1).
            var anchor = C(1, 1) + figure.pivotPoint;
            Assert.True(editor.PlaceBlock(anchor, type, BlockColor.Pink), type + ": " + editor.Message);
            editor.ToggleBlockEffect(anchor, new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 2 });
            Assert.Null(LevelValidator.Validate(editor.Level));

            // A one-cell diagonal step can overlap the cells a larger shape already covers, so the
            // block must not be stopped by itself.
            Assert.True(editor.MoveBlock(anchor, anchor + C(1, 1)), type + ": " + editor.Message);
            var moved = Assert.Single(editor.Level.levelElements, e => e.IsBlock);
            Assert.Equal(anchor + C(1, 1), moved.position);
            // The ice was set to 2 turns before the move; one effect with the same number shows it
            // was carried over, neither lost nor doubled.
            Assert.Equal(2, Assert.Single(moved.blockEffects!).iceTurnsAmount);
            // The cell left behind needs a floor element again, since a level with a cell that has
            // no element is refused on opening.
            Assert.Equal(ElementType.InnerTile, editor.At(anchor).type);
            Assert.Null(LevelValidator.Validate(editor.Level));

            Assert.True(editor.Delete(anchor + C(1, 1)));
            Assert.DoesNotContain(editor.Level.levelElements, e => e.IsBlock);
        }
    }

    /// <summary>
    /// Each row pairs effect settings with a fragment that must appear in the level file. Enums are
    /// written as numbers there, so renumbering them breaks these rows: yellow is 2, blue 8, pink
    /// 10. For ropes, number is the count and color is repeated, so 2 and pink give [10,10].
    /// </summary>
    public static TheoryData<string, EditorEffectFields, string> BlockEffectFields() => new()
    {
        { "fixed along columns", new EditorEffectFields { blockEffect = BlockEffectType.FixedDirection, horizontal = false }, "\"horizontalDirection\":false" },
        { "a shell", new EditorEffectFields { blockEffect = BlockEffectType.Layered, color = BlockColor.Yellow }, "\"layeredBlockColor\":2" },
        { "ice", new EditorEffectFields { blockEffect = BlockEffectType.Ice, number = 3 }, "\"iceTurnsAmount\":3" },
        { "stars", new EditorEffectFields { blockEffect = BlockEffectType.Stars }, "\"type\":4" },
        { "a chain", new EditorEffectFields { blockEffect = BlockEffectType.Chain, number = 2 }, "\"keysAmount\":2" },
        { "a key", new EditorEffectFields { blockEffect = BlockEffectType.Key }, "\"type\":6" },
        { "glue", new EditorEffectFields { blockEffect = BlockEffectType.Combines, number = 4 }, "\"combineGroupID\":4" },
        { "a bomb", new EditorEffectFields { blockEffect = BlockEffectType.Bomb, number = 25 }, "\"bombDuration\":25" },
        { "two ropes", new EditorEffectFields { blockEffect = BlockEffectType.Ropes, number = 2, color = BlockColor.Pink }, "\"ropesColors\":[10,10]" },
        { "scissors", new EditorEffectFields { blockEffect = BlockEffectType.Scissors, color = BlockColor.Blue }, "\"scissorsColor\":8" },
    };

    [Theory]
    [MemberData(nameof(BlockEffectFields))]
    public void BlockEffectsCarryTheirFieldsIntoTheLevelFileAndComeOffAgain(string name, EditorEffectFields fields, string expectedInFile)
    {
        var editor = Small();
        editor.Effect.blockEffect = fields.blockEffect;
        editor.Effect.number = fields.number;
        editor.Effect.color = fields.color;
        editor.Effect.horizontal = fields.horizontal;
        editor.Tool = EditorTool.BlockEffect;

        Assert.True(editor.Apply(C(2, 2)), name + ": " + editor.Message);
        // The check reads the file text and not the effect object, which pins down the field names
        // and enum numbers that saved levels rely on.
        var file = LevelFileWriter.Write(editor.Level);
        // The effect's type must be the first field of the first entry; for stars the text is
        // "blockEffects":[{"type":4.
        Assert.Contains("\"blockEffects\":[{\"type\":" + (int)fields.blockEffect, file);
        Assert.Contains(expectedInFile, file);

        // Applying the same effect with the same fields a second time removes it. The array that
        // stays behind is empty, not null.
        Assert.True(editor.Apply(C(2, 2)));
        Assert.Empty(editor.BlockCovering(C(2, 2))!.blockEffects!);
    }

    [Fact]
    public void AnEffectOfTheSameTypeWithOtherFieldsReplacesTheOldOne()
    {
        var editor = Small();
        editor.ToggleBlockEffect(C(2, 2), new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 1 });
        editor.ToggleBlockEffect(C(2, 2), new BlockEffectData { type = BlockEffectType.Stars });
        // Ice is already there with 1 turn, so this changes it to 4 and does not toggle it off.
        // Ice must still come before stars afterwards, which removing it and appending the new one
        // would break.
        editor.ToggleBlockEffect(C(2, 2), new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 4 });

        var effects = editor.BlockCovering(C(2, 2))!.blockEffects!;
        Assert.Equal([BlockEffectType.Ice, BlockEffectType.Stars], effects.Select(e => e.type));
        Assert.Equal(4, effects[0].iceTurnsAmount);

        // Ropes of another colour are tied beside the ones there, up to three.
        editor.ToggleBlockEffect(C(2, 2), new BlockEffectData { type = BlockEffectType.Ropes, ropesColors = [BlockColor.Blue] });
        // One blue and two red ropes make exactly three, the most a block holds, and repeated
        // colours count separately.
        editor.ToggleBlockEffect(C(2, 2), new BlockEffectData { type = BlockEffectType.Ropes, ropesColors = [BlockColor.Red, BlockColor.Red] });
        // A pink rope would be the fourth, so it must leave the blue and the two reds as they are.
        editor.ToggleBlockEffect(C(2, 2), new BlockEffectData { type = BlockEffectType.Ropes, ropesColors = [BlockColor.Pink] });
        var ropes = editor.BlockCovering(C(2, 2))!.blockEffects!.Single(e => e.type == BlockEffectType.Ropes);
        Assert.Equal([BlockColor.Blue, BlockColor.Red, BlockColor.Red], ropes.ropesColors);
    }

    /// <summary>
    /// The stars fragment includes the closing brace, so stars must be written with no other field.
    /// Doors are tried both ways because a closed door has to appear as false in the file, not be
    /// left out.
    /// </summary>
    public static TheoryData<string, EditorEffectFields, string> GateEffectFields() => new()
    {
        { "stars", new EditorEffectFields { gateEffect = GateEffectType.Stars }, "{\"type\":1}" },
        { "doors closed", new EditorEffectFields { gateEffect = GateEffectType.Doors, opened = false }, "\"isOpened\":false" },
        { "doors open", new EditorEffectFields { gateEffect = GateEffectType.Doors, opened = true }, "\"isOpened\":true" },
        { "a chain of keys", new EditorEffectFields { gateEffect = GateEffectType.Chains, number = 3 }, "\"keysAmount\":3" },
        { "ice", new EditorEffectFields { gateEffect = GateEffectType.Ice, number = 2 }, "\"iceTurnsAmount\":2" },
    };

    [Theory]
    [MemberData(nameof(GateEffectFields))]
    public void GateEffectsSitOnTheLowestCellOfTheRunWithTheirFields(string name, EditorEffectFields fields, string expectedInFile)
    {
        var editor = Small();
        editor.Effect.gateEffect = fields.gateEffect;
        editor.Effect.number = fields.number;
        editor.Effect.opened = fields.opened;
        editor.Tool = EditorTool.GateEffect;

        // Touched on the upper cell of the run of two, carried by the lower one.
        Assert.True(editor.Apply(C(0, 3)), name + ": " + editor.Message);

        Assert.Single(editor.At(C(0, 2)).gateEffects!);
        // The touched cell itself must carry nothing, or the run would hold the effect twice. Its
        // array is expected to be empty, as a null one would fail here.
        Assert.Empty(editor.At(C(0, 3)).gateEffects!);
        Assert.Contains(expectedInFile, LevelFileWriter.Write(editor.Level));
        Assert.Null(LevelValidator.Validate(editor.Level));
    }

    [Fact]
    public void UndoAndRedoWalkTheEditsAndANewEditDropsTheRedo()
    {
        var editor = new LevelEditor(LevelEditor.NewLevel(6, 6));
        var states = new List<string> { Json(editor.Level) };
        editor.PlaceBlock(C(2, 2), BlockType.Single, BlockColor.Red);
        states.Add(Json(editor.Level));
        editor.PaintGate(C(0, 2), BlockColor.Red);
        states.Add(Json(editor.Level));
        editor.SetDuration(90f);
        states.Add(Json(editor.Level));

        // The last state is the current one, so the walk starts one before it: with four states it
        // undoes to 2, 1 and 0.
        for (var i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(editor.Undo());
            Assert.Equal(states[i], Json(editor.Level));
        }

        // With the history used up, Undo returns false. The two redos then stop one short of the
        // end, leaving the duration change still available to redo.
        Assert.False(editor.Undo());
        Assert.True(editor.Redo());
        Assert.True(editor.Redo());
        Assert.Equal(states[2], Json(editor.Level));

        // A new edit made while a redo is pending must discard it. Undoing that edit leads back to
        // states[2], not to the dropped duration of 90.
        editor.SetType(LevelType.Hard);
        Assert.False(editor.CanRedo);
        Assert.True(editor.Undo());
        Assert.Equal(states[2], Json(editor.Level));
    }

    [Fact]
    public void AStrokeOfPaintIsUndoneAsOneStep()
    {
        var editor = new LevelEditor(LevelEditor.NewLevel(8, 6));
        var before = Json(editor.Level);
        // Edits between BeginStroke and EndStroke merge into one undo step. The cells x = 1 to 4
        // on the bottom side keep clear of the corners at 0 and 7, where a gate is refused.
        editor.BeginStroke();
        for (var x = 1; x <= 4; x++)
        {
            editor.PaintGate(C(x, 0), BlockColor.Orange);
        }

        editor.EndStroke();
        // Shows that all four gates were painted; without it the undo check would also pass on a
        // stroke that did nothing.
        Assert.Equal(4, editor.Level.levelElements.Count(e => e.IsGate));

        Assert.True(editor.Undo());
        Assert.Equal(before, Json(editor.Level));
        // One Undo has to use up the whole history; a step left over would mean the stroke was
        // recorded in pieces.
        Assert.False(editor.CanUndo);
    }

    [Fact]
    public void ResizingKeepsWhatFitsAndMovesTheFarSidesOfTheFrame()
    {
        var editor = new LevelEditor(LevelEditor.NewLevel(6, 6));
        editor.PlaceBlock(C(1, 1), BlockType.Single, BlockColor.Red);
        editor.PlaceBlock(C(4, 4), BlockType.Single, BlockColor.Blue);
        editor.PaintGate(C(5, 2), BlockColor.Blue);
        editor.PaintGate(C(2, 0), BlockColor.Red);

        // Growing from 6 to 8 columns moves the right side from x = 5 to x = 7. The gate at (5, 2)
        // goes with it and its old cell becomes floor, while the gate on the bottom side keeps its
        // place.
        Assert.True(editor.Resize(8, 7));
        Assert.Null(LevelValidator.Validate(editor.Level));
        Assert.Equal(BlockColor.Blue, editor.At(C(7, 2)).blockColor);
        Assert.True(editor.At(C(7, 2)).IsGate);
        Assert.True(editor.At(C(2, 0)).IsGate);
        Assert.Equal(ElementType.InnerTile, editor.At(C(5, 2)).type);
        Assert.Equal(2, editor.Level.levelElements.Count(e => e.IsBlock));

        // A 4×4 board has only cells 1 and 2 inside, so the red block at (1, 1) stays and the blue
        // one at (4, 4) is dropped, which the message must report.
        Assert.True(editor.Resize(4, 4));
        Assert.Null(LevelValidator.Validate(editor.Level));
        var kept = Assert.Single(editor.Level.levelElements, e => e.IsBlock);
        Assert.Equal(C(1, 1), kept.position);
        Assert.Contains("did not fit", editor.Message);
    }

    /// <summary>A shared code may hold a board wider than the editor makes; W+ and H+ on it must not cut it to the editor's range.</summary>
    [Fact]
    public void AStepUpOnABoardBeyondTheEditorsSidesNeverShrinksIt()
    {
        var wide = LevelEditor.NewLevel(LevelEditor.MAX_SIDE + 4, LevelEditor.MAX_SIDE + 2);
        // The obstacle marks content far from the origin. First throws when the cell is missing,
        // so this setup needs MAX_SIDE to stay large enough for (18, 15) to exist.
        wide.levelElements.First(e => e.position == C(18, 15)).type = ElementType.Obstacle;
        var editor = new LevelEditor();
        Assert.True(editor.OpenCode(LevelCodec.Compress(wide)), editor.Message);

        // Clamping the requested width to MAX_SIDE would turn this step up into a cut of four
        // columns, so the resize must be refused and leave both sides alone.
        Assert.False(editor.Resize(editor.Width + 1, editor.Height));
        Assert.False(editor.Resize(editor.Width, editor.Height + 1));
        Assert.Equal((LevelEditor.MAX_SIDE + 4, LevelEditor.MAX_SIDE + 2), (editor.Width, editor.Height));
        Assert.Equal(ElementType.Obstacle, editor.At(C(18, 15)).type);

        // A step down still shrinks it by one.
        Assert.True(editor.Resize(editor.Width - 1, editor.Height));
        // The new width is still above MAX_SIDE: a step down is taken as asked and not pulled to
        // the limit.
        Assert.Equal(LevelEditor.MAX_SIDE + 3, editor.Width);
        Assert.Null(LevelValidator.Validate(editor.Level));
    }

    [Fact]
    public void SavedLevelReopensTheSameInTheShippedFileLayout()
    {
        using var folder = new ScratchFolder("pinegrove-editor");
        var editor = Small();
        editor.ToggleBlockEffect(C(2, 2), new BlockEffectData { type = BlockEffectType.Ropes, ropesColors = [BlockColor.Blue, BlockColor.Red] });
        editor.ToggleGateEffect(C(0, 2), new GateEffectData { type = GateEffectType.Doors, isOpened = true });

        Assert.True(editor.Save(folder.Path), editor.Message);
        // The second save must write to the same file again; a new name would leave two files and
        // fail the Single check below.
        Assert.True(editor.Save(folder.Path));
        var files = LevelEditor.LevelFiles(folder.Path);
        var path = Assert.Single(files);
        Assert.Equal("level_001.json", Path.GetFileName(path));
        Assert.Equal(LevelFileWriter.Write(editor.Level), File.ReadAllText(path));

        // A fresh editor shares nothing with the first one, so equal JSON can only come from the
        // file.
        var other = new LevelEditor();
        Assert.True(other.OpenFile(path), other.Message);
        Assert.Equal(Json(editor.Level), Json(other.Level));

        // A new level saved beside it takes the next free name, and the folder loads as a level list.
        var second = new LevelEditor(LevelEditor.NewLevel(5, 5));
        second.Save(folder.Path);
        Assert.Equal("level_002.json", Path.GetFileName(second.FilePath));
        // The level database file comes from the content folder beside the test binaries;
        // File.Copy throws if it was not copied there by the build.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", LevelDatabaseLoader.DATABASE_FILE_NAME), Path.Combine(folder.Path, LevelDatabaseLoader.DATABASE_FILE_NAME));
        var loaded = LevelDatabaseLoader.Load(new FolderLevelContentSource(folder.Path));
        Assert.Empty(loaded.Problems);
        Assert.Equal(2, loaded.Database!.AmountOfLevels);
    }

    /// <summary>What may sit where a level file is expected: each is refused with its name and the open level stays.</summary>
    public static TheoryData<string, Action<string>, string> NotLevelFiles() => new()
    {
        { "a folder", path => Directory.CreateDirectory(path), "Could not read" },
        { "an empty file", path => File.WriteAllText(path, ""), "not valid level JSON" },
        { "binary bytes", path => File.WriteAllBytes(path, [0xff, 0xfe, 0x00, 0x80, 0x1f, 0x8b]), "not valid level JSON" },
        // A sound level padded past what the game loads: the game would skip it, and a huge one would be read whole.
        { "a file over the size the game loads", path => File.WriteAllText(path, LevelFileWriter.Write(LevelEditor.NewLevel(5, 5)) + new string(' ', (int)FolderLevelContentSource.MAX_FILE_BYTES)), "more than" },
    };

    [Theory]
    [MemberData(nameof(NotLevelFiles))]
    public void AFileThatIsNoLevelIsRefusedWithItsNameAndChangesNothing(string name, Action<string> make, string expectedInMessage)
    {
        using var folder = new ScratchFolder("pinegrove-editor");
        // File.WriteAllText and WriteAllBytes do not create missing folders, so the folder has to
        // exist before the row's action runs.
        Directory.CreateDirectory(folder.Path);
        var path = Path.Combine(folder.Path, "level_001.json");
        make(path);
        var editor = Small();
        var before = Json(editor.Level);

        Assert.False(editor.OpenFile(path), name);
        Assert.Contains("level_001.json", editor.Message);
        // In the oversized row the text is a valid level followed by spaces, so its size is the
        // only thing left to refuse it for.
        Assert.Contains(expectedInMessage, editor.Message);
        Assert.Equal(before, Json(editor.Level));
        // A refused file must not become the editor's current path, or a later save could
        // overwrite it.
        Assert.Null(editor.FilePath);
    }

    [Fact]
    public void ABrokenLevelFileIsRefusedWithItsName()
    {
        using var folder = new ScratchFolder("pinegrove-editor");
        Directory.CreateDirectory(folder.Path);
        var path = Path.Combine(folder.Path, "level_001.json");
        // This is valid JSON, so it passes the parser and is refused by the check of the level
        // itself: a 3×3 board with none of its nine cells filled.
        File.WriteAllText(path, "{\"size\": {\"x\": 3, \"y\": 3}, \"levelElements\": []}");
        var editor = Small();
        var before = Json(editor.Level);

        Assert.False(editor.OpenFile(path));
        Assert.Contains("level_001.json", editor.Message);
        Assert.Contains("no element", editor.Message);
        Assert.Equal(before, Json(editor.Level));
    }

    [Fact]
    public void CopiedCodePastesBackAsTheSameLevelAndIsOneUndoStep()
    {
        var editor = Small();
        var clipboard = new StaticClipboard(null);
        Assert.True(editor.CopyCode(clipboard));
        Assert.Equal(editor.Level.GetCompressedLevelString(), clipboard.Text);
        var copied = Json(editor.Level);

        var other = new LevelEditor();
        // The editor's starting level is kept so that a single Undo after the paste can be shown
        // to bring it back.
        var blank = Json(other.Level);
        Assert.True(other.PasteCode(clipboard), other.Message);
        Assert.Equal(copied, Json(other.Level));
        Assert.True(other.Undo());
        Assert.Equal(blank, Json(other.Level));
        // With no clipboard to write to, copying reports false and does not throw.
        Assert.False(new LevelEditor().CopyCode(null));
    }

    [Theory]
    [MemberData(nameof(LevelCodeTests.HostileCodes), MemberType = typeof(LevelCodeTests))]
    public void AHostileCodePastedIsRefusedWithItsReasonAndChangesNothing(string name, string code, string expectedInError)
    {
        var editor = Small();
        var before = Json(editor.Level);
        var version = editor.Version;
        var undoable = editor.CanUndo;
        // Undo then Redo restores the same level but raises Version by two, hence version + 2
        // below. It also leaves no redo pending, so any further difference in version or history
        // would come from the refused paste.
        editor.Undo();
        editor.Redo();

        Assert.False(editor.PasteCode(new StaticClipboard(code)), name);

        Assert.Contains("refused", editor.Message);
        Assert.Contains(expectedInError, editor.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, Json(editor.Level));
        Assert.Equal(version + 2, editor.Version);
        Assert.Equal(undoable, editor.CanUndo);
        Assert.False(editor.CanRedo);
    }

    /// <summary>A level made with every tool and every effect travels through its code and comes back the same.</summary>
    [Fact]
    public void EditorMadeLevelsRoundTripThroughTheirCodes()
    {
        var editor = new LevelEditor(LevelEditor.NewLevel(12, 12));
        var shapes = new[] { BlockType.Square, BlockType.LType_B1, BlockType.Cross, BlockType.CType_T, BlockType.ZType_Vert_L };
        var origins = new[] { C(1, 1), C(5, 1), C(1, 5), C(5, 5), C(8, 8) };
        // Each figure's own (0, 0) goes to its origin, and the origins are far enough apart on the
        // 12×12 board for the five shapes not to collide.
        var anchors = shapes.Select((s, i) => origins[i] + BlockShapes.GetFigure(s).pivotPoint).ToArray();
        for (var i = 0; i < shapes.Length; i++)
        {
            editor.PlaceBlock(anchors[i], shapes[i], (BlockColor)i);
        }

        var effects = new[] { BlockEffectType.FixedDirection, BlockEffectType.Layered, BlockEffectType.Ice, BlockEffectType.Stars, BlockEffectType.Chain,
            BlockEffectType.Key, BlockEffectType.Combines, BlockEffectType.Bomb, BlockEffectType.Ropes, BlockEffectType.Scissors };
        // Ten effects are dealt over five blocks by i % 5, so the first block gets FixedDirection
        // and Key and the last gets Chain and Scissors. No block gets one type twice, which would
        // replace or remove the first.
        for (var i = 0; i < effects.Length; i++)
        {
            editor.Effect.blockEffect = effects[i];
            // The number starts at 1 and differs for each effect, for example 3 for Ice and 8 for
            // Bomb, so a value lost or swapped in the code would show.
            editor.Effect.number = i + 1;
            editor.ToggleBlockEffect(anchors[i % anchors.Length], editor.Effect.ToBlockEffect());
        }

        editor.PaintGate(C(0, 4), BlockColor.Red);
        foreach (var gateEffect in new[] { GateEffectType.Stars, GateEffectType.Doors, GateEffectType.Chains, GateEffectType.Ice })
        {
            editor.Effect.gateEffect = gateEffect;
            editor.ToggleGateEffect(C(0, 4), editor.Effect.ToGateEffect());
        }

        editor.PaintColorObstacle(C(10, 1), BlockColor.Purple);
        editor.Paint(C(1, 10), ElementType.Obstacle);
        editor.SetDuration(120f);
        editor.SetType(LevelType.Hard);
        // The results of PlaceBlock are not checked in the loop; this count catches a refused
        // block, which would otherwise quietly weaken the test.
        Assert.Equal(5, editor.Level.levelElements.Count(e => e.IsBlock));

        var decoded = LevelCodec.Decompress(editor.Code);
        Assert.True(decoded.IsSuccess, decoded.Error);
        Assert.Equal(Json(editor.Level), Json(decoded.Level!));
        // Two effects on each of five blocks make 10. Elements without an effects array count as
        // 0.
        Assert.Equal(10, decoded.Level!.levelElements.Sum(e => e.blockEffects?.Length ?? 0));
        Assert.Equal(4, decoded.Level.levelElements.Sum(e => e.gateEffects?.Length ?? 0));
        // Takes the decoded level through the JSON serializer once more and compares file texts,
        // so the code, the JSON and the file layout must all agree.
        Assert.Equal(LevelFileWriter.Write(editor.Level), LevelFileWriter.Write(JsonSerializer.Deserialize<LevelData>(Json(decoded.Level), LevelJson.Options)!));
    }
}
