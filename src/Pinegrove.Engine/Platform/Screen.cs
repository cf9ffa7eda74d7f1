namespace Pinegrove.Engine;

/// <summary>The drawing surface in pixels and the part of it safe from notches and rounded corners.</summary>
public static class Screen
{
    private static (float left, float top, float right, float bottom)? insets;

    public static int Width { get; private set; } = 540;

    public static int Height { get; private set; } = 960;

    public static float Dpi { get; set; } = 96f;

    /// <summary>Safe area in pixels (origin bottom-left); the whole screen unless a host sets insets.</summary>
    public static Rect SafeArea => insets is { } i
        ? new Rect(i.left, i.bottom, Math.Max(0, Width - i.left - i.right), Math.Max(0, Height - i.top - i.bottom))
        : new Rect(0, 0, Width, Height);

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
    /// <summary>Keeps the edges clear by these pixels; the area follows later size changes.</summary>
    public static void SetSafeAreaInsets(float left, float top, float right, float bottom) =>
        insets = (Math.Max(0, left), Math.Max(0, top), Math.Max(0, right), Math.Max(0, bottom));

    public static void ClearSafeArea() => insets = null;
}
