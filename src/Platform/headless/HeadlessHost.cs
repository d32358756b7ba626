using System.Numerics;

namespace Platform.Backends.Headless;

/// <summary>
/// The frame loop with a manual clock and scripted input, no window and no native library:
/// tests and tools drive the game through it. Taps are delivered on the next frame, through
/// the same hit test a mouse click goes through.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<Vector2> pendingClicks = new();
    private readonly List<Key> pendingKeys = new();

    public HeadlessHost(float frameStep = 1f / 60f, int windowWidth = 540, int windowHeight = 960)
    {
        FrameStep = frameStep;
        Engine.Screen = ScreenInfo.ForWindow(windowWidth, windowHeight);
    }

    public float FrameStep { get; set; }

    /// <summary>Records what each frame would draw (null: drawing is skipped).</summary>
    public RecordingRenderer? Renderer { get; set; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            var clicks = pendingClicks.ToArray();
            var keys = pendingKeys.ToArray();
            pendingClicks.Clear();
            pendingKeys.Clear();
            Engine.Loop.RunFrame(FrameStep, new InputSnapshot(clicks, keys, keys));
            Engine.Audio.Update();
            if (Renderer is not null)
            {
                Renderer.BeginFrame();
                SceneDrawer.Draw(Renderer);
            }
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameStep - 1e-4f));
        Step(frames);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        float t = 0f;
        while (!condition())
        {
            if (t > maxSeconds) return false;
            Step();
            t += FrameStep;
        }
        return true;
    }

    /// <summary>A tap at a canvas point (y up, origin at the centre), delivered next frame.</summary>
    public void TapAt(Vector2 canvasPoint) => pendingClicks.Add(canvasPoint);

    /// <summary>A tap at a window pixel, as a mouse would give it.</summary>
    public void TapAtPixel(float x, float y) => pendingClicks.Add(Engine.Screen.PixelToCanvas(x, y));

    /// <summary>A tap on the centre of an object's rectangle as it is now; whatever lies on top
    /// of it receives the tap, as for a player.</summary>
    public void Tap(SceneObject obj)
    {
        var t = obj.Transform;
        var centreLocal = (new Vector2(0.5f, 0.5f) - t.Pivot) * t.Size;
        pendingClicks.Add(Vector2.Transform(centreLocal, t.WorldMatrix(withAnimation: true)));
    }

    public void Press(Key key) => pendingKeys.Add(key);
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
