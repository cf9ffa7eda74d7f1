namespace Pinegrove.Engine.Raylib;

/// <summary>
/// What one frame cost the GL driver: the draw calls issued (each mesh, each batch of UI quads that had to
/// be drawn apart from the next because the texture, clip or shader changed) and the uniform values sent.
/// </summary>
public sealed class RenderStats
{
    public int MeshDraws { get; internal set; }

    public int UIDraws { get; internal set; }

    public int DrawCalls => MeshDraws + UIDraws;

    public int UniformUploads { get; internal set; }

    public int Vertices { get; internal set; }

    internal void Reset()
    {
        MeshDraws = 0;
        UIDraws = 0;
        UniformUploads = 0;
        Vertices = 0;
    }

    internal void CopyTo(RenderStats target)
    {
        target.MeshDraws = MeshDraws;
        target.UIDraws = UIDraws;
        target.UniformUploads = UniformUploads;
        target.Vertices = Vertices;
    }
}
