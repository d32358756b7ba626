using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Platform.Core;

namespace Platform.Backends.Raylib;

/// <summary>raylib's gamepad slots, which it polls itself each frame (a pad plugged in shows at
/// once), with the engine's button names on raylib's standard layout.</summary>
internal sealed class RaylibGamepads : IGamepadSource
{
    /// <summary>raylib's own number of gamepad slots.</summary>
    private const int SlotCount = 4;

    /// <summary>raylib's button for each engine button, by the engine's value.</summary>
    private static readonly GamepadButton[] Codes = BuildCodes();

    public int Slots => SlotCount;

    public bool IsConnected(int slot) => IsGamepadAvailable(slot);

    public string Name(int slot) => GetGamepadName_(slot);

    public bool IsDown(int slot, PadButton button)
    {
        int i = (int)button;
        return i > 0 && i < Codes.Length && Codes[i] != GamepadButton.Unknown && IsGamepadButtonDown(slot, Codes[i]);
    }

    // raylib's y axis points down; the engine's up.
    public Vector2 LeftStick(int slot) =>
        new(GetGamepadAxisMovement(slot, GamepadAxis.LeftX), -GetGamepadAxisMovement(slot, GamepadAxis.LeftY));

    private static GamepadButton[] BuildCodes()
    {
        var codes = new GamepadButton[Enum.GetValues<PadButton>().Length];
        codes[(int)PadButton.DPadUp] = GamepadButton.LeftFaceUp;
        codes[(int)PadButton.DPadDown] = GamepadButton.LeftFaceDown;
        codes[(int)PadButton.DPadLeft] = GamepadButton.LeftFaceLeft;
        codes[(int)PadButton.DPadRight] = GamepadButton.LeftFaceRight;
        codes[(int)PadButton.A] = GamepadButton.RightFaceDown;
        codes[(int)PadButton.B] = GamepadButton.RightFaceRight;
        codes[(int)PadButton.X] = GamepadButton.RightFaceLeft;
        codes[(int)PadButton.Y] = GamepadButton.RightFaceUp;
        codes[(int)PadButton.LeftShoulder] = GamepadButton.LeftTrigger1;
        codes[(int)PadButton.RightShoulder] = GamepadButton.RightTrigger1;
        codes[(int)PadButton.Start] = GamepadButton.MiddleRight;
        codes[(int)PadButton.Select] = GamepadButton.MiddleLeft;
        return codes;
    }
}
