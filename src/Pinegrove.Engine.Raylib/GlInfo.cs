using System.Runtime.InteropServices;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// What the current GL context is: the renderer's name and the samples per pixel of the window's
/// framebuffer. Raylib does not expose these, so the two GL queries are looked up in the system's GL
/// library, which the window has already loaded.
/// </summary>
internal static unsafe class GlInfo
{
    private const int GL_RENDERER = 0x1F01;
    private const int GL_SAMPLES = 0x80A9;

    private static readonly string[] LibraryNames = OperatingSystem.IsWindows()
        ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>The GL_RENDERER string of the current context, or "" when it cannot be asked.</summary>
    public static string Renderer()
    {
        if (!TryExport("glGetString", out var address))
        {
            return string.Empty;
        }

        var text = ((delegate* unmanaged<int, byte*>)address)(GL_RENDERER);
        return text == null ? string.Empty : Marshal.PtrToStringUTF8((nint)text) ?? string.Empty;
    }

    /// <summary>Samples per pixel of the bound framebuffer (0 without multisampling), or -1 when unknown.</summary>
    public static int Samples()
    {
        if (!TryExport("glGetIntegerv", out var address))
        {
            return -1;
        }

        var value = -1;
        ((delegate* unmanaged<int, int*, void>)address)(GL_SAMPLES, &value);
        return value;
    }

    /// <summary>Software rasterisers, where multisampling roughly doubles the cost of a frame.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    private static bool TryExport(string name, out nint address)
    {
        address = 0;
        foreach (var lib in LibraryNames)
        {
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out address))
            {
                return true;
            }
        }

        return false;
    }
}
