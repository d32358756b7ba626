using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;
using Platform.UI;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Platform.Tests;

/// <summary>A fresh engine per test (the engine is static), driven by the headless host at 60 fps
/// in a 540 x 960 window; log lines are captured instead of printed.</summary>
public abstract class EngineTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected EngineTest(int windowWidth = 540, int windowHeight = 960)
    {
        Engine.Reset(new SeededRandom(1));
        Probe.Journal.Clear();
        Log.ToStderr = false;
        Host = new HeadlessHost(Frame, windowWidth, windowHeight);
        LogLines = Log.Capture();
    }

    protected HeadlessHost Host { get; }
    protected Log.LogCapture LogLines { get; }

    public virtual void Dispose()
    {
        LogLines.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>An object with a rectangle, placed in its parent.</summary>
    protected static SceneObject Box(string name, SceneObject? parent, float w = 100, float h = 100, float x = 0, float y = 0)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Size = new(w, h);
        o.Transform.LocalPosition = new(x, y);
        return o;
    }

    /// <summary>Steps frames, with a little real time between them, until the condition holds
    /// (for work other threads hand to the frame queue); false after ten seconds.</summary>
    protected bool StepUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
            Host.Step();
        }
        return true;
    }

    protected static SceneObject NewCanvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas;
    }
}

/// <summary>Writes every lifecycle call into one journal as "Name.Event".</summary>
public sealed class Probe : Component
{
    public static readonly List<string> Journal = new();

    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnAwake { get; set; }

    public static List<string> EventsOf(string name) =>
        Journal.Where(e => e.StartsWith(name + ".", StringComparison.Ordinal)).Select(e => e[(name.Length + 1)..]).ToList();

    private void Note(string e) => Journal.Add($"{GameObject.Name}.{e}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}
