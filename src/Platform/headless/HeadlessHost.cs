using System.Numerics;
using Platform.Core;

namespace Platform.Backends.Headless;

/// <summary>
/// The host loop (<see cref="HostLoop"/>) on a <see cref="HeadlessWindow"/>: a manual clock and
/// scripted input, no window and no native library; tests and tools drive the game through it.
/// Taps are delivered on the next frame, through the same hit test a mouse click goes through.
/// Once the app quits, frames no longer run.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameStep = 1f / 60f, int windowWidth = 540, int windowHeight = 960, HostOptions? options = null)
    {
        Window = new HeadlessWindow(frameStep, windowWidth, windowHeight);
        Loop = new HostLoop(Window, options);
        Engine.Screen = Engine.ScreenFor(windowWidth, windowHeight);
    }

    /// <summary>The scripted window: focus, minimised, close request, fullscreen, screenshots.</summary>
    public HeadlessWindow Window { get; }

    /// <summary>The host loop the frames go through (its exit code, a signal).</summary>
    public HostLoop Loop { get; }

    public float FrameStep
    {
        get => Window.FrameStep;
        set => Window.FrameStep = value;
    }

    /// <summary>Records what each frame would draw (null: drawing is skipped).</summary>
    public RecordingRenderer? Renderer
    {
        get => Window.Renderer;
        set => Window.Renderer = value;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; false when the app quit first.</summary>
    public bool Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            if (!Loop.RunFrame()) return false;
        return true;
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameStep - 1e-4f));
        Step(frames);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false after <paramref name="maxSeconds"/>
    /// or when the app quits first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        float t = 0f;
        while (!condition())
        {
            if (t > maxSeconds || !Step()) return false;
            t += FrameStep;
        }
        return true;
    }

    /// <summary>A tap at a canvas point (y up, origin at the centre), delivered next frame.</summary>
    public void TapAt(Vector2 canvasPoint) => Window.Click(canvasPoint);

    /// <summary>A tap at a window pixel, as a mouse would give it.</summary>
    public void TapAtPixel(float x, float y) => Window.Click(Engine.Screen.PixelToCanvas(x, y));

    /// <summary>A tap on the centre of an object's rectangle as it is now; whatever lies on top
    /// of it receives the tap, as for a player.</summary>
    public void Tap(SceneObject obj)
    {
        var t = obj.Transform;
        var centreLocal = (new Vector2(0.5f, 0.5f) - t.Pivot) * t.Size;
        Window.Click(Vector2.Transform(centreLocal, t.WorldMatrix(withAnimation: true)));
    }

    /// <summary>Keys pressed together next frame (a chord such as Ctrl+Q: every one down and new).</summary>
    public void Press(params Key[] keys) => Window.Press(keys);

    /// <summary>Keys held down from the next frame on, until <see cref="ReleaseKeys"/>.</summary>
    public void HoldKeys(params Key[] keys) => Window.HoldKeys(keys);

    public void ReleaseKeys(params Key[] keys) => Window.ReleaseKeys(keys);

    /// <summary>The scripted gamepads (none is plugged in until a test connects one).</summary>
    public ScriptedGamepads Pads => Window.Pads;
}

/// <summary>Keeps what a frame drew, in order, so tests can check draw order and content.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCall> calls = new();

    public IReadOnlyList<DrawCall> Calls => calls;

    public void BeginFrame() => calls.Clear();

    public void DrawSprite(Sprite? sprite, Matrix3x2 world, Vector2 size, Vector2 pivot, Color tint, float fill, SceneObject owner) =>
        calls.Add(new DrawCall(owner, sprite?.Name, null, Vector2.Transform((new Vector2(0.5f, 0.5f) - pivot) * size, world), tint));

    public void DrawText(FontAsset? font, string text, float fontSize, Matrix3x2 world, Vector2 size, Vector2 pivot,
                         Color color, TextAlign align, SceneObject owner) =>
        calls.Add(new DrawCall(owner, null, text, Vector2.Transform((new Vector2(0.5f, 0.5f) - pivot) * size, world), color));

    public readonly record struct DrawCall(SceneObject Owner, string? Sprite, string? Text, Vector2 Centre, Color Color);
}
