using Pinegrove.Engine;
using Pinegrove.Engine.Raylib;

namespace Pinegrove.Tests.Input;

[Parallel]
public class PointerScriptTests
{
    /// <summary>A long script, frames out of order, with taps (press and release on one frame): each frame keeps its file order.</summary>
    [Theory]
    [InlineData(4)]
    [InlineData(40)]
    public void EventsOfOneFrameKeepTheirFileOrder(int taps)
    {
        var lines = new List<string> { "# taps, latest first" };
        // Written latest first, so the parser has to reorder by frame without disturbing lines of
        // the same frame. The larger case matters: .NET's unstable List.Sort uses insertion sort
        // up to 16 items, so with 4 taps (12 events) it could still keep the order, while 40 taps
        // (120 events) can expose it.
        for (var i = taps; i >= 1; i--)
        {
            lines.Add($"{i * 10} move {i} 5");
            lines.Add($"{i * 10} press {i} 5");
            lines.Add($"{i * 10} release {i} 5");
        }

        var events = ScriptedPointerEvent.Parse(lines, out var error);
        Assert.Null(error);
        Assert.Equal(taps * 3, events.Count);
        for (var i = 0; i < taps; i++)
        {
            // Index 0 is frame 10 at x 1, although it stood last in the script.
            var frame = (i + 1) * 10;
            Assert.Equal(
                [new(frame, PointerEventType.Move, i + 1, 5), new(frame, PointerEventType.Press, i + 1, 5), new ScriptedPointerEvent(frame, PointerEventType.Release, i + 1, 5)],
                events.Skip(i * 3).Take(3));
        }
    }

    /// <summary>Key lines name an input key, "shift+" holding Shift; anything else is refused with the line's number.</summary>
    [Theory]
    [InlineData("7 key tab", InputKey.Tab, false)]
    [InlineData("7 key shift+Tab", InputKey.Tab, true)]
    [InlineData("7 key Digit2", InputKey.Digit2, false)]
    [InlineData("7 key enter", InputKey.Enter, false)]
    [InlineData("7 key 3", null, false)]
    [InlineData("7 key shift+", null, false)]
    [InlineData("7 key pageup", null, false)]
    [InlineData("0 key tab", null, false)]
    public void KeyLinesNameAKey(string line, InputKey? key, bool shift)
    {
        var events = ScriptedPointerEvent.Parse(["1 move 2 3", line], out var error);
        // A null key marks a line that must be refused; the empty result shows that one bad line
        // also drops the valid one before it.
        if (key == null)
        {
            Assert.StartsWith("line 2:", error);
            Assert.Empty(events);
            return;
        }

        Assert.Null(error);
        Assert.Equal(new ScriptedPointerEvent(7, default, 0, 0, Key: key, Shift: shift), events[1]);
    }

    /// <summary>Pad lines tap a named button or hold the left stick within -1..1; anything else is refused with the line's number.</summary>
    [Theory]
    [InlineData("9 pad a", PadButton.A, 0f, 0f, false)]
    [InlineData("9 pad RB", PadButton.RightShoulder, 0f, 0f, false)]
    [InlineData("9 pad start", PadButton.Start, 0f, 0f, false)]
    [InlineData("9 pad left", PadButton.Left, 0f, 0f, false)]
    [InlineData("9 stick -1 0.5", null, -1f, 0.5f, true)]
    [InlineData("9 stick 0 0", null, 0f, 0f, true)]
    [InlineData("9 pad select", null, 0f, 0f, false)]
    [InlineData("9 pad", null, 0f, 0f, false)]
    [InlineData("9 stick 1.5 0", null, 0f, 0f, false)]
    [InlineData("9 stick x 0", null, 0f, 0f, false)]
    [InlineData("0 pad a", null, 0f, 0f, false)]
    public void PadLinesTapAButtonOrHoldTheStick(string line, PadButton? pad, float x, float y, bool stick)
    {
        var events = ScriptedPointerEvent.Parse(["1 key tab", line], out var error);
        // The stick flag is needed because 0 0 is a valid tilt, so x and y alone cannot tell it
        // from a refused line.
        if (pad == null && !stick)
        {
            Assert.StartsWith("line 2:", error);
            Assert.Empty(events);
            return;
        }

        Assert.Null(error);
        Assert.Equal(new ScriptedPointerEvent(9, default, x, y, Pad: pad, IsStick: stick), events[1]);
    }
}
