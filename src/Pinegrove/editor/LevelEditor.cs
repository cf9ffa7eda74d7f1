using System.Text;
using System.Text.Json;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The level being edited and every operation on it: board size, painting cells, placing, moving and
/// deleting blocks, effects with their fields, the countdown and type, undo and redo as level snapshots,
/// level files and level codes. An edit that cannot be made leaves the level as it was and says why in
/// <see cref="Message"/>. No scene is needed, so the rules are tested on their own.
/// </summary>
public sealed class LevelEditor
{
    public const int MIN_SIDE = 3;

    /// <summary>The solver handles up to 256 cells, so no side grows past what it can still prove.</summary>
    public const int MAX_SIDE = 16;

    public const int COLOR_COUNT = 11;
    public const int SHAPE_COUNT = 33;
    public const int MAX_UNDO = 200;
    public const float MIN_DURATION = 10f;
    public const float MAX_DURATION = 600f;

    private readonly List<string> undo = new();
    private readonly List<string> redo = new();
    private LevelData level;
    private string? stroke;

    public LevelEditor(LevelData? start = null)
    {
        level = start != null ? Clone(start) : NewLevel(8, 10);
    }

    /// <summary>Raised after every change of the level (edits, undo, redo, opening).</summary>
    public event Action? Changed;

    /// <summary>The level as it stands; read it, change it only through the editor.</summary>
    public LevelData Level => level;

    /// <summary>Counts the changes, so a verdict can tell which level it answers.</summary>
    public int Version { get; private set; }

    public EditorTool Tool { get; set; } = EditorTool.Block;

    public BlockType Shape { get; set; } = BlockType.Single;

    public BlockColor Color { get; set; } = BlockColor.Red;

    public EditorEffectFields Effect { get; } = new();

    /// <summary>The file the level was opened from or last saved to; none for a new level.</summary>
    public string? FilePath { get; private set; }

    /// <summary>What the last operation did or why it did nothing.</summary>
    public string Message { get; private set; } = string.Empty;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    public int Width => level.size.x;

    public int Height => level.size.y;

    /// <summary>A walled board of the size with floor inside.</summary>
    public static LevelData NewLevel(int width, int height)
    {
        var cells = new LevelElementData[width, height];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                cells[x, y] = new LevelElementData(IsEdge(x, y, width, height) ? ElementType.Border : ElementType.InnerTile, new Vector2Int(x, y));
            }
        }

        return new LevelData { size = new Vector2Int(width, height), levelElements = Flatten(cells), duration = 60f };
    }

    public static LevelData Clone(LevelData source) =>
        JsonSerializer.Deserialize<LevelData>(LevelCodec.ToJson(source), LevelJson.Options)!;

    // ---- undo and redo ----

    public bool Undo()
    {
        if (!CanUndo)
        {
            Message = "Nothing to undo.";
            return false;
        }

        redo.Add(LevelCodec.ToJson(level));
        level = Restore(Pop(undo));
        return Commit("Undone.");
    }

    public bool Redo()
    {
        if (!CanRedo)
        {
            Message = "Nothing to redo.";
            return false;
        }

        undo.Add(LevelCodec.ToJson(level));
        level = Restore(Pop(redo));
        return Commit("Redone.");
    }

    /// <summary>Starts a stroke: every paint until <see cref="EndStroke"/> is undone as one step.</summary>
    public void BeginStroke() => stroke = LevelCodec.ToJson(level);

    public void EndStroke()
    {
        if (stroke != null && stroke != LevelCodec.ToJson(level))
        {
            PushUndo(stroke);
        }

        stroke = null;
    }

    // ---- the board ----

    public bool InBounds(Vector2Int c) => c.x >= 0 && c.y >= 0 && c.x < Width && c.y < Height;

    public bool IsFrame(Vector2Int c) => IsEdge(c.x, c.y, Width, Height);

    public LevelElementData At(Vector2Int c) => level.levelElements.First(e => e.position == c);

    /// <summary>Grows or shrinks the board, the right and top sides moving; what still fits stays.</summary>
    public bool Resize(int width, int height)
    {
        // A board opened beyond the editor's range (a code or file may be up to the validator's) keeps its side:
        // a step up must never shrink it to the range.
        width = Math.Clamp(width, Math.Min(MIN_SIDE, Width), Math.Max(MAX_SIDE, Width));
        height = Math.Clamp(height, Math.Min(MIN_SIDE, Height), Math.Max(MAX_SIDE, Height));
        if (width == Width && height == Height)
        {
            Message = $"The board is {width}×{height} already.";
            return false;
        }

        var before = Snapshot();
        var blocksBefore = level.levelElements.Count(e => e.IsBlock);
        var old = Grid();
        int ow = Width, oh = Height;
        var cells = new LevelElementData[width, height];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var p = new Vector2Int(x, y);
                if (IsEdge(x, y, width, height))
                {
                    // The frame follows its side: the right column and top row move with the edge.
                    var sx = x == width - 1 ? ow - 1 : x;
                    var sy = y == height - 1 ? oh - 1 : y;
                    var source = sx < ow && sy < oh && IsEdge(sx, sy, ow, oh) ? old[sx, sy] : null;
                    cells[x, y] = source is { IsGate: true } ? Moved(source, p) : new LevelElementData(ElementType.Border, p);
                }
                else
                {
                    var inside = x < ow - 1 && y < oh - 1;
                    var source = inside ? old[x, y] : null;
                    cells[x, y] = source != null && source.type is ElementType.InnerTile or ElementType.Obstacle or ElementType.InteractableObject or ElementType.Block or ElementType.Empty
                        ? Moved(source, p)
                        : new LevelElementData(ElementType.InnerTile, p);
                }
            }
        }

        level.size = new Vector2Int(width, height);
        level.levelElements = Flatten(cells);

        // A block that no longer stands whole on floor goes.
        foreach (var block in level.levelElements.Where(e => e.IsBlock).ToList())
        {
            if (!Fits(block.blockType, block.position, ignore: block))
            {
                ReplaceWithFloor(block);
            }
        }

        var dropped = blocksBefore - level.levelElements.Count(e => e.IsBlock);

        return Commit(before, dropped == 0 ? $"The board is {width}×{height}." : $"The board is {width}×{height}; {dropped} block(s) did not fit.");
    }

    /// <summary>Uses the current tool on one cell.</summary>
    public bool Apply(Vector2Int cell) => Tool switch
    {
        EditorTool.Floor => Paint(cell, ElementType.InnerTile),
        EditorTool.Wall => Paint(cell, ElementType.Border),
        EditorTool.Gate => PaintGate(cell, Color),
        EditorTool.Obstacle => Paint(cell, ElementType.Obstacle),
        EditorTool.ColorObstacle => PaintColorObstacle(cell, Color),
        EditorTool.Block => PlaceBlock(cell, Shape, Color),
        EditorTool.Delete => Delete(cell),
        EditorTool.BlockEffect => ToggleBlockEffect(cell, Effect.ToBlockEffect()),
        EditorTool.GateEffect => ToggleGateEffect(cell, Effect.ToGateEffect()),
        _ => Refuse("Drag a block to move it."),
    };

    /// <summary>Floor, wall or obstacle on a cell; a block standing there goes.</summary>
    public bool Paint(Vector2Int cell, ElementType type)
    {
        if (!InBounds(cell))
        {
            return Refuse("That is outside the board.");
        }

        if (type != ElementType.Border && IsFrame(cell))
        {
            return Refuse("The frame holds only walls and gates.");
        }

        if (type == ElementType.Border && !IsFrame(cell))
        {
            return Refuse("Walls stand in the frame; use an obstacle inside the board.");
        }

        var current = At(cell);
        var block = BlockCovering(cell);
        if (block == null && current.type == type)
        {
            return false;
        }

        var before = Snapshot();
        if (block != null)
        {
            ReplaceWithFloor(block);
        }

        Replace(new LevelElementData(type, cell));
        return Commit(before, $"{type} at {cell}.");
    }

    /// <summary>One gate cell of the colour; cells of one colour side by side make one longer gate.</summary>
    public bool PaintGate(Vector2Int cell, BlockColor color)
    {
        if (!InBounds(cell) || !IsFrame(cell))
        {
            return Refuse("Gates stand in the frame.");
        }

        if (IsCorner(cell))
        {
            return Refuse("A corner of the frame cannot be a gate.");
        }

        var current = At(cell);
        if (current.IsGate && current.blockColor == color)
        {
            return false;
        }

        var before = Snapshot();
        Replace(new LevelElementData(ElementType.Gate, cell, BlockType.Single, color) { gateEffects = current.IsGate ? current.gateEffects : [] });
        return Commit(before, $"{color} gate at {cell}.");
    }

    public bool PaintColorObstacle(Vector2Int cell, BlockColor color)
    {
        if (!InBounds(cell) || IsFrame(cell))
        {
            return Refuse("Colour obstacles stand inside the board.");
        }

        var before = Snapshot();
        if (BlockCovering(cell) is { } block)
        {
            ReplaceWithFloor(block);
        }

        Replace(new LevelElementData(ElementType.InteractableObject, cell, BlockType.Single, color)
        {
            interactableObjectData = new InteractableObjectData(InteractableObjectType.ColorObstacle, color),
        });
        return Commit(before, $"{color} colour obstacle at {cell}.");
    }

    /// <summary>A block of the shape and colour with its pivot on the cell, on free floor only.</summary>
    public bool PlaceBlock(Vector2Int cell, BlockType shape, BlockColor color)
    {
        if (!Fits(shape, cell, ignore: null))
        {
            return Refuse($"A {shape} does not fit at {cell}: it needs free floor under every cell.");
        }

        var before = Snapshot();
        Replace(new LevelElementData(ElementType.Block, cell, shape, color) { blockEffects = [] });
        return Commit(before, $"{color} {shape} at {cell}.");
    }

    /// <summary>Moves the block covering <paramref name="from"/> by the step to <paramref name="to"/>, effects and all.</summary>
    public bool MoveBlock(Vector2Int from, Vector2Int to)
    {
        var block = BlockCovering(from);
        if (block == null)
        {
            return Refuse("No block stands there.");
        }

        var anchor = block.position + (to - from);
        if (anchor == block.position)
        {
            return false;
        }

        if (!Fits(block.blockType, anchor, ignore: block))
        {
            return Refuse($"The block does not fit at {anchor}.");
        }

        var before = Snapshot();
        var moved = Moved(block, anchor);
        ReplaceWithFloor(block);
        Replace(moved);
        return Commit(before, $"Block moved to {anchor}.");
    }

    /// <summary>Takes away the block on the cell, else turns a gate back into wall and an obstacle into floor.</summary>
    public bool Delete(Vector2Int cell)
    {
        if (!InBounds(cell))
        {
            return Refuse("That is outside the board.");
        }

        var before = Snapshot();
        if (BlockCovering(cell) is { } block)
        {
            ReplaceWithFloor(block);
            return Commit(before, "Block deleted.");
        }

        var current = At(cell);
        switch (current.type)
        {
            case ElementType.Gate:
                Replace(new LevelElementData(ElementType.Border, cell));
                return Commit(before, "Gate deleted.");
            case ElementType.Obstacle or ElementType.InteractableObject:
                Replace(new LevelElementData(ElementType.InnerTile, cell));
                return Commit(before, "Obstacle deleted.");
            default:
                return Refuse("Nothing to delete there.");
        }
    }

    /// <summary>Puts the effect on the block covering the cell (one of a type: a new one replaces it); the very same effect again takes it off.</summary>
    public bool ToggleBlockEffect(Vector2Int cell, BlockEffectData effect)
    {
        var block = BlockCovering(cell);
        if (block == null)
        {
            return Refuse("Block effects go on a block.");
        }

        var before = Snapshot();
        var effects = (block.blockEffects ?? []).ToList();
        var same = effects.FindIndex(e => e.type == effect.type);
        if (same >= 0 && SameJson(effects[same], effect))
        {
            effects.RemoveAt(same);
            block.blockEffects = effects.ToArray();
            return Commit(before, $"{effect.type} taken off.");
        }

        if (same >= 0 && effect.type == BlockEffectType.Ropes)
        {
            // Ropes of another colour join the ropes already tied, so a block can carry ropes of several colours.
            var ropes = effects[same].ropesColors.Concat(effect.ropesColors).Take(EditorEffectFields.MAX_ROPES).ToArray();
            effects[same] = new BlockEffectData { type = BlockEffectType.Ropes, ropesColors = ropes };
        }
        else if (same >= 0)
        {
            effects[same] = effect;
        }
        else
        {
            effects.Add(effect);
        }

        block.blockEffects = effects.ToArray();
        return Commit(before, $"{effect.type} on the {block.blockColor} {block.blockType}.");
    }

    /// <summary>The same for a gate: the effect sits on the lowest cell of the gate's run, which carries it.</summary>
    public bool ToggleGateEffect(Vector2Int cell, GateEffectData effect)
    {
        if (!InBounds(cell) || !At(cell).IsGate)
        {
            return Refuse("Gate effects go on a gate.");
        }

        var carrier = RunCarrier(cell);
        var before = Snapshot();
        var effects = (carrier.gateEffects ?? []).ToList();
        var same = effects.FindIndex(e => e.type == effect.type);
        if (same >= 0 && SameJson(effects[same], effect))
        {
            effects.RemoveAt(same);
            carrier.gateEffects = effects.ToArray();
            return Commit(before, $"Gate {effect.type} taken off.");
        }

        if (same >= 0)
        {
            effects[same] = effect;
        }
        else
        {
            effects.Add(effect);
        }

        carrier.gateEffects = effects.ToArray();
        return Commit(before, $"Gate {effect.type} on the {carrier.blockColor} gate.");
    }

    public bool SetDuration(float seconds)
    {
        seconds = Math.Clamp(seconds, MIN_DURATION, MAX_DURATION);
        if (seconds == level.duration)
        {
            return false;
        }

        var before = Snapshot();
        level.duration = seconds;
        return Commit(before, $"Countdown {seconds:0} s.");
    }

    public bool SetType(LevelType type)
    {
        if (type == level.type)
        {
            return false;
        }

        var before = Snapshot();
        level.type = type;
        return Commit(before, type == LevelType.Hard ? "A hard level." : "A normal level.");
    }

    /// <summary>The block element whose figure covers the cell, or none.</summary>
    public LevelElementData? BlockCovering(Vector2Int cell)
    {
        foreach (var e in level.levelElements)
        {
            if (e.IsBlock && Covers(e.blockType, e.position, cell))
            {
                return e;
            }
        }

        return null;
    }

    // ---- files and codes ----

    /// <summary>The level's code: what another installation opens with --level-code or by pasting.</summary>
    public string Code => level.GetCompressedLevelString();

    /// <summary>Copies the code to the clipboard; false when the host has none.</summary>
    public bool CopyCode(IClipboard? clipboard)
    {
        if (clipboard == null)
        {
            return Refuse("There is no clipboard here.");
        }

        clipboard.SetText(Code);
        Message = "The level's code is on the clipboard.";
        return true;
    }

    /// <summary>Opens the level of the clipboard's code; a code that does not decode or validate is refused with its reason and changes nothing.</summary>
    public bool PasteCode(IClipboard? clipboard)
    {
        if (clipboard == null)
        {
            return Refuse("There is no clipboard here.");
        }

        return OpenCode(clipboard.GetText());
    }

    public bool OpenCode(string? code)
    {
        var decoded = LevelCodec.Decompress(code);
        if (decoded.Level == null)
        {
            return Refuse("The code was refused: " + decoded.Error);
        }

        return Open(decoded.Level, null, "The code's level is open.");
    }

    /// <summary>Writes the level in the shipped file layout: to its own file, else to the next free level name in the folder; a level the game would refuse is not written.</summary>
    public bool Save(string folder)
    {
        try
        {
            var path = FilePath != null && Path.GetDirectoryName(FilePath) == Path.GetFullPath(folder) ? FilePath : NextFreeFile(folder);

            // What the game would skip when it loads the folder is not written.
            var fault = LevelValidator.Validate(level);
            if (fault != null)
            {
                return Refuse(Path.GetFileName(path) + " was not saved: " + fault);
            }

            DataFiles.CreateDirectory(folder);
            // Over a temporary file, so a kill mid-save leaves the author's previous file whole.
            DataFiles.ReplaceDurably(path, path + ".tmp", Encoding.UTF8.GetBytes(LevelFileWriter.Write(level)));
            FilePath = path;
            Message = "Saved as " + Path.GetFileName(path) + ".";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse("Could not save: " + e.Message);
        }
    }

    /// <summary>Opens a level file; one that does not parse or validate is refused with its reason.</summary>
    public bool OpenFile(string path)
    {
        string text;
        try
        {
            // The game skips a level file this big; reading it whole would also stall or exhaust the editor.
            var length = DataFiles.FileLength(path);
            if (length > FolderLevelContentSource.MAX_FILE_BYTES)
            {
                return Refuse($"{Path.GetFileName(path)} was refused: the file is {length} bytes, more than {FolderLevelContentSource.MAX_FILE_BYTES}.");
            }

            text = DataFiles.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse("Could not read " + Path.GetFileName(path) + ": " + e.Message);
        }

        var parsed = LevelCodec.FromJson(text);
        if (parsed.Level == null)
        {
            return Refuse(Path.GetFileName(path) + " was refused: " + parsed.Error);
        }

        return Open(parsed.Level, Path.GetFullPath(path), Path.GetFileName(path) + " is open.");
    }

    /// <summary>The level files of a folder, in play order.</summary>
    public static IReadOnlyList<string> LevelFiles(string folder) =>
        (DataFiles.ListFileNames(folder) ?? [])
            .Where(n => n.StartsWith(LevelDatabaseLoader.LEVEL_FILE_PREFIX, StringComparison.Ordinal) && n.EndsWith(LevelDatabaseLoader.LEVEL_FILE_EXTENSION, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n => Path.Combine(folder, n))
            .ToList();

    private static string NextFreeFile(string folder)
    {
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(Path.GetFullPath(folder), $"{LevelDatabaseLoader.LEVEL_FILE_PREFIX}{n:000}{LevelDatabaseLoader.LEVEL_FILE_EXTENSION}");
            if (!DataFiles.Exists(path))
            {
                return path;
            }
        }
    }

    private bool Open(LevelData opened, string? path, string message)
    {
        var before = Snapshot();
        level = opened;
        FilePath = path;
        return Commit(before, message);
    }

    // ---- helpers ----

    private bool Fits(BlockType shape, Vector2Int anchor, LevelElementData? ignore)
    {
        if (!BlockShapes.TryGetFigure(shape, out var figure))
        {
            return false;
        }

        var origin = anchor - figure.pivotPoint;
        for (var column = 0; column < figure.size.x; column++)
        {
            for (var row = 0; row < figure.size.y; row++)
            {
                if (!figure.IsFilled(column, row))
                {
                    continue;
                }

                var c = new Vector2Int(origin.x + column, origin.y + row);
                if (!InBounds(c) || IsFrame(c))
                {
                    return false;
                }

                var here = At(c);
                if (here != ignore && here.type != ElementType.InnerTile)
                {
                    return false;
                }

                var other = BlockCovering(c);
                if (other != null && other != ignore)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool Covers(BlockType shape, Vector2Int anchor, Vector2Int cell)
    {
        if (!BlockShapes.TryGetFigure(shape, out var figure))
        {
            return anchor == cell;
        }

        var origin = anchor - figure.pivotPoint;
        return figure.IsFilled(cell.x - origin.x, cell.y - origin.y);
    }

    private LevelElementData RunCarrier(Vector2Int cell)
    {
        var gate = At(cell);
        var step = cell.x == 0 || cell.x == Width - 1 ? new Vector2Int(0, -1) : new Vector2Int(-1, 0);
        var carrier = gate;
        for (var c = cell + step; InBounds(c) && At(c) is { IsGate: true } g && g.blockColor == gate.blockColor; c += step)
        {
            carrier = g;
        }

        return carrier;
    }

    private bool IsCorner(Vector2Int c) => (c.x == 0 || c.x == Width - 1) && (c.y == 0 || c.y == Height - 1);

    private static bool IsEdge(int x, int y, int width, int height) => x == 0 || y == 0 || x == width - 1 || y == height - 1;

    private void ReplaceWithFloor(LevelElementData block) => Replace(new LevelElementData(ElementType.InnerTile, block.position));

    private void Replace(LevelElementData element)
    {
        var elements = level.levelElements;
        for (var i = 0; i < elements.Length; i++)
        {
            if (elements[i].position == element.position)
            {
                elements[i] = element;
                return;
            }
        }
    }

    private static LevelElementData Moved(LevelElementData source, Vector2Int to)
    {
        var json = JsonSerializer.Serialize(source, LevelJson.Options);
        var copy = JsonSerializer.Deserialize<LevelElementData>(json, LevelJson.Options)!;
        copy.position = to;
        return copy;
    }

    private LevelElementData[,] Grid()
    {
        var cells = new LevelElementData[Width, Height];
        foreach (var e in level.levelElements)
        {
            cells[e.position.x, e.position.y] = e;
        }

        return cells;
    }

    private static LevelElementData[] Flatten(LevelElementData[,] cells)
    {
        int w = cells.GetLength(0), h = cells.GetLength(1);
        var elements = new LevelElementData[w * h];
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                elements[x * h + y] = cells[x, y];
            }
        }

        return elements;
    }

    private static bool SameJson<T>(T a, T b) => JsonSerializer.Serialize(a, LevelJson.Options) == JsonSerializer.Serialize(b, LevelJson.Options);

    private string Snapshot() => stroke ?? LevelCodec.ToJson(level);

    private static LevelData Restore(string json) => JsonSerializer.Deserialize<LevelData>(json, LevelJson.Options)!;

    private static string Pop(List<string> stack)
    {
        var top = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return top;
    }

    private void PushUndo(string snapshot)
    {
        undo.Add(snapshot);
        if (undo.Count > MAX_UNDO)
        {
            undo.RemoveAt(0);
        }

        redo.Clear();
    }

    /// <summary>An edit made: outside a stroke it is one undo step of its own.</summary>
    private bool Commit(string before, string message)
    {
        if (stroke == null)
        {
            PushUndo(before);
        }
        else
        {
            redo.Clear();
        }

        return Commit(message);
    }

    private bool Commit(string message)
    {
        Message = message;
        Version++;
        Changed?.Invoke();
        return true;
    }

    private bool Refuse(string message)
    {
        Message = message;
        return false;
    }
}
