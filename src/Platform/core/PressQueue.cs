using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Presses in the order the window system reported them since the last frame, for a backend
/// whose library keeps only each frame's state. There a button pressed and released between two
/// frames (a quick click, or a touchpad's tap, which sends both at once) leaves nothing behind,
/// and a chord's modifier can be up again before the frame looks. Here each press counts once,
/// at the window pixel where it happened and with the modifiers held at that moment. Filled and
/// emptied on the frame thread; nothing is allocated.
/// </summary>
public sealed class PressQueue
{
    /// <summary>Presses of each kind kept between two frames; more are dropped.</summary>
    public const int Capacity = 64;

    private readonly Vector2[] pointer = new Vector2[Capacity];
    private readonly Key[] keys = new Key[Capacity];
    private readonly KeyModifiers[] modifiers = new KeyModifiers[Capacity];
    private int pointerCount;
    private int keyCount;

    /// <summary>The pointer's main button went down at a window pixel (y down). Its release is
    /// no click of its own, so it is not reported.</summary>
    public void PointerPressed(float pixelX, float pixelY)
    {
        if (pointerCount < Capacity) pointer[pointerCount++] = new Vector2(pixelX, pixelY);
    }

    /// <summary>A key went down with <paramref name="held"/> held.</summary>
    public void KeyPressed(Key key, KeyModifiers held)
    {
        if (key == Key.None || keyCount == Capacity) return;
        keys[keyCount] = key;
        modifiers[keyCount++] = held;
    }

    /// <summary>Adds what came since the last call to <paramref name="into"/>, then starts afresh:
    /// each pointer press as a click in the canvas of <paramref name="screen"/> (the frame's, as
    /// for the pointer's current place), each key as pressed with its modifiers.</summary>
    public void MoveInto(ScreenInfo screen, InputSnapshot into)
    {
        for (int i = 0; i < pointerCount; i++) into.AddClick(screen.PixelToCanvas(pointer[i].X, pointer[i].Y));
        for (int i = 0; i < keyCount; i++) into.Press(keys[i], modifiers[i]);
        pointerCount = keyCount = 0;
    }
}
