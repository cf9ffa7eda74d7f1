using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Sample points laid evenly over a set of cells and a margin around them, the ground of the flat glows and
/// shadows drawn under blocks and boards. Point k stands in column k % (Columns + 1), row k / (Columns + 1).
/// </summary>
public readonly struct CellGrid
{
    /// <summary>Says which of a grid square's two triangles, (p00, p01, p10) and (p10, p01, p11), the mesh keeps.</summary>
    public delegate (bool first, bool second) KeepSquare(Color[] colors, int p00, int p10, int p01, int p11);

    /// <summary>The points reach <paramref name="reach"/> past the cells' centres on every side, <paramref name="samplesPerCell"/> to a cell.</summary>
    public CellGrid(IReadOnlyList<Vector2Int> cells, float reach, int samplesPerCell)
    {
        var (minX, minY, maxX, maxY) = SoftShadow.CellBounds(cells);
        X0 = minX - reach;
        Y0 = minY - reach;
        Columns = Math.Max(1, (int)MathF.Ceiling((maxX - minX + 2 * reach) * samplesPerCell));
        Rows = Math.Max(1, (int)MathF.Ceiling((maxY - minY + 2 * reach) * samplesPerCell));
        Step = 1f / samplesPerCell;
    }

    public float X0 { get; }

    public float Y0 { get; }

    public int Columns { get; }

    public int Rows { get; }

    public float Step { get; }

    public int PointCount => (Columns + 1) * (Rows + 1);

    public float X(int k) => X0 + k % (Columns + 1) * Step;

    public float Y(int k) => Y0 + k / (Columns + 1) * Step;

    /// <summary>
    /// A vertex a point, at <paramref name="height"/> and moved by <paramref name="offset"/>, coloured by
    /// <paramref name="shade"/> of the point before the move; two triangles a square where <paramref name="keep"/> says.
    /// </summary>
    public Mesh ToMesh(string name, float height, Vector3 offset, Vector3 normal, Func<float, float, Color> shade, KeepSquare keep)
    {
        var vertices = new Vector3[PointCount];
        var colors = new Color[vertices.Length];
        var normals = new Vector3[vertices.Length];
        Array.Fill(normals, normal);
        for (var k = 0; k < vertices.Length; k++)
        {
            var x = X(k);
            var y = Y(k);
            vertices[k] = new Vector3(x, height, y) + offset;
            colors[k] = shade(x, y);
        }

        var tris = new List<int>(Columns * Rows * 6);
        for (var j = 0; j < Rows; j++)
        {
            for (var i = 0; i < Columns; i++)
            {
                var p00 = j * (Columns + 1) + i;
                var p10 = p00 + 1;
                var p01 = p00 + Columns + 1;
                var p11 = p01 + 1;
                var (first, second) = keep(colors, p00, p10, p01, p11);
                if (first)
                {
                    tris.AddRange([p00, p01, p10]);
                }

                if (second)
                {
                    tris.AddRange([p10, p01, p11]);
                }
            }
        }

        return new Mesh(name) { Vertices = vertices, Normals = normals, Colors = colors, Triangles = tris.ToArray() };
    }
}
