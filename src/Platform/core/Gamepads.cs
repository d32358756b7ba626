using System.Numerics;
using Platform.Services;

namespace Platform.Core;

/// <summary>What a backend tells of its gamepad slots, read once a frame.</summary>
public interface IGamepadSource
{
    /// <summary>How many pads the backend can tell apart (slots 0 .. Slots-1).</summary>
    int Slots { get; }

    bool IsConnected(int slot);

    /// <summary>A pad's name, asked only when it connects.</summary>
    string Name(int slot);

    bool IsDown(int slot, PadButton button);

    /// <summary>The left stick as the device reports it, x right and y up.</summary>
    Vector2 LeftStick(int slot);
}

/// <summary>
/// Fills the input snapshot from every gamepad slot each frame, so a pad plugged in mid-game
/// counts from the frame it appears. A button's press is its going down since the last frame
/// on that pad (a pad that connects with a button held presses it); the stick reads zero inside
/// a small dead zone, where worn sticks rest. Connections and disconnections are logged once.
/// Nothing is allocated but those log lines.
/// </summary>
public sealed class GamepadReader
{
    /// <summary>Stick deflection below which it counts as at rest.</summary>
    public const float DeadZone = 0.2f;

    private static readonly PadButton[] Buttons = BuildButtons();

    private readonly IGamepadSource source;
    private readonly uint[] held;
    private readonly bool[] connected;

    public GamepadReader(IGamepadSource source)
    {
        this.source = source;
        held = new uint[source.Slots];
        connected = new bool[source.Slots];
    }

    public void Read(InputSnapshot into)
    {
        for (int slot = 0; slot < held.Length; slot++)
        {
            if (!source.IsConnected(slot))
            {
                if (connected[slot]) Log.Write($"gamepad {slot} disconnected");
                connected[slot] = false;
                held[slot] = 0;
                continue;
            }
            if (!connected[slot])
            {
                connected[slot] = true;
                Log.Write($"gamepad {slot} connected: {source.Name(slot)}");
            }
            uint now = 0;
            foreach (var button in Buttons)
            {
                if (!source.IsDown(slot, button)) continue;
                uint bit = 1u << (int)button;
                now |= bit;
                into.Hold(button);
                if ((held[slot] & bit) == 0) into.Press(button);
            }
            held[slot] = now;
            var stick = source.LeftStick(slot);
            into.AddPad(stick.LengthSquared() < DeadZone * DeadZone ? Vector2.Zero : stick);
        }
    }

    private static PadButton[] BuildButtons()
    {
        var all = Enum.GetValues<PadButton>();
        return Array.FindAll(all, b => b != PadButton.None);
    }
}
