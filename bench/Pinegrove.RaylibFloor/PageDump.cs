using System.Numerics;

namespace Pinegrove.RaylibFloor;

/// <summary>One UI draw as the game's canvas lists it, in screen pixels; a sprite names its texture by index.</summary>
public sealed record DumpedDraw(
    int Kind, Vector4 Rect, Vector4 Color, float CornerRadius, float Thickness, float Rotation, float Fill, bool FillHorizontal,
    int Texture, Vector4 Region, string? Text, float FontSize, int Alignment, bool Bold);

/// <summary>A texture the UI draws from: RGBA pixels, top row first.</summary>
public sealed record DumpedTexture(int Width, int Height, byte[] Pixels);

/// <summary>
/// Everything one frame of the level page draws: the 3D board in the game's order, the UI in the canvas's order,
/// the textures and font files the UI uses and the lit shader's source, so the floor needs nothing of the game.
/// </summary>
public sealed record PageDump(
    BoardDump Board, string VertexShader, string FragmentShader, string? RegularFont, string? BoldFont,
    List<DumpedTexture> Textures, List<DumpedDraw> Draws)
{
    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        Board.Write(w);
        w.Write(VertexShader);
        w.Write(FragmentShader);
        w.Write(RegularFont ?? string.Empty);
        w.Write(BoldFont ?? string.Empty);
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Pixels);
        }

        w.Write(Draws.Count);
        foreach (var d in Draws)
        {
            w.Write(d.Kind);
            BoardDump.WriteVector(w, d.Rect);
            BoardDump.WriteVector(w, d.Color);
            w.Write(d.CornerRadius);
            w.Write(d.Thickness);
            w.Write(d.Rotation);
            w.Write(d.Fill);
            w.Write(d.FillHorizontal);
            w.Write(d.Texture);
            BoardDump.WriteVector(w, d.Region);
            w.Write(d.Text ?? string.Empty);
            w.Write(d.FontSize);
            w.Write(d.Alignment);
            w.Write(d.Bold);
        }
    }

    public static PageDump Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        var board = BoardDump.Read(r);
        var vertex = r.ReadString();
        var fragment = r.ReadString();
        var regular = r.ReadString();
        var bold = r.ReadString();
        var textures = new List<DumpedTexture>();
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var width = r.ReadInt32();
            var height = r.ReadInt32();
            textures.Add(new DumpedTexture(width, height, r.ReadBytes(width * height * 4)));
        }

        var draws = new List<DumpedDraw>();
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var kind = r.ReadInt32();
            var rect = BoardDump.ReadVector4(r);
            var color = BoardDump.ReadVector4(r);
            var corner = r.ReadSingle();
            var thickness = r.ReadSingle();
            var rotation = r.ReadSingle();
            var fill = r.ReadSingle();
            var horizontal = r.ReadBoolean();
            var texture = r.ReadInt32();
            var region = BoardDump.ReadVector4(r);
            var text = r.ReadString();
            draws.Add(new DumpedDraw(kind, rect, color, corner, thickness, rotation, fill, horizontal, texture, region,
                text.Length > 0 ? text : null, r.ReadSingle(), r.ReadInt32(), r.ReadBoolean()));
        }

        return new PageDump(board, vertex, fragment, regular.Length > 0 ? regular : null, bold.Length > 0 ? bold : null, textures, draws);
    }
}
