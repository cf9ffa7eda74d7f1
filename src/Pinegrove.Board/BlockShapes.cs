
namespace Pinegrove.Board;

/// <summary>
/// The authored figure of every block shape. Each pattern is written top row first, as the board is seen
/// from above (grid y grows upwards). Characters: '.' empty, 'x' filled, 'h' filled and used for the
/// horizontal centring bounds, 'v' filled and used for the vertical ones, '+' filled and used for both.
/// The centring cells are the fullest rows ('h') and the fullest columns ('v'): effect visuals sit over
/// the block's main bar. The pivot is the first filled cell of the bottom row.
/// </summary>
/// <remarks>
/// Naming: <c>Corner_XY</c> has its elbow in corner XY; <c>LType_S1/S2</c> has its two-cell foot along
/// side S and its long arm on the lower (1) or upper (2) coordinate; <c>TType_S</c> points its stem to
/// side S; <c>ZType_Horiz_L/R</c> has its upper row on the left/right, <c>ZType_Vert_L/R</c> its upper
/// column on the left/right; <c>CType_S</c> opens to side S.
/// </remarks>
public static class BlockShapes
{
    private static readonly LevelFigure[] Figures = Build();

    public static int Count => Figures.Length;

    /// <summary>The shared figure of a shape. Callers that change a figure take a <see cref="LevelFigure.Clone"/>.</summary>
    public static LevelFigure GetFigure(BlockType type)
    {
        var index = (int)type;
        if (index < 0 || index >= Figures.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Not a block shape.");
        }

        return Figures[index];
    }

    public static bool TryGetFigure(BlockType type, out LevelFigure figure)
    {
        var index = (int)type;
        if (index < 0 || index >= Figures.Length)
        {
            figure = null!;
            return false;
        }

        figure = Figures[index];
        return true;
    }

    /// <summary>The authored pattern of a shape, top row first.</summary>
    public static string[] GetPattern(BlockType type) => Pattern(type);

    private static LevelFigure[] Build()
    {
        var types = Enum.GetValues<BlockType>();
        var figures = new LevelFigure[types.Length];
        foreach (var type in types)
        {
            figures[(int)type] = FromPattern(Pattern(type));
        }

        return figures;
    }

    private static string[] Pattern(BlockType type) => type switch
    {
        BlockType.Single => ["+"],
        BlockType.Square => ["++", "++"],
        BlockType.Double_Horizontal => ["++"],
        BlockType.Double_Vertical => ["+", "+"],
        BlockType.Triple_Horizontal => ["+++"],
        BlockType.Triple_Vertical => ["+", "+", "+"],
        BlockType.Corner_LB => ["v.", "+h"],
        BlockType.Corner_RB => [".v", "h+"],
        BlockType.Corner_LT => ["+h", "v."],
        BlockType.Corner_RT => ["h+", ".v"],
        BlockType.LType_B1 => ["v.", "v.", "+h"],
        BlockType.LType_L1 => ["v..", "+hh"],
        BlockType.LType_R1 => ["..v", "hh+"],
        BlockType.LType_T1 => ["+h", "v.", "v."],
        BlockType.LType_B2 => [".v", ".v", "h+"],
        BlockType.LType_L2 => ["+hh", "v.."],
        BlockType.LType_R2 => ["hh+", "..v"],
        BlockType.LType_T2 => ["h+", ".v", ".v"],
        BlockType.TType_B => ["h+h", ".v."],
        BlockType.TType_L => [".v", "h+", ".v"],
        BlockType.TType_R => ["v.", "+h", "v."],
        BlockType.TType_T => [".v.", "h+h"],
        BlockType.Cross => [".v.", "h+h", ".v."],
        BlockType.ZType_Horiz_L => ["h+.", ".+h"],
        BlockType.ZType_Horiz_R => [".+h", "h+."],
        BlockType.ZType_Vert_L => ["v.", "++", ".v"],
        BlockType.ZType_Vert_R => [".v", "++", "v."],
        BlockType.DoubleTripple_Horizontal => ["+++", "+++"],
        BlockType.DoubleTripple_Vertical => ["++", "++", "++"],
        BlockType.CType_B => ["+h+", "v.v"],
        BlockType.CType_L => ["h+", ".v", "h+"],
        BlockType.CType_R => ["+h", "v.", "+h"],
        BlockType.CType_T => ["v.v", "+h+"],
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a block shape."),
    };

    private static LevelFigure FromPattern(string[] rowsTopFirst)
    {
        var height = rowsTopFirst.Length;
        var width = rowsTopFirst[0].Length;
        var points = new PointData[width * height];
        var active = 0;
        Vector2Int? pivot = null;
        for (var row = 0; row < height; row++)
        {
            var line = rowsTopFirst[height - 1 - row];
            for (var column = 0; column < width; column++)
            {
                var c = line[column];
                var filled = c != '.';
                points[row * width + column] = new PointData(filled, c is 'h' or '+', c is 'v' or '+');
                if (filled)
                {
                    active++;
                    pivot ??= new Vector2Int(column, row);
                }
            }
        }

        return new LevelFigure { size = new Vector2Int(width, height), points = points, activePoints = active, pivotPoint = pivot!.Value };
    }
}
