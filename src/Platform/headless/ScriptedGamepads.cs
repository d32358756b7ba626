using System.Numerics;
using Platform.Core;

namespace Platform.Backends.Headless;

/// <summary>
/// Gamepads for tests: pads are plugged in and out of four slots, their buttons held and
/// released and their sticks pushed, and it all stays so until changed, as with a real pad.
/// A tap holds a button for the next frame's reading only.
/// </summary>
public sealed class ScriptedGamepads : IGamepadSource
{
    public const int SlotCount = 4;

    private readonly string?[] names = new string?[SlotCount];
    private readonly uint[] held = new uint[SlotCount];
    private readonly uint[] tapped = new uint[SlotCount];
    private readonly Vector2[] sticks = new Vector2[SlotCount];

    public int Slots => SlotCount;

    public void Connect(int slot, string name = "Test Pad") => names[slot] = name;

    /// <summary>Unplugs a pad: its buttons and stick come back to rest.</summary>
    public void Disconnect(int slot)
    {
        names[slot] = null;
        held[slot] = tapped[slot] = 0;
        sticks[slot] = Vector2.Zero;
    }

    public void Hold(int slot, params PadButton[] buttons)
    {
        foreach (var b in buttons) held[slot] |= 1u << (int)b;
    }

    public void Release(int slot, params PadButton[] buttons)
    {
        foreach (var b in buttons) held[slot] &= ~(1u << (int)b);
    }

    /// <summary>Down for the next frame, up again the frame after.</summary>
    public void Tap(int slot, PadButton button) => tapped[slot] |= 1u << (int)button;

    /// <summary>Pushes the left stick (x right, y up); zero lets it go.</summary>
    public void Stick(int slot, Vector2 at) => sticks[slot] = at;

    public bool IsConnected(int slot) => names[slot] is not null;

    public string Name(int slot) => names[slot] ?? "";

    public bool IsDown(int slot, PadButton button) => ((held[slot] | tapped[slot]) & (1u << (int)button)) != 0;

    public Vector2 LeftStick(int slot) => sticks[slot];

    /// <summary>Called by the window once a frame's input is read: taps are let go.</summary>
    internal void FrameRead() => Array.Clear(tapped);
}
