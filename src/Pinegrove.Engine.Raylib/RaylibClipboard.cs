using Pinegrove.Engine;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>The window's clipboard; called on the window's thread, as every raylib call.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => RL.Raylib.GetClipboardText_();

    public void SetText(string text) => RL.Raylib.SetClipboardText(text);
}
