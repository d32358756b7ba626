using System.Numerics;
using Platform.Core;
using Platform.Services;

namespace Platform.Backends.Headless;

/// <summary>
/// A window that exists only in memory: tests set its focus, minimised and close state and
/// queue its input (taps and chords, or a mouse and a keyboard event by event); it records
/// fullscreen switches and screenshots. Its clock moves one frame step per frame, drawn or not.
/// </summary>
public sealed class HeadlessWindow : IHostWindow
{
    private readonly List<Vector2> pendingClicks = new();
    private readonly List<Key> pendingKeys = new();
    private readonly List<string> screenshots = new();
    private readonly InputSnapshot input = new();
    private readonly List<Key> heldKeys = new();
    private readonly PressQueue presses = new();
    private readonly GamepadReader padReader;
    private Vector2 pointer;
    private bool buttonDown;
    private long framesShown;
    private bool hidden;
    private bool exposed;

    public HeadlessWindow(float frameStep, int width, int height)
    {
        FrameStep = frameStep;
        RenderWidth = width;
        RenderHeight = height;
        padReader = new GamepadReader(Pads);
    }

    public float FrameStep { get; set; }
    public int RenderWidth { get; set; }
    public int RenderHeight { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }

    /// <summary>Unmapped or covered; also when there is no renderer: nothing would be seen.</summary>
    public bool IsHidden
    {
        get => hidden || Renderer is null;
        set => hidden = value;
    }

    public bool ReportsExposure => true;

    /// <summary>Frames drawn (the others rested).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>As if part of the window was uncovered: the next frame is drawn.</summary>
    public void Expose() => exposed = true;

    public bool TakeExposed()
    {
        bool was = exposed;
        exposed = false;
        return was;
    }
    public bool CloseRequested { get; set; }
    public bool IsFullscreen { get; private set; }
    public int TargetFrameRate { get; private set; }

    /// <summary>Records what each frame would draw (null: drawing is skipped).</summary>
    public RecordingRenderer? Renderer { get; set; } = new();

    /// <summary>Paths of the screenshots asked for, in order (nothing is written).</summary>
    public IReadOnlyList<string> Screenshots => screenshots;

    /// <summary>Game time of the frame each screenshot was taken in, in order.</summary>
    public List<float> ScreenshotTimes { get; } = new();

    public float FrameSeconds => FrameStep;
    public double Clock => framesShown * (double)FrameStep;

    public void Open(Action<IAudioDevice> prepare) => prepare(new SilentAudioDevice());

    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    public void Click(Vector2 canvasPoint) => pendingClicks.Add(canvasPoint);

    /// <summary>Keys that go down together next frame (and are up again the frame after).</summary>
    public void Press(ReadOnlySpan<Key> keys)
    {
        foreach (var k in keys) pendingKeys.Add(k);
    }

    /// <summary>Keys held from the next frame until released (pressed on the first frame).</summary>
    public void HoldKeys(ReadOnlySpan<Key> keys)
    {
        foreach (var k in keys) KeyDown(k);
    }

    public void ReleaseKeys(ReadOnlySpan<Key> keys)
    {
        foreach (var k in keys) KeyUp(k);
    }

    /// <summary>A key goes down as a keyboard reports it: pressed on the next frame with the
    /// modifiers held at this moment, however soon it comes up again, and held while down.</summary>
    public void KeyDown(Key key)
    {
        if (heldKeys.Contains(key)) return;
        var held = KeyModifiers.None;
        foreach (var k in heldKeys) held |= InputSnapshot.ModifierOf(k);
        heldKeys.Add(key);
        presses.KeyPressed(key, held);
    }

    public void KeyUp(Key key) => heldKeys.Remove(key);

    /// <summary>The mouse pointer moves to a window pixel (y down).</summary>
    public void MouseMove(float x, float y) => pointer = new Vector2(x, y);

    /// <summary>The mouse's button goes down where the pointer is, as a mouse reports it: a
    /// click on the next frame at this place, however soon the button comes up or the pointer
    /// moves on.</summary>
    public void MouseDown()
    {
        if (buttonDown) return;
        buttonDown = true;
        presses.PointerPressed(pointer.X, pointer.Y);
    }

    public void MouseUp() => buttonDown = false;

    /// <summary>The gamepads plugged into this window, read every frame.</summary>
    public ScriptedGamepads Pads { get; } = new();

    /// <summary>What came since the last frame (clicks, keys pressed and down, pads), in one
    /// snapshot refilled each frame.</summary>
    public InputSnapshot ReadInput(ScreenInfo screen)
    {
        input.Clear();
        foreach (var click in pendingClicks) input.AddClick(click);
        presses.MoveInto(screen, input);
        foreach (var key in pendingKeys)
        {
            input.Press(key);
            input.Hold(key);
        }
        foreach (var key in heldKeys) input.Hold(key);
        pendingClicks.Clear();
        pendingKeys.Clear();
        padReader.Read(input);
        Pads.FrameRead();
        return input;
    }

    /// <summary>What the last frame drawn was told had changed (null: everything).</summary>
    public PixelArea? LastChanged { get; private set; }

    /// <summary>Records the whole frame, whatever changed.</summary>
    public IRenderer? BeginFrame(PixelArea? changed)
    {
        LastChanged = changed;
        Renderer?.BeginFrame();
        return Renderer;
    }

    public bool SaveScreenshot(string fullPath)
    {
        screenshots.Add(fullPath);
        ScreenshotTimes.Add(Engine.Time.Time);
        return true;
    }

    public void EndFrame(Action beforeShowing)
    {
        beforeShowing();
        framesShown++;
        FramesDrawn++;
    }

    public void Rest(float seconds) => framesShown++;
}
