/*
 * Turns small text drawings into LevelData for the board tests and adds effects to chosen cells
 * afterwards. Level fills a grid from the drawing, lays colour obstacles and then blocks over it,
 * and flattens the grid into the element array. The WithBlockEffects and WithGateEffects helpers
 * change the level they are given and return it, so calls can be chained. MemorySource serves
 * level files from a dictionary in place of a folder.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

/// <summary>Small boards drawn as text, top row first: '#' wall, '.' floor, ' ' outside, 'O' obstacle, a colour letter a gate.</summary>
internal static class BoardFixtures
{
    /// <summary>
    /// Case matters: g and G are two different greens, and o is an orange gate while O in a drawing
    /// is an obstacle. Any other character throws, so a typing slip in a drawing fails at once.
    /// </summary>
    public static BlockColor ColorOf(char c) => c switch
    {
        'r' => BlockColor.Red,
        'o' => BlockColor.Orange,
        'y' => BlockColor.Yellow,
        'g' => BlockColor.LightGreen,
        'G' => BlockColor.DarkGreen,
        't' => BlockColor.LightTurquoise,
        'T' => BlockColor.DarkTurquoise,
        'b' => BlockColor.LightBlue,
        'B' => BlockColor.Blue,
        'p' => BlockColor.Purple,
        'k' => BlockColor.Pink,
        _ => throw new ArgumentException("not a colour letter: " + c),
    };

    /// <summary>A level from a drawing and blocks given by shape, colour and figure origin.</summary>
    public static LevelData Level(string[] rowsTopFirst, params (BlockType type, BlockColor color, int x, int y)[] blocks) =>
        Level(rowsTopFirst, blocks, []);

    public static LevelData Level(string[] rowsTopFirst, (BlockType type, BlockColor color, int x, int y)[] blocks, (int x, int y, BlockColor color)[] colorObstacles)
    {
        var height = rowsTopFirst.Length;
        // The first row sets the width. A shorter row below it throws on indexing, and extra
        // characters in a longer one are ignored.
        var width = rowsTopFirst[0].Length;
        var cells = new LevelElementData[width, height];
        for (var row = 0; row < height; row++)
        {
            // Text runs downwards but y grows upwards: in a drawing of five rows, row 0 becomes y
            // 4 and row 4 becomes y 0.
            var y = height - 1 - row;
            for (var x = 0; x < width; x++)
            {
                var c = rowsTopFirst[row][x];
                var p = new Vector2Int(x, y);
                cells[x, y] = c switch
                {
                    '#' => new LevelElementData(ElementType.Border, p),
                    '.' => new LevelElementData(ElementType.InnerTile, p),
                    ' ' => new LevelElementData(ElementType.Empty, p),
                    'O' => new LevelElementData(ElementType.Obstacle, p),
                    _ => new LevelElementData(ElementType.Gate, p, blockColor: ColorOf(c)),
                };
            }
        }

        // Obstacles replace the drawn cell, and blocks come after them, so a block anchored on the
        // same cell wins.
        foreach (var (x, y, color) in colorObstacles)
        {
            cells[x, y] = new LevelElementData(ElementType.InteractableObject, new Vector2Int(x, y))
            {
                interactableObjectData = new InteractableObjectData(InteractableObjectType.ColorObstacle, color),
            };
        }

        foreach (var (type, color, x, y) in blocks)
        {
            // A block is stored only at its pivot cell, while callers give the figure's origin.
            // With origin (2, 1) and pivot (1, 0) the element goes to (3, 1); the other cells it
            // covers keep what was drawn.
            var pivot = BlockShapes.GetFigure(type).pivotPoint;
            var anchor = new Vector2Int(x + pivot.x, y + pivot.y);
            cells[anchor.x, anchor.y] = new LevelElementData(ElementType.Block, anchor, type, color);
        }

        var elements = new List<LevelElementData>();
        // Elements are listed column by column from the bottom: (0, 0), (0, 1) and so on, then x
        // 1.
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                elements.Add(cells[x, y]);
            }
        }

        return new LevelData { size = new Vector2Int(width, height), levelElements = elements.ToArray(), duration = 60f };
    }

    /// <summary>Gives the block whose figure origin stands on (x, y) these effects.</summary>
    public static LevelData WithBlockEffects(this LevelData level, int x, int y, params BlockEffectData[] effects)
    {
        var origin = new Vector2Int(x, y);
        // Undoes the pivot shift made in Level to find the block by its origin. Single throws when
        // no block or more than one matches, so a wrong coordinate cannot pass unnoticed.
        level.levelElements.Single(e => e.IsBlock && e.position - BlockShapes.GetFigure(e.blockType).pivotPoint == origin).blockEffects = effects;
        return level;
    }

    /// <summary>Gives the gate cell (x, y) these effects; only the cell that carries its run counts.</summary>
    public static LevelData WithGateEffects(this LevelData level, int x, int y, params GateEffectData[] effects)
    {
        level.levelElements.Single(e => e.IsGate && e.position == new Vector2Int(x, y)).gateEffects = effects;
        return level;
    }

    /// <summary>The shipped levels folder copied beside the tests.</summary>
    public static FolderLevelContentSource ShippedContent() => FolderLevelContentSource.ShippedContent();

    /// <summary>An in-memory levels folder.</summary>
    public sealed class MemorySource(Dictionary<string, string>? files) : ILevelContentSource
    {
        public string Description => "memory";

        /// <summary>
        /// A null dictionary gives a null list, which differs from the empty list of an empty
        /// folder.
        /// </summary>
        public IReadOnlyList<string>? ListFiles() => files?.Keys.ToList();

        /// <summary>
        /// A missing name gives null, the same answer as having no dictionary at all.
        /// </summary>
        public string? ReadText(string fileName) => files != null && files.TryGetValue(fileName, out var text) ? text : null;
    }
}
