using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Platform.Services;

namespace Platform.Core;

/// <summary>What a host does beyond running frames.</summary>
public sealed class HostOptions
{
    public bool Fullscreen { get; init; }

    /// <summary>Saves a PNG of the window here (made absolute) and quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after the first frame at which that screenshot is taken.</summary>
    public float ScreenshotAfter { get; init; } = 1f;

    /// <summary>When set, that screenshot is taken after the first frame drawn while this says
    /// yes, instead of after the delay (tools that wait for a moment of play).</summary>
    public Func<bool>? ScreenshotWhen { get; init; }

    /// <summary>Where Print Screen saves a picture of the window (null: the key does nothing).</summary>
    public string? ScreenshotFolder { get; init; }
}

/// <summary>
/// The desktop behaviours around the frame loop, the same for every window. Each host frame:
/// a pending signal (SIGTERM, SIGINT, SIGHUP) or a close request quits; the screen is sized from the
/// window; focus loss (once it had focus) and minimising pause the app, coming back resumes it;
/// input is read; Ctrl+Q quits, F11 and Alt+Enter toggle fullscreen; then the engine frame, audio,
/// the scene drawn letterboxed when its picture changed or the window needs it (see ShouldDraw;
/// otherwise the window rests until the next frame is due), and a scene load asked for in the frame; the requested screenshot is taken on the first frame at least
/// its delay after the first one (then the app quits), Print Screen saves one into its folder.
/// The first frame shown is logged as "first frame drawn". Esc is left to the game.
/// </summary>
public sealed class HostLoop : IDisposable
{
    private readonly IHostWindow window;
    private readonly HostOptions options;
    private readonly List<PosixSignalRegistration> signalHandlers = new();
    private volatile int signal;
    private bool hadFocus;
    private bool paused;
    private int targetFps;
    private long framesDrawn;
    private double firstFrameAt;

    // What this frame draws and what the window shows now (see ShouldDraw).
    private DrawList recording = new();
    private DrawList shown = new();
    private double lastDrawnAt;
    private bool hiddenNow;
    private bool focusedWhenDrawn;
    private (int, int) sizeWhenDrawn;
    private bool onlyChanged;

    /// <summary>Seconds between frames while nothing can be seen: timers and sound still move.</summary>
    public const float HiddenTick = 0.05f;

    /// <summary>Seconds between frames drawn while unfocused and something changes.</summary>
    public const double UnfocusedFrame = 0.1;

    /// <summary>An unchanged picture is drawn again after this many seconds, so a covered
    /// window is whole again soon even when no one says it was uncovered.</summary>
    public const double RefreshUnreported = 0.4;
    public const double RefreshWhenReported = 2.0;

    // Made once: a frame allocates nothing.
    private static readonly Action finishFrame = static () => Engine.Loop.FinishFrame();

    public HostLoop(IHostWindow window, HostOptions? options = null)
    {
        this.window = window;
        this.options = options ?? new HostOptions();
        targetFps = Engine.Time.TargetFrameRate;
    }

    /// <summary>0, or 1 when the requested screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    public long FramesDrawn => framesDrawn;

    /// <summary>Opens the window (see <see cref="IHostWindow.Open"/>) and sizes the screen from it.</summary>
    public void Open(Action<IAudioDevice> prepare)
    {
        window.Open(prepare);
        if (options.Fullscreen) ToggleFullscreen();
        targetFps = Engine.Time.TargetFrameRate;
        window.SetTargetFrameRate(targetFps);
        Engine.Screen = Engine.ScreenFor(window.RenderWidth, window.RenderHeight);
    }

    /// <summary>Runs host frames until the app quits; the exit code.</summary>
    public int Run()
    {
        WatchSignals();
        while (RunFrame()) { }
        return ExitCode;
    }

    /// <summary>One host frame; false once the app quits (and nothing more runs).</summary>
    public bool RunFrame()
    {
        var app = Engine.App;
        if (signal != 0 && !app.QuitRequested)
        {
            Log.Write($"{SignalName(signal)} received: quitting");
            app.Quit();
        }
        if (window.CloseRequested) app.Quit();
        if (app.QuitRequested) return false;

        Engine.Screen = Engine.ScreenFor(window.RenderWidth, window.RenderHeight);
        TrackPause();
        var input = window.ReadInput(Engine.Screen);
        if (HostKeys(input)) return false;

        Engine.Loop.Simulate(window.FrameSeconds, input);
        if (Engine.App.QuitRequested)
        {
            Engine.Loop.FinishFrame();
            return false;
        }
        Engine.Audio.Update();
        if (Engine.Time.TargetFrameRate != targetFps)
        {
            targetFps = Engine.Time.TargetFrameRate;
            window.SetTargetFrameRate(targetFps);
        }

        bool shoot = options.ScreenshotPath is not null && framesDrawn >= 1 &&
                     (options.ScreenshotWhen?.Invoke() ?? window.Clock - firstFrameAt >= options.ScreenshotAfter);
        bool print = input.WasPressed(Key.PrintScreen) && options.ScreenshotFolder is not null;
        if (!ShouldDraw(input, shoot || print))
        {
            Engine.Loop.FinishFrame();
            window.Rest(hiddenNow ? HiddenTick : 1f / Math.Max(1, targetFps));
            return true;
        }

        var renderer = window.BeginFrame(onlyChanged ? recording.ChangedArea(shown) : null);
        if (renderer is not null) recording.ReplayInto(renderer);
        (shown, recording) = (recording, shown);
        if (shoot) ExitCode = SaveScreenshot(options.ScreenshotPath!) ? 0 : 1;
        if (print)
            SaveScreenshot(Path.Combine(options.ScreenshotFolder!,
                $"{Engine.Identity.FolderName}-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png"));
        window.EndFrame(finishFrame);

        if (++framesDrawn == 1)
        {
            firstFrameAt = window.Clock;
            LogFirstFrame();
        }
        if (shoot) Engine.App.Quit();
        return true;
    }

    /// <summary>
    /// Whether this frame is drawn. The scene is recorded into a draw list (cheap) and drawn only
    /// when that list differs from the one last shown by a window pixel (see <see cref="DrawList"/>:
    /// what creeps by less than a pixel a frame is drawn once it has crept across one), or the
    /// window needs its picture again:
    /// the first frame, any input, a focus change, a new size, the window shown again or
    /// uncovered, a screenshot. An unchanged picture is drawn again now and then all the same
    /// (often when the window cannot report being uncovered). A hidden or minimised window draws
    /// nothing; an unfocused one draws its changes at a low rate. The frame's work ran either way.
    /// </summary>
    private bool ShouldDraw(InputSnapshot input, bool screenshot)
    {
        bool wasHidden = hiddenNow;
        hiddenNow = window.IsMinimized || window.IsHidden;
        bool exposed = window.TakeExposed();
        if (hiddenNow && !screenshot) return false;

        recording.Start(Engine.Screen);
        SceneDrawer.Draw(recording);
        bool focused = window.IsFocused;
        bool focusChanged = focused != focusedWhenDrawn;
        focusedWhenDrawn = focused;
        var size = (window.RenderWidth, window.RenderHeight);
        bool resized = size != sizeWhenDrawn;
        sizeWhenDrawn = size;
        double now = window.Clock, since = now - lastDrawnAt;
        bool needed = framesDrawn == 0 || screenshot || exposed || wasHidden || focusChanged || resized || input.HasAny ||
            since >= (window.ReportsExposure ? RefreshWhenReported : RefreshUnreported);
        bool draw = needed || (!recording.SameAs(shown) && (focused || !hadFocus || since >= UnfocusedFrame));
        // The window needs its whole picture again, or only what changed.
        onlyChanged = !needed;
        if (draw) lastDrawnAt = now;
        return draw;
    }

    /// <summary>
    /// A quit signal, from the signal handler's thread: only a flag is raised, the frame thread
    /// quits at the top of its next frame. True when it is taken over (the process is not to be
    /// killed); a second one while the first is pending is not, so a stuck game still dies.
    /// </summary>
    public bool Signal(PosixSignal which)
    {
        int number = which is PosixSignal.SIGTERM or PosixSignal.SIGHUP ? (int)which : (int)PosixSignal.SIGINT;
        return Interlocked.CompareExchange(ref signal, number, 0) == 0;
    }

    private static string SignalName(int number) => (PosixSignal)number switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => "SIGINT",
    };

    // Pause follows the window's changes only; what the game is told otherwise stays as it is.
    private void TrackPause()
    {
        bool focused = window.IsFocused;
        hadFocus |= focused;
        bool now = window.IsMinimized || (hadFocus && !focused);
        if (now == paused) return;
        paused = now;
        Engine.App.NotifyPause(now);
    }

    /// <summary>The host's own keys; true when the frame is not to run (quitting).</summary>
    private bool HostKeys(InputSnapshot input)
    {
        // With the modifier held when the key went down: a quick chord is often let go before
        // the frame reads it.
        if (input.WasPressedWith(Key.Q, KeyModifiers.Control))
        {
            Log.Write("Ctrl+Q: quitting");
            Engine.App.Quit();
            return true;
        }
        if (input.WasPressed(Key.F11) || input.WasPressedWith(Key.Enter, KeyModifiers.Alt)) ToggleFullscreen();
        return false;
    }

    private void ToggleFullscreen()
    {
        window.ToggleFullscreen();
        Log.Detail(window.IsFullscreen ? "fullscreen" : "windowed");
    }

    private bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"screenshot {full} cannot be written: {e.Message}");
            return false;
        }
        bool ok = window.SaveScreenshot(full);
        Log.Write(ok ? $"screenshot saved to {full}" : $"screenshot {full} cannot be written");
        return ok;
    }

    // The line first, as soon as the frame is up (tests wait for it); the figures after.
    // The CPU is read first: what the figures cost is not the start's.
    private static void LogFirstFrame()
    {
        var cpu = Environment.CpuUsage.TotalTime;
        Log.Detail("first frame drawn");
        var sinceStart = ProgramStart.Elapsed;
        using var self = Process.GetCurrentProcess();
        Log.Detail($"start-up took {sinceStart.TotalMilliseconds:0} ms, peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MB");
        Log.Detail($"CPU to the first frame {cpu.TotalMilliseconds:0} ms, all threads");
    }

    private void WatchSignals()
    {
        if (signalHandlers.Count > 0) return;
        // SIGHUP is the terminal closing under the game: a quit like any other, with its save.
        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            signalHandlers.Add(PosixSignalRegistration.Create(sig, ctx => ctx.Cancel = Signal(ctx.Signal)));
    }

    /// <summary>Stops watching signals (they stay taken over until then, through the shut-down).</summary>
    public void Dispose()
    {
        foreach (var h in signalHandlers) h.Dispose();
        signalHandlers.Clear();
    }
}
