using System.Numerics;

namespace Platform;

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

/// <summary>Input read once at the start of a frame.</summary>
public sealed class InputSnapshot
{
    public static readonly InputSnapshot Empty = new(Array.Empty<Vector2>(), Array.Empty<Key>(), Array.Empty<Key>());

    public InputSnapshot(IReadOnlyList<Vector2> clicks, IReadOnlyCollection<Key> pressed, IReadOnlyCollection<Key> down)
    {
        Clicks = clicks;
        Pressed = new HashSet<Key>(pressed);
        Down = new HashSet<Key>(down);
    }

    /// <summary>Clicks (taps) of this frame in canvas units, y up, origin at the canvas centre.</summary>
    public IReadOnlyList<Vector2> Clicks { get; }

    /// <summary>Keys that went down this frame.</summary>
    public IReadOnlySet<Key> Pressed { get; }

    /// <summary>Keys held down.</summary>
    public IReadOnlySet<Key> Down { get; }

    public bool WasPressed(Key key) => Pressed.Contains(key);
    public bool IsDown(Key key) => Down.Contains(key);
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
