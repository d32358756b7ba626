/*
 * Turns raylib's polled mouse and key state into a new snapshot on each call, keeping nothing
 * between calls. Presses are edges that raylib itself tracks, so a second Read before raylib polls
 * again reports the same click and keys twice.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>Reads mouse and keyboard once a frame into the engine's snapshot.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// A key missing from this table never reaches the snapshot; several codes in one row count as
    /// the same key.
    /// </summary>
    private static readonly (Key Key, KeyboardKey[] Codes)[] Map =
    {
        (Key.Escape, new[] { KeyboardKey.Escape }),
        (Key.Enter, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
        (Key.Space, new[] { KeyboardKey.Space }),
        (Key.F11, new[] { KeyboardKey.F11 }),
        (Key.PrintScreen, new[] { KeyboardKey.PrintScreen }),
        (Key.M, new[] { KeyboardKey.M }),
        (Key.H, new[] { KeyboardKey.H }),
        (Key.Q, new[] { KeyboardKey.Q }),
        (Key.LeftControl, new[] { KeyboardKey.LeftControl }),
        (Key.RightControl, new[] { KeyboardKey.RightControl }),
        (Key.LeftAlt, new[] { KeyboardKey.LeftAlt }),
        (Key.RightAlt, new[] { KeyboardKey.RightAlt }),
    };

    /// <summary>A click is delivered on the press, at the canvas point under the pointer.</summary>
    public static InputSnapshot Read(ScreenInfo screen)
    {
        var clicks = new List<Vector2>(1);
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            var m = GetMousePosition();
            clicks.Add(screen.PixelToCanvas(m.X, m.Y));
        }
        var pressed = new List<Key>();
        var down = new List<Key>();
        foreach (var (key, codes) in Map)
        {
            // True only in the frame a code goes down, so pressing keypad Enter while the main
            // Enter is held adds Enter here again, while the held list below still gets it once.
            if (codes.Any(c => IsKeyPressed(c))) pressed.Add(key);
            if (codes.Any(c => IsKeyDown(c))) down.Add(key);
        }
        return new InputSnapshot(clicks, pressed, down);
    }
}
