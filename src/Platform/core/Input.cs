using System.Numerics;

namespace Platform.Core;

/// <summary>Keyboard keys by what is printed on them; backends map their own codes onto these.</summary>
public enum Key
{
    None,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    D0,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    Escape,
    Enter,
    Tab,
    Backspace,
    Space,
    Insert,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
    Left,
    Right,
    Up,
    Down,
    PrintScreen,
    Pause,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    LeftSuper,
    RightSuper,
}

/// <summary>The modifier keys held when a key went down, either side's key counting.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Super = 8,
}

/// <summary>
/// Gamepad buttons by their place on a standard pad, whatever its maker prints on them: the
/// face buttons A (bottom), B (right), X (left) and Y (top), the D-pad, the two shoulder
/// buttons, Start and Select.
/// </summary>
public enum PadButton
{
    None,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Start,
    // The small button left of the middle: Back, View, Share, Select or minus by maker.
    Select,
}

/// <summary>
/// Input read once at the start of a frame. A backend keeps one and refills it each frame
/// (<see cref="Clear"/>, then clicks and keys), so reading input allocates nothing; keys are
/// kept as bits. Gamepads are
/// merged: a button counts when it is pressed or held on any connected pad, and the left stick
/// is the one pushed furthest.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>No clicks, no keys; it cannot be filled.</summary>
    public static readonly InputSnapshot Empty = new() { frozen = true };

    private readonly List<Vector2> clicks = new();
    private KeyBits pressed;
    private KeyBits down;
    // Keys whose press came with the modifiers held at that moment, and those modifiers.
    private KeyBits modifiersKnown;
    private KeyBits withShift;
    private KeyBits withControl;
    private KeyBits withAlt;
    private KeyBits withSuper;
    private bool frozen;
    private uint padPressed;
    private uint padDown;
    private Vector2 leftStick;
    private int padCount;

    public InputSnapshot() { }

    public InputSnapshot(IReadOnlyList<Vector2> clicks, IReadOnlyCollection<Key> pressed, IReadOnlyCollection<Key> down)
    {
        foreach (var c in clicks) AddClick(c);
        foreach (var k in pressed) Press(k);
        foreach (var k in down) Hold(k);
    }

    /// <summary>Clicks (taps) of this frame in canvas units, y up, origin at the canvas centre.</summary>
    public IReadOnlyList<Vector2> Clicks => clicks;

    /// <summary>Key went down this frame.</summary>
    public bool WasPressed(Key key) => pressed.Has(key);

    /// <summary>Key is held down.</summary>
    public bool IsDown(Key key) => down.Has(key);

    /// <summary>
    /// Key went down this frame with every one of <paramref name="modifiers"/> held. When the
    /// backend heard the press as it happened, the modifiers held at that moment decide, so a
    /// quick chord whose modifier is up again before the frame still counts, and a modifier
    /// pressed only after the key does not; otherwise the modifiers held now do.
    /// </summary>
    public bool WasPressedWith(Key key, KeyModifiers modifiers)
    {
        if (!pressed.Has(key)) return false;
        bool known = modifiersKnown.Has(key);
        return Held(KeyModifiers.Shift, withShift, Key.LeftShift, Key.RightShift) &&
               Held(KeyModifiers.Control, withControl, Key.LeftControl, Key.RightControl) &&
               Held(KeyModifiers.Alt, withAlt, Key.LeftAlt, Key.RightAlt) &&
               Held(KeyModifiers.Super, withSuper, Key.LeftSuper, Key.RightSuper);

        bool Held(KeyModifiers modifier, KeyBits with, Key left, Key right) =>
            (modifiers & modifier) == 0 || (known ? with.Has(key) : down.Has(left) || down.Has(right));
    }

    /// <summary>Pad button went down this frame, on any pad.</summary>
    public bool WasPressed(PadButton button) => (padPressed & PadBit(button)) != 0;

    /// <summary>Pad button is held down, on any pad.</summary>
    public bool IsDown(PadButton button) => (padDown & PadBit(button)) != 0;

    /// <summary>The left stick, each axis -1..1 (x right, y up), zero at rest.</summary>
    public Vector2 LeftStick => leftStick;

    /// <summary>Gamepads connected this frame.</summary>
    public int PadCount => padCount;

    /// <summary>Whether anything happened: a click, a key or pad button pressed or held, a stick pushed.</summary>
    public bool HasAny => clicks.Count > 0 || !pressed.IsEmpty || !down.IsEmpty ||
                          padPressed != 0 || padDown != 0 || leftStick != Vector2.Zero;

    public void Clear()
    {
        CheckWritable();
        clicks.Clear();
        pressed = default;
        down = default;
        modifiersKnown = withShift = withControl = withAlt = withSuper = default;
        padPressed = padDown = 0;
        leftStick = Vector2.Zero;
        padCount = 0;
    }

    public void AddClick(Vector2 canvasPoint)
    {
        CheckWritable();
        clicks.Add(canvasPoint);
    }

    /// <summary>Marks a key as gone down this frame.</summary>
    public void Press(Key key)
    {
        CheckWritable();
        pressed.Set(key);
    }

    /// <summary>Marks a key as gone down this frame with exactly <paramref name="held"/> held at
    /// that moment (a backend that hears each press as it happens).</summary>
    public void Press(Key key, KeyModifiers held)
    {
        Press(key);
        modifiersKnown.Set(key);
        if ((held & KeyModifiers.Shift) != 0) withShift.Set(key);
        if ((held & KeyModifiers.Control) != 0) withControl.Set(key);
        if ((held & KeyModifiers.Alt) != 0) withAlt.Set(key);
        if ((held & KeyModifiers.Super) != 0) withSuper.Set(key);
    }

    /// <summary>The modifier a key stands for (None for the other keys).</summary>
    public static KeyModifiers ModifierOf(Key key) => key switch
    {
        Key.LeftShift or Key.RightShift => KeyModifiers.Shift,
        Key.LeftControl or Key.RightControl => KeyModifiers.Control,
        Key.LeftAlt or Key.RightAlt => KeyModifiers.Alt,
        Key.LeftSuper or Key.RightSuper => KeyModifiers.Super,
        _ => KeyModifiers.None,
    };

    /// <summary>Marks a key as held down.</summary>
    public void Hold(Key key)
    {
        CheckWritable();
        down.Set(key);
    }

    /// <summary>Marks a pad button as gone down this frame.</summary>
    public void Press(PadButton button)
    {
        CheckWritable();
        padPressed |= PadBit(button);
    }

    /// <summary>Marks a pad button as held down.</summary>
    public void Hold(PadButton button)
    {
        CheckWritable();
        padDown |= PadBit(button);
    }

    /// <summary>Counts a connected pad, with its left stick (kept when pushed further than the
    /// others'); each axis is clamped to -1..1.</summary>
    public void AddPad(Vector2 stick)
    {
        CheckWritable();
        padCount++;
        stick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);
        if (float.IsNaN(stick.X) || float.IsNaN(stick.Y)) stick = Vector2.Zero;
        if (stick.LengthSquared() > leftStick.LengthSquared()) leftStick = stick;
    }

    private static uint PadBit(PadButton button) =>
        button > PadButton.None && (int)button < 32 ? 1u << (int)button : 0u;

    private void CheckWritable()
    {
        if (frozen) throw new InvalidOperationException("the empty snapshot cannot be filled");
    }

    /// <summary>A set of keys as two words of bits; <see cref="Key"/> has fewer than 128 members.</summary>
    private struct KeyBits
    {
        private ulong low;
        private ulong high;

        public readonly bool IsEmpty => (low | high) == 0;

        public readonly bool Has(Key key)
        {
            uint k = (uint)key;
            return k < 64 ? (low & (1UL << (int)k)) != 0 : k < 128 && (high & (1UL << (int)(k - 64))) != 0;
        }

        public void Set(Key key)
        {
            uint k = (uint)key;
            if (k < 64) low |= 1UL << (int)k;
            else if (k < 128) high |= 1UL << (int)(k - 64);
        }
    }
}

/// <summary>A component that stops a click from reaching what lies beneath it.</summary>
public interface IRaycastTarget
{
    bool BlocksRaycast { get; }
}

/// <summary>A component that acts on a click on its object or a descendant.</summary>
public interface IClickHandler
{
    bool AcceptsClick { get; }
    void OnClick();
}
