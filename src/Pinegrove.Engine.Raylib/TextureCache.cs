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
                RL.Raylib.UpdateTexture(e.Gpu, texture.Pixels);
                Filter(ref e.Gpu, texture.FilterSmooth);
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
        fixed (byte* p = texture.Pixels)
        {
            gpu = RL.Raylib.LoadTextureFromImage(ImageFile.View(texture, p));
        }

        Filter(ref gpu, texture.FilterSmooth);
        return gpu;
    }

    private static void Filter(ref RL.Texture2D gpu, bool smooth)
    {
        if (smooth)
        {
            RL.Raylib.GenTextureMipmaps(ref gpu);
            RL.Raylib.SetTextureFilter(gpu, RL.TextureFilter.Trilinear);
        }
        else
        {
            RL.Raylib.SetTextureFilter(gpu, RL.TextureFilter.Point);
        }

        RL.Raylib.SetTextureWrap(gpu, RL.TextureWrap.Clamp);
    }

    public void Sweep()
    {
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
