using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>Writes an engine texture to an image file (PNG by the name's extension); needs no window.</summary>
public static class ImageFile
{
    /// <summary>A raylib image over the texture's pixels, which the caller keeps pinned at <paramref name="pixels"/> while it is used.</summary>
    internal static unsafe RL.Image View(Texture2D texture, byte* pixels) => new()
    {
        Data = pixels,
        Width = texture.Width,
        Height = texture.Height,
        Mipmaps = 1,
        Format = RL.PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>Null when written, else why not.</summary>
    public static unsafe string? Write(Texture2D texture, string path)
    {
        try
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            fixed (byte* p = texture.Pixels)
            {
                return RL.Raylib.ExportImage(View(texture, p), full) ? null : $"'{full}' could not be written";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
