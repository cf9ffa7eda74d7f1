using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Input;

/// <summary>The pad turned into the same commands the keys give: buttons once as they go down, directions repeating while held, the first pad plugged in taken up.</summary>
public sealed class GamepadTests : IDisposable
{
    private readonly HeadlessHost host = new(frameStep: 0.01f);

    public GamepadTests() => host.Start([new SceneDefinition("Pad", _ => { })]);

    public void Dispose() => host.Dispose();

    private IReadOnlyList<InputCommand> Commands => host.Input.FrameCommands;

    /// <summary>Runs the frames and counts the commands of each kind they gave.</summary>
    private int Count(InputCommand command, int frames)
    {
        var n = 0;
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
            n += Commands.Count(c => c == command);
        }

        return n;
    }

    [Theory]
    [InlineData(PadButton.A, InputCommand.Confirm)]
    [InlineData(PadButton.B, InputCommand.Back)]
    [InlineData(PadButton.X, InputCommand.PowerUp1)]
    [InlineData(PadButton.LeftShoulder, InputCommand.PowerUp2)]
    [InlineData(PadButton.RightShoulder, InputCommand.PowerUp3)]
    [InlineData(PadButton.Y, InputCommand.Hint)]
    [InlineData(PadButton.Start, InputCommand.Settings)]
    [InlineData(PadButton.Up, InputCommand.Up)]
    [InlineData(PadButton.Left, InputCommand.Left)]
    public void A_button_tapped_or_held_gives_its_command_once_as_it_goes_down(PadButton button, InputCommand command)
    {
        host.Pads.Plug();
        host.PressPad(button);
        Assert.Equal([command], Commands);
        Assert.Equal(command == InputCommand.Confirm, host.Input.Actions.Submit.WasPressedThisFrame());
        Assert.Equal(command == InputCommand.Back, host.Input.Actions.Cancel.WasPressedThisFrame());
        host.RunFrame();
        Assert.Empty(Commands);

        // Held for a short while (shorter than a direction's repeat delay): one command, and none as it is let go.
        host.Pads.Hold(button);
        Assert.Equal(1, Count(command, 30));
        host.Pads.Let(button);
        Assert.Equal(0, Count(command, 5));

        // Its down-going seen by a poll and the held state in the same frame count once.
        host.Pads.Hold(button);
        host.PressPad(button);
        Assert.Equal([command], Commands);
    }

    [Theory]
    [InlineData(0.45f, 0f, null)]
    [InlineData(0.6f, 0.3f, InputCommand.Right)]
    [InlineData(-0.3f, -0.7f, InputCommand.Down)]
    [InlineData(-0.8f, 0.8f, InputCommand.Left)]
    [InlineData(0.2f, 0.9f, InputCommand.Up)]
    public void The_stick_past_its_dead_zone_is_the_arrow_of_its_stronger_axis(float x, float y, InputCommand? command)
    {
        host.Pads.Plug();
        host.Pads.Tilt(new Vector2(x, y));
        host.RunFrame();
        Assert.Equal(command is { } c ? [c] : [], Commands);
    }

    [Fact]
    public void A_held_stick_repeats_after_a_delay_and_a_fresh_tilt_steps_at_once()
    {
        host.Pads.Plug();
        host.Pads.Tilt(new Vector2(0.9f, 0f));
        host.RunFrame();
        Assert.Equal([InputCommand.Right], Commands);

        // Nothing more until the delay has passed, then a step every interval.
        var delayFrames = (int)(Gamepad.REPEAT_DELAY / host.FrameStep) - 2;
        Assert.Equal(0, Count(InputCommand.Right, delayFrames));
        var intervals = 5;
        Assert.Equal(intervals + 1, Count(InputCommand.Right, 4 + (int)(intervals * Gamepad.REPEAT_INTERVAL / host.FrameStep)));

        // Let go, the repeat starts over: the next tilt steps at once and waits the whole delay again.
        host.Pads.Tilt(Vector2.Zero);
        Assert.Equal(0, Count(InputCommand.Right, 3));
        host.Pads.Tilt(new Vector2(0.9f, 0f));
        Assert.Equal(1, Count(InputCommand.Right, delayFrames));

        // Turned to another way while held: that way steps at once.
        host.Pads.Tilt(new Vector2(0f, -0.9f));
        host.RunFrame();
        Assert.Equal([InputCommand.Down], Commands);
    }

    [Fact]
    public void A_pad_plugged_in_mid_game_is_taken_up_and_one_pulled_out_gives_way_to_the_next()
    {
        host.PressPad(PadButton.A);
        Assert.False(host.Input.Pad.IsConnected);
        Assert.Empty(Commands);

        host.Pads.Plug(2);
        host.PressPad(PadButton.A);
        Assert.Equal(2, host.Input.Pad.Slot);
        Assert.Equal([InputCommand.Confirm], Commands);

        // A second pad does not take over; it is used once the first is pulled out.
        host.Pads.Plug(1);
        host.Pads.Hold(PadButton.B, 1);
        host.RunFrame();
        Assert.Equal(2, host.Input.Pad.Slot);
        Assert.Empty(Commands);
        host.Pads.Unplug(2);
        host.RunFrame();
        Assert.Equal(1, host.Input.Pad.Slot);
        Assert.Equal([InputCommand.Back], Commands);
    }

    [Fact]
    public void Keys_give_the_same_commands_first_and_the_pad_adds_its_own_after_them_with_nothing_allocated()
    {
        host.Pads.Plug();
        host.Input.QueueKey(InputKey.Tab, shift: true);
        host.Input.QueueKey(InputKey.Digit3);
        host.Pads.Tilt(new Vector2(0f, 1f));
        host.PressPad(PadButton.Y);
        Assert.Equal([InputCommand.Previous, InputCommand.PowerUp3, InputCommand.Hint, InputCommand.Up], Commands);

        host.RunFrames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            host.Pads.Tilt(new Vector2(i % 2, 0f));
            host.Input.Pad.QueuePress(PadButton.A);
            host.RunFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
