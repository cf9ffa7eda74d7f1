namespace Pinegrove.Engine;

/// <summary>The drawing surface in pixels and the part of it safe from notches and rounded corners.</summary>
public static class Screen
{
    private static Rect? safeArea;

    public static int Width { get; private set; } = 540;

    public static int Height { get; private set; } = 960;

    public static float Dpi { get; set; } = 96f;

    /// <summary>Safe area in pixels (origin bottom-left); the whole screen unless a host sets insets.</summary>
    public static Rect SafeArea => safeArea ?? new Rect(0, 0, Width, Height);

    public static event Action? Resized;

    public static void SetSize(int w, int h)
    {
        if (w == Width && h == Height)
        {
            return;
        }

        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        Resized?.Invoke();
    }

    /// <summary>Insets from the left, top, right and bottom edges in pixels; null clears them.</summary>
    public static void SetSafeAreaInsets(float left, float top, float right, float bottom) =>
        safeArea = new Rect(left, bottom, Math.Max(0, Width - left - right), Math.Max(0, Height - top - bottom));

    public static void ClearSafeArea() => safeArea = null;
}
