namespace Pinegrove.Engine;

/// <summary>The current runtime's drawing surface in pixels and the part of it safe from notches and rounded corners.</summary>
public static class Screen
{
    private static ScreenState State => Runtime.EnsureCurrent().Screen;

    public static int Width => State.Width;

    public static int Height => State.Height;

    public static float Dpi
    {
        get => State.Dpi;
        set => State.Dpi = value;
    }

    /// <summary>Safe area in pixels (origin bottom-left); the whole screen unless a host sets insets.</summary>
    public static Rect SafeArea => State.SafeArea;

    public static event Action? Resized
    {
        add => State.Resized += value;
        remove => State.Resized -= value;
    }

    public static void SetSize(int w, int h) => State.SetSize(w, h);

    /// <summary>Keeps the edges clear by these pixels; the area follows later size changes.</summary>
    public static void SetSafeAreaInsets(float left, float top, float right, float bottom) => State.SetSafeAreaInsets(left, top, right, bottom);

    public static void ClearSafeArea() => State.ClearSafeArea();
}

/// <summary>One runtime's screen: its size, density and safe-area insets, and who hears of a resize.</summary>
public sealed class ScreenState
{
    private (float left, float top, float right, float bottom)? insets;

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public float Dpi { get; set; } = 96f;

    public Rect SafeArea => insets is { } i
        ? new Rect(i.left, i.bottom, Math.Max(0, Width - i.left - i.right), Math.Max(0, Height - i.top - i.bottom))
        : new Rect(0, 0, Width, Height);

    public event Action? Resized;

    public void SetSize(int w, int h)
    {
        if (w == Width && h == Height)
        {
            return;
        }

        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        Resized?.Invoke();
    }

    public void SetSafeAreaInsets(float left, float top, float right, float bottom) =>
        insets = (Math.Max(0, left), Math.Max(0, top), Math.Max(0, right), Math.Max(0, bottom));

    public void ClearSafeArea() => insets = null;
}
