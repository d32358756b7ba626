using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>How the desktop window starts.</summary>
public sealed class RaylibHostOptions
{
    public required string Title { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }

    /// <summary>Do not open the sound device at all.</summary>
    public bool Mute { get; init; }

    /// <summary>Saves a PNG of the window here (an absolute path is made of it) and quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after the first frame at which the screenshot is taken.</summary>
    public float ScreenshotAfter { get; init; } = 1f;

    /// <summary>Where Print Screen saves a picture of the window (null: the key does nothing).</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Fills the window around the letterboxed canvas.</summary>
    public Color Background { get; init; } = Color.Black;

    /// <summary>A PNG for the window icon; none when null or missing.</summary>
    public string? IconPath { get; init; }
}

/// <summary>
/// The desktop window: opens it, runs the frame loop (input snapshot, engine frame, audio,
/// drawing the canvas letterboxed into the window), maps focus and minimising to pause,
/// and window close, Ctrl+Q, SIGTERM and SIGINT to quit. F11 and Alt+Enter toggle fullscreen, Print Screen saves a screenshot;
/// Esc is left to the game.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibHostOptions options;
    private readonly RaylibRenderer renderer = new();
    private readonly List<PosixSignalRegistration> signalHandlers = new();
    private volatile int signal;
    private bool windowOpen;

    public RaylibHost(RaylibHostOptions options) => this.options = options;

    /// <summary>Null when a window can be opened; otherwise a message for the user.</summary>
    public static string? DisplayProblem() => X11Display.Problem();

    /// <summary>
    /// Opens the window. Meanwhile <paramref name="prepare"/> runs on a worker thread with the
    /// sound device: the game's own start-up (its store, its first scene) and decoding what that
    /// scene shows overlap the window system's set-up, the longest part of a start. Nothing else
    /// touches the engine then, so its one-thread rule holds; when this returns the engine
    /// belongs to the calling thread, which runs the frames. The first scene is built before the
    /// window's size is known (Engine.Screen is set when this returns).
    /// </summary>
    public void Open(Action<IAudioDevice> prepare)
    {
        var problem = DisplayProblem();
        if (problem is not null) throw new InvalidOperationException(problem);

        SetTraceLogLevel(TraceLogLevel.Warning);
        var (screenWidth, screenHeight) = X11Display.ScreenSize;
        if (screenWidth > 0 && screenHeight > 0) renderer.MaxScale = ScreenInfo.ForWindow(screenWidth, screenHeight).Scale;
        // Labels use the default font unless they name their own: it can be rasterised at once.
        if (Text.DefaultFont is { } font) renderer.PrefetchFont(font);
        var worker = Task.Run(() =>
        {
            prepare(RaylibAudioDevice.Open(options.Mute));
            renderer.Prefetch(Engine.Scenes.AllRoots());
        });

        // No high-DPI flag: the letterbox does its own scaling from the render size.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = WindowSize.Capped(options.Width, options.Height, screenWidth, screenHeight);
        InitWindow(width, height, options.Title);
        windowOpen = true;
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(180, 320);
        SetIcon();
        if (options.Fullscreen) SwitchFullscreen();
        worker.GetAwaiter().GetResult();

        SetTargetFPS(Engine.Time.TargetFrameRate);
        Engine.Screen = ScreenInfo.ForWindow(GetRenderWidth(), GetRenderHeight());
    }

    /// <summary>Runs frames until the app quits; the exit code (non-zero when a requested
    /// screenshot could not be written).</summary>
    public int Run()
    {
        if (!windowOpen) throw new InvalidOperationException("Open the window first");
        WatchSignals();
        int exitCode = 0;
        int targetFps = Engine.Time.TargetFrameRate;
        bool hadFocus = false;
        long framesDrawn = 0;
        var sinceFirstFrame = new Stopwatch();

        while (true)
        {
            if (signal != 0)
            {
                Log.Write($"{(signal == 15 ? "SIGTERM" : "SIGINT")} received: quitting");
                Engine.App.Quit();
            }
            if (WindowShouldClose()) Engine.App.Quit();
            if (Engine.App.QuitRequested) break;

            Engine.Screen = ScreenInfo.ForWindow(GetRenderWidth(), GetRenderHeight());
            TrackPause(ref hadFocus);
            var input = RaylibInput.Read(Engine.Screen);
            if (HostKeys(input)) continue;

            Engine.Loop.RunFrame(GetFrameTime(), input);
            if (Engine.App.QuitRequested) break;
            Engine.Audio.Update();
            if (Engine.Time.TargetFrameRate != targetFps)
            {
                targetFps = Engine.Time.TargetFrameRate;
                SetTargetFPS(targetFps);
            }

            BeginDrawing();
            DrawFrame();
            bool shoot = options.ScreenshotPath is not null && framesDrawn >= 1 &&
                         sinceFirstFrame.Elapsed.TotalSeconds >= options.ScreenshotAfter;
            if (shoot) exitCode = SaveScreenshot(options.ScreenshotPath!) ? 0 : 1;
            if (input.WasPressed(Key.PrintScreen) && options.ScreenshotFolder is not null)
                SaveScreenshot(Path.Combine(options.ScreenshotFolder,
                    $"{Engine.Identity.FolderName}-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture)}.png"));
            EndDrawing();

            if (++framesDrawn == 1)
            {
                sinceFirstFrame.Start();
                LogFirstFrame();
            }
            if (shoot) Engine.App.Quit();
        }
        return exitCode;
    }

    public void Dispose()
    {
        foreach (var h in signalHandlers) h.Dispose();
        signalHandlers.Clear();
        if (!windowOpen) return;
        renderer.Dispose();
        if (Engine.Audio is RaylibAudioDevice device) device.Dispose();
        Engine.Audio = new SilentAudioDevice();
        CloseWindow();
        windowOpen = false;
    }

    private void DrawFrame()
    {
        var screen = Engine.Screen;
        ClearBackground(RaylibRenderer.ToRaylib(options.Background));
        // The canvas draws only inside its letterbox; what slides past its edges is cut off.
        BeginScissorMode((int)MathF.Floor(screen.OffsetX), (int)MathF.Floor(screen.OffsetY),
                         (int)MathF.Ceiling(screen.Width), (int)MathF.Ceiling(screen.Height));
        renderer.BeginScene();
        SceneDrawer.Draw(renderer);
        renderer.EndScene();
        EndScissorMode();
    }

    /// <summary>Focus loss (after the window once had focus) and minimising pause the app.</summary>
    private static void TrackPause(ref bool hadFocus)
    {
        bool focused = IsWindowFocused();
        hadFocus |= focused;
        bool paused = IsWindowMinimized() || (hadFocus && !focused);
        if (paused != Engine.App.IsPaused) Engine.App.NotifyPause(paused);
    }

    /// <summary>The host's own keys; true when the frame should be skipped (quitting).</summary>
    private static bool HostKeys(InputSnapshot input)
    {
        bool ctrl = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
        bool alt = input.IsDown(Key.LeftAlt) || input.IsDown(Key.RightAlt);
        if (ctrl && input.WasPressed(Key.Q))
        {
            Log.Write("Ctrl+Q: quitting");
            Engine.App.Quit();
            return true;
        }
        if (input.WasPressed(Key.F11) || (alt && input.WasPressed(Key.Enter))) SwitchFullscreen();
        return false;
    }

    // Borderless fullscreen on the current monitor: no video mode change, quick to switch back.
    private static void SwitchFullscreen()
    {
        ToggleBorderlessWindowed();
        Log.Write(IsWindowState(ConfigFlags.BorderlessWindowMode) ? "fullscreen" : "windowed");
    }

    private static bool SaveScreenshot(string path)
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
        // Until the batch is flushed the back buffer holds nothing of this frame.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        bool ok = ExportImage(image, full);
        UnloadImage(image);
        Log.Write(ok ? $"screenshot saved to {full}" : $"screenshot {full} cannot be written");
        return ok;
    }

    // The line first, as soon as the frame is up (tests wait for it); the figures after.
    private static void LogFirstFrame()
    {
        Log.Write("first frame drawn");
        using var self = Process.GetCurrentProcess();
        var sinceStart = DateTime.Now - self.StartTime;
        Log.Write($"start-up took {sinceStart.TotalMilliseconds:0} ms, peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MB");
    }

    private void SetIcon()
    {
        if (options.IconPath is null || !File.Exists(options.IconPath)) return;
        var icon = LoadImage(options.IconPath);
        if (!IsImageValid(icon)) return;
        ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(icon);
        UnloadImage(icon);
    }

    // The handlers only raise a flag; the frame thread quits cleanly at the top of its loop.
    // A second signal while the first is pending is not cancelled, so a stuck game still dies.
    private void WatchSignals()
    {
        if (signalHandlers.Count > 0) return;
        foreach (var (sig, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2) })
        {
            signalHandlers.Add(PosixSignalRegistration.Create(sig, ctx =>
            {
                if (signal != 0) return;
                ctx.Cancel = true;
                signal = number;
            }));
        }
    }
}
