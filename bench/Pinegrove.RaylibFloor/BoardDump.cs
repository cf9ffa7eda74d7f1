/*
 * Saves one frame's camera, light and meshes to a binary stream and reads them back. Nothing in
 * the stream names a field or marks a version, so the order and width of the writes are the
 * format: a change to one side needs the same change to the other, and existing dumps then no
 * longer read correctly. The path overloads open and dispose the file, while the stream overloads
 * leave the caller's writer or reader open just past the dump.
 */
using System.Numerics;

namespace Pinegrove.RaylibFloor;

/// <summary>One mesh as the game draws it: world matrix, lit-shader values and GPU-ready vertex data.</summary>
public sealed record DumpedMesh(
    Matrix4x4 World, Vector4 BaseColor, Vector3 Emission, float Smoothness,
    Vector3[] Vertices, Vector3[] Normals, Vector2[] Uv, byte[]? Colors, ushort[] Indices, bool Translucent = false);

/// <summary>What one frame of a level draws in 3D: the camera, the light and every mesh, in draw order.</summary>
public sealed record BoardDump(
    Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye, Vector3 Ambient, Vector3 LightDirection, Vector3 LightColor,
    Vector4 Background, List<DumpedMesh> Meshes)
{
    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        Write(w);
    }

    public void Write(BinaryWriter w)
    {
        // The part before the meshes has a fixed size: two matrices of 64 bytes, four vectors of
        // 12 and one of 16 make 192 bytes, then the four-byte mesh count.
        WriteMatrix(w, View);
        WriteMatrix(w, Projection);
        WriteVector(w, Eye);
        WriteVector(w, Ambient);
        WriteVector(w, LightDirection);
        WriteVector(w, LightColor);
        WriteVector(w, Background);
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            WriteMatrix(w, m.World);
            WriteVector(w, m.BaseColor);
            WriteVector(w, m.Emission);
            w.Write(m.Smoothness);
            // This one count also stands for the normals and UVs, whose own lengths are not
            // written, so the three arrays must be equally long or the reader loses its place.
            w.Write(m.Vertices.Length);
            foreach (var v in m.Vertices)
            {
                WriteVector(w, v);
            }

            foreach (var n in m.Normals)
            {
                WriteVector(w, n);
            }

            foreach (var t in m.Uv)
            {
                w.Write(t.X);
                w.Write(t.Y);
            }

            w.Write(m.Colors != null);
            if (m.Colors != null)
            {
                // Raw bytes with no length before them: the reader takes four per vertex, so the
                // array must hold exactly Vertices.Length * 4.
                w.Write(m.Colors);
            }

            w.Write(m.Indices.Length);
            foreach (var i in m.Indices)
            {
                w.Write(i);
            }

            w.Write(m.Translucent);
        }
    }

    public static BoardDump Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        return Read(r);
    }

    public static BoardDump Read(BinaryReader r)
    {
        var view = ReadMatrix(r);
        var projection = ReadMatrix(r);
        var eye = ReadVector3(r);
        var ambient = ReadVector3(r);
        var lightDirection = ReadVector3(r);
        var lightColor = ReadVector3(r);
        var background = ReadVector4(r);
        var count = r.ReadInt32();
        var meshes = new List<DumpedMesh>(count);
        for (var k = 0; k < count; k++)
        {
            var world = ReadMatrix(r);
            var baseColor = ReadVector4(r);
            var emission = ReadVector3(r);
            var smoothness = r.ReadSingle();
            var n = r.ReadInt32();
            var vertices = new Vector3[n];
            var normals = new Vector3[n];
            var uv = new Vector2[n];
            for (var i = 0; i < n; i++)
            {
                vertices[i] = ReadVector3(r);
            }

            for (var i = 0; i < n; i++)
            {
                normals[i] = ReadVector3(r);
            }

            for (var i = 0; i < n; i++)
            {
                uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            }

            // The flag tells null from present colours; with 4 vertices, 16 bytes follow it. At
            // the end of the stream ReadBytes returns a shorter array instead of throwing.
            var colors = r.ReadBoolean() ? r.ReadBytes(n * 4) : null;
            var indices = new ushort[r.ReadInt32()];
            for (var i = 0; i < indices.Length; i++)
            {
                indices[i] = r.ReadUInt16();
            }

            // The last argument reads the translucency flag from the stream, so this call must
            // stay after the index loop.
            meshes.Add(new DumpedMesh(world, baseColor, emission, smoothness, vertices, normals, uv, colors, indices, r.ReadBoolean()));
        }

        return new BoardDump(view, projection, eye, ambient, lightDirection, lightColor, background, meshes);
    }

    /// <summary>
    /// Writes 16 floats row by row; ReadMatrix has to walk the indices the same way or the matrix
    /// comes back transposed.
    /// </summary>
    internal static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                w.Write(m[row, col]);
            }
        }
    }

    internal static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = default(Matrix4x4);
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                m[row, col] = r.ReadSingle();
            }
        }

        return m;
    }

    internal static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    internal static void WriteVector(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the components are read in the order WriteVector
    /// wrote them.
    /// </summary>
    internal static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    internal static Vector4 ReadVector4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
