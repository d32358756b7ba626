using Raylib_cs;
using static Raylib_cs.Raylib;
using Platform.Core;
using Platform.Services;

namespace Platform.Backends.Raylib;

/// <summary>
/// Reads mouse, keyboard and gamepads once a frame into the engine's snapshot. raylib keeps only
/// each frame's state: a button pressed and released between two frames (a quick click, a
/// touchpad's tap) leaves none, and a chord's modifier may be up again before the frame looks.
/// So presses come from GLFW's own events (<see cref="GlfwPresses"/>): each click where it
/// happened, each key with the modifiers held then; held keys from raylib's state. Where those
/// events cannot be heard, clicks come from raylib's state and keys from it and from its queue
/// of keys pressed (a quick tap leaves its place there), as the log says once. The character
/// queue is for typed text, which the game does not take.
/// </summary>
internal static class RaylibInput
{
    /// <summary>Each engine key with the raylib codes that stand for it (keypad Enter is Enter).</summary>
    private static readonly (Key Key, KeyboardKey[] Codes)[] Map = BuildMap();

    /// <summary>The engine key of each raylib code (None for codes the engine has no name for).</summary>
    private static readonly Key[] ByCode = BuildReverse();

    private static Key[] BuildReverse()
    {
        int max = 0;
        foreach (var (_, codes) in Map)
            foreach (var c in codes) max = Math.Max(max, (int)c);
        var byCode = new Key[max + 1];
        foreach (var (key, codes) in Map)
            foreach (var c in codes) byCode[(int)c] = key;
        return byCode;
    }

    private static (Key, KeyboardKey[])[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey[])>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, new[] { KeyboardKey.A + i }));
        for (int i = 0; i < 10; i++) map.Add((Key.D0 + i, new[] { KeyboardKey.Zero + i, KeyboardKey.Kp0 + i }));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, new[] { KeyboardKey.F1 + i }));
        map.Add((Key.Escape, new[] { KeyboardKey.Escape }));
        map.Add((Key.Enter, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }));
        map.Add((Key.Tab, new[] { KeyboardKey.Tab }));
        map.Add((Key.Backspace, new[] { KeyboardKey.Backspace }));
        map.Add((Key.Space, new[] { KeyboardKey.Space }));
        map.Add((Key.Insert, new[] { KeyboardKey.Insert }));
        map.Add((Key.Delete, new[] { KeyboardKey.Delete }));
        map.Add((Key.Home, new[] { KeyboardKey.Home }));
        map.Add((Key.End, new[] { KeyboardKey.End }));
        map.Add((Key.PageUp, new[] { KeyboardKey.PageUp }));
        map.Add((Key.PageDown, new[] { KeyboardKey.PageDown }));
        map.Add((Key.Left, new[] { KeyboardKey.Left }));
        map.Add((Key.Right, new[] { KeyboardKey.Right }));
        map.Add((Key.Up, new[] { KeyboardKey.Up }));
        map.Add((Key.Down, new[] { KeyboardKey.Down }));
        map.Add((Key.PrintScreen, new[] { KeyboardKey.PrintScreen }));
        map.Add((Key.Pause, new[] { KeyboardKey.Pause }));
        map.Add((Key.LeftShift, new[] { KeyboardKey.LeftShift }));
        map.Add((Key.RightShift, new[] { KeyboardKey.RightShift }));
        map.Add((Key.LeftControl, new[] { KeyboardKey.LeftControl }));
        map.Add((Key.RightControl, new[] { KeyboardKey.RightControl }));
        map.Add((Key.LeftAlt, new[] { KeyboardKey.LeftAlt }));
        map.Add((Key.RightAlt, new[] { KeyboardKey.RightAlt }));
        map.Add((Key.LeftSuper, new[] { KeyboardKey.LeftSuper }));
        map.Add((Key.RightSuper, new[] { KeyboardKey.RightSuper }));
        return map.ToArray();
    }

    private static readonly PressQueue presses = new();
    private static bool toldOnce;

    /// <summary>The engine key of a raylib (and GLFW) key code; None for the others.</summary>
    public static Key KeyOf(int code) => code > 0 && code < ByCode.Length ? ByCode[code] : Key.None;

    /// <summary>Refills <paramref name="into"/>: a click is delivered on the press, at the canvas
    /// point where it was pressed. Nothing is allocated.</summary>
    public static void Read(ScreenInfo screen, InputSnapshot into, GamepadReader pads)
    {
        into.Clear();
        bool heard = GlfwPresses.Hear(presses);
        if (heard)
        {
            presses.MoveInto(screen, into);
        }
        else
        {
            if (!toldOnce)
            {
                toldOnce = true;
                Log.Write($"a click or a chord quicker than a frame may be missed: {GlfwPresses.Problem}");
            }
            if (IsMouseButtonPressed(MouseButton.Left))
            {
                var m = GetMousePosition();
                into.AddClick(screen.PixelToCanvas(m.X, m.Y));
            }
        }
        foreach (var (key, codes) in Map)
        {
            foreach (var code in codes)
            {
                if (!heard && IsKeyPressed(code)) into.Press(key);
                if (IsKeyDown(code)) into.Hold(key);
            }
        }
        // The queue holds at most 16 a frame; whatever state already showed is counted once.
        if (!heard)
            for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
                if (KeyOf(code) is var key && key != Key.None) into.Press(key);
        pads.Read(into);
    }
}
