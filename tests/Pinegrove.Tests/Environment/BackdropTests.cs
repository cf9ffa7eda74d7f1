/*
 * Checks where the sky leaves a hole behind the board. The first test turns drawn maps into cells
 * and compares the largest floor rectangle found in them. The second runs a shipped level for a
 * few frames, then takes the finished sky mesh and asks, for chosen screen points, whether a sky
 * triangle lies over them.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.BoardFrame;

public class BackdropTests
{
    /// <summary>
    /// Cells are one unit wide and centred on whole coordinates, so each rectangle reaches half a
    /// unit past its outer cells. In the L, the bottom band of 5 x 2 = 10 cells beats the left
    /// column of 2 x 4 = 8. With the hole, the two right columns give 2 x 3 = 6 cells against 4 for
    /// a full row.
    /// </summary>
    public static TheoryData<string, string[], float[]> Boards => new()
    {
        // Drawn top row first, as the level fixtures are; the expected rectangle is min x, min z, max x, max z.
        { "rectangle", ["...", "..."], [-0.5f, -0.5f, 2.5f, 1.5f] },
        { "L with the top right cut out", ["..   ", "..   ", ".....", "....."], [-0.5f, -0.5f, 4.5f, 1.5f] },
        { "a hole left of the middle", ["....", ". ..", "...."], [1.5f, -0.5f, 3.5f, 2.5f] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_sky_is_cut_only_where_a_rectangle_of_floor_covers_it(string name, string[] rows, float[] expected)
    {
        var cells = new List<Vector2Int>();
        for (var r = 0; r < rows.Length; r++)
        {
            for (var x = 0; x < rows[r].Length; x++)
            {
                if (rows[r][x] == '.')
                {
                    // Row 0 is the top of the drawing but has the highest z, so the row is
                    // flipped: in a map of four rows, row 0 becomes z = 3.
                    cells.Add(new Vector2Int(x, rows.Length - 1 - r));
                }
            }
        }

        Assert.True(BackdropFit.LargestFloorRectangle(cells, out var min, out var max), name);
        Assert.Equal(new Vector4(expected[0], expected[1], expected[2], expected[3]), new Vector4(min.X, min.Z, max.X, max.Z));
    }

    [Fact]
    public void The_sky_behind_the_board_is_left_out_and_the_rest_of_the_view_is_covered()
    {
        using var game = new GameSceneFixture(shippedIndex: 19);
        game.Host.RunFrames(3);
        var backdrop = SceneManager.FindObjectOfType<BackdropFit>()!;
        var hole = backdrop.Hole;
        // The hole holds min x, min y, max x and max y, so these differences are its width and
        // height. An empty hole fails here, before the point checks.
        Assert.True(hole.Z - hole.X > 0.2f && hole.W - hole.Y > 0.2f, $"the cut-out is {hole}");

        // The board's centre lies in the cut-out; the view's corners and the middle of its top and bottom edges
        // are under a sky triangle.
        var camera = Camera.Main!;
        var centre = camera.WorldToScreenPoint(game.Board.LevelBounds.Center);
        var unit = Screen.Height * SceneBackdrop.OVERSIZE;
        // Turns a screen pixel into mesh coordinates: the origin is the screen centre, and both
        // axes are divided by the same height-based unit. The top edge, for example, lies at 0.5 /
        // OVERSIZE.
        Vector2 View(float x, float y) => new((x - Screen.Width * 0.5f) / unit, (y - Screen.Height * 0.5f) / unit);
        var mesh = backdrop.mesh!;
        var sky = SceneBackdrop.SKY_ROWS * SceneBackdrop.SKY_COLUMNS;
        bool Covered(Vector2 p)
        {
            var t = mesh.Triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                // Vertex indices below the grid size count as sky. A triangle that uses a higher
                // index is passed over, so it cannot stand in for missing sky.
                if (t[i] >= sky || t[i + 1] >= sky || t[i + 2] >= sky)
                {
                    continue;
                }

                Vector2 a = new(mesh.Vertices[t[i]].X, mesh.Vertices[t[i]].Y), b = new(mesh.Vertices[t[i + 1]].X, mesh.Vertices[t[i + 1]].Y),
                    c = new(mesh.Vertices[t[i + 2]].X, mesh.Vertices[t[i + 2]].Y);
                // Twice the signed area of the triangle p, q, r: the sign tells on which side of
                // the line from p to q the point r lies.
                static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
                float d1 = Side(a, b, p), d2 = Side(b, c, p), d3 = Side(c, a, p);
                // The point is outside only when the signs are mixed. This works for either
                // winding, and a zero counts as covered, so a point on the seam between two
                // triangles is not reported as a gap.
                if (!((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0)))
                {
                    return true;
                }
            }

            return false;
        }

        Assert.False(Covered(View(centre.X, centre.Y)), "the sky is drawn behind the board's centre");
        foreach (var (x, y) in new[] { (1f, 1f), (Screen.Width - 1f, 1f), (1f, Screen.Height - 1f), (Screen.Width - 1f, Screen.Height - 1f), (Screen.Width * 0.5f, 1f), (Screen.Width * 0.5f, Screen.Height - 1f) })
        {
            Assert.True(Covered(View(x, y)), $"no sky at ({x}, {y})");
        }
    }
}
