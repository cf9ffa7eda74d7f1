using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>GPU copies of engine textures keyed on <see cref="Texture2D.Id"/>, refreshed when the version moves.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, Entry> entries = new();
    private readonly List<int> deadIds = new();

    private sealed class Entry
    {
        public required WeakReference<Texture2D> Source;
        public RL.Texture2D Gpu;
        public int Version;
    }

    public RL.Texture2D Get(Texture2D texture)
    {
        if (entries.TryGetValue(texture.Id, out var e))
        {
            if (e.Version != texture.Version)
            {
                // Every level of a smooth texture is made again with its pixels, so it is uploaded afresh.
                RL.Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Upload(texture);
                e.Version = texture.Version;
            }

            return e.Gpu;
        }

        e = new Entry { Source = new WeakReference<Texture2D>(texture), Version = texture.Version, Gpu = Upload(texture) };
        entries.Add(texture.Id, e);
        return e.Gpu;
    }

    private static unsafe RL.Texture2D Upload(Texture2D texture)
    {
        RL.Texture2D gpu;
        if (texture.FilterSmooth)
        {
            gpu = UploadMipmapped(texture.Pixels, texture.Width, texture.Height);
        }
        else
        {
            fixed (byte* p = texture.Pixels)
            {
                gpu = RL.Raylib.LoadTextureFromImage(ImageFile.View(texture, p));
            }

            RL.Raylib.SetTextureFilter(gpu, RL.TextureFilter.Point);
        }

        RL.Raylib.SetTextureWrap(gpu, RL.TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>
    /// RGBA pixels with their smaller levels made here, filtered trilinearly. The driver's own mipmap pass costs a
    /// software renderer about 0.1 s the first time (it builds a blit program), which would hold up the first frame.
    /// </summary>
    internal static unsafe RL.Texture2D UploadMipmapped(ReadOnlySpan<byte> rgba, int width, int height)
    {
        using var chain = new NativeBytes(FontAtlasData.ChainLength(width, height, 4, out var levels));
        FontAtlasData.MipChain(rgba, chain.Span, width, height, 4);
        var gpu = RL.Raylib.LoadTextureFromImage(new RL.Image { Data = chain.Pointer, Width = width, Height = height, Mipmaps = levels, Format = RL.PixelFormat.UncompressedR8G8B8A8 });
        RL.Raylib.SetTextureFilter(gpu, RL.TextureFilter.Trilinear);
        return gpu;
    }

    public void Sweep()
    {
        // Dead ids are gathered first and removed afterwards, so the dictionary is not changed
        // while it is being enumerated.
        deadIds.Clear();
        foreach (var kv in entries)
        {
            if (!kv.Value.Source.TryGetTarget(out _))
            {
                deadIds.Add(kv.Key);
            }
        }

        foreach (var id in deadIds)
        {
            RL.Raylib.UnloadTexture(entries[id].Gpu);
            entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            RL.Raylib.UnloadTexture(e.Gpu);
        }

        entries.Clear();
    }
}
