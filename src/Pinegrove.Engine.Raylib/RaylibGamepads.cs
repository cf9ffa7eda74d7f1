using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>The pads raylib sees, by slot, in the engine's terms (the stick's y up, as the engine's screen is).</summary>
public sealed class RaylibGamepads : IGamepadSource
{
    // Raylib tracks this many pads.
    public const int SLOTS = 4;

    private static readonly GamepadButton[] BUTTONS =
    [
        GamepadButton.RightFaceDown,
        GamepadButton.RightFaceRight,
        GamepadButton.RightFaceLeft,
        GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1,
        GamepadButton.RightTrigger1,
        GamepadButton.MiddleRight,
        GamepadButton.LeftFaceUp,
        GamepadButton.LeftFaceDown,
        GamepadButton.LeftFaceLeft,
        GamepadButton.LeftFaceRight,
    ];

    public int SlotCount => SLOTS;

    public bool IsAvailable(int slot) => slot >= 0 && slot < SLOTS && RL.Raylib.IsGamepadAvailable(slot);

    public bool IsDown(int slot, PadButton button) => RL.Raylib.IsGamepadButtonDown(slot, BUTTONS[(int)button]);

    public Vector2 LeftStick(int slot) =>
        new(RL.Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), -RL.Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));

    /// <summary>
    /// Passes on the buttons of the pad taken up that went down in the last poll: raylib keeps a press for one poll
    /// only, so a quick tap between two frames would otherwise be lost.
    /// </summary>
    public static void SamplePresses(Gamepad pad)
    {
        var slot = pad.Slot;
        if (slot == Gamepad.NO_SLOT || !RL.Raylib.IsGamepadAvailable(slot))
        {
            return;
        }

        for (var b = 0; b < BUTTONS.Length; b++)
        {
            if (RL.Raylib.IsGamepadButtonPressed(slot, BUTTONS[b]))
            {
                pad.QueuePress((PadButton)b);
            }
        }
    }
}
