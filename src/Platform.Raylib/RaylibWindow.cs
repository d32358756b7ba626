using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Platform.Backends.Raylib;

/// <summary>
/// The desktop window for the <see cref="HostLoop"/>: raylib's window, its input, and the
/// scene drawn letterboxed with the <see cref="RaylibRenderer"/>.
/// </summary>
internal sealed class RaylibWindow : IHostWindow, IDisposable
{
    private readonly RaylibHostOptions options;
    private readonly PictureCache? cache;
    private readonly RaylibRenderer renderer;
    private readonly Stopwatch clock = new();
    // Refilled every frame: reading input allocates nothing.
    private readonly InputSnapshot input = new();
    private readonly GamepadReader pads = new(new RaylibGamepads());
    private bool sceneOpen;
    private RenderTexture2D? kept;
    // The first frame goes straight to the window: keeping it too would cost the start another
    // pass over every pixel, the copy out, before anything is seen. The next frame drawn makes
    // the kept picture and draws whole into it.
    private bool straight;
    private bool shown;
    private bool firstFrameSaid;
    private double lastFrameAt;
    private double restedUntil;

    public RaylibWindow(RaylibHostOptions options)
    {
        this.options = options;
        cache = options.PictureCacheFolder is { } folder ? new PictureCache(folder) : null;
        renderer = new RaylibRenderer(cache);
    }

    public bool IsOpen { get; private set; }

    /// <summary>
    /// Meanwhile <paramref name="prepare"/> runs on a worker thread with the sound device: the
    /// game's own start-up (its store, its first scene) and decoding what that scene shows overlap
    /// the window system's set-up, the longest part of a start. Nothing else touches the engine
    /// then, so its one-thread rule holds; when this returns the engine belongs to the calling
    /// thread, which runs the frames.
    /// </summary>
    public void Open(Action<IAudioDevice> prepare)
    {
        // What the backend does beside raylib on Linux is in Linux/ (its README says why).
        bool linux = OperatingSystem.IsLinux();
        var problem = linux ? X11Display.Problem() : null;
        if (problem is not null) throw new InvalidOperationException(problem);
        if (linux)
        {
            NativeHeap.Tune();
            SoundServerLatency.Request();
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        var (screenWidth, screenHeight) = linux ? X11Display.ScreenSize : (0, 0);
        if (screenWidth > 0 && screenHeight > 0) renderer.MaxScale = LargestScale(screenWidth, screenHeight);
        // The remembered window is checked against the screens once raylib can list them: until
        // then the window stays hidden, so it never shows at one size and jumps to another.
        var remembered = options.WindowMemoryFolder is { } folder && !options.SizeGiven ? WindowMemory.Load(folder) : null;
        var opening = OpeningSize(remembered, screenWidth, screenHeight);
        // Labels use the default font unless they name their own: it can be rasterised at once.
        if (Text.DefaultFont is { } font) renderer.PrefetchFont(font);
        var icon = Task.Run(DecodeIcon);
        var worker = Task.Run(() =>
        {
            prepare(RaylibAudioDevice.Open(options.Mute));
            // Pictures are made for the window about to open (the game has chosen its canvas by now).
            float scale = opening is (int w, int h) ? Engine.ScreenFor(w, h).Scale : renderer.MaxScale;
            renderer.Prefetch(Engine.Scenes.AllRoots(), scale);
        });
        // No high-DPI flag: the letterbox does its own scaling from the render size. Without
        // AlwaysRunWindow raylib's event poll waits with no timeout while the window is minimised:
        // the frames stop, so the game is not paused or saved and a SIGTERM waits for a restore.
        // Minimised, the host draws nothing and ticks slowly instead (HostLoop.HiddenTick).
        // Without X11 to ask, the screen is known only from raylib once its window exists: that
        // window opens hidden at the smallest size and takes its own size when the monitor is known.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow |
                       (remembered is null && linux ? 0 : ConfigFlags.HiddenWindow));
        var (width, height) = linux
            ? WindowSize.Capped(options.Width, options.Height, screenWidth, screenHeight)
            : (options.MinWidth, options.MinHeight);
        InitWindow(width, height, options.Title);
        IsOpen = true;
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(options.MinWidth, options.MinHeight);
        if (!linux) (width, height) = SizeToMonitor(remembered is null);
        if (remembered is { } last) PlaceAsRemembered(last, width, height);
        else TrackPlacement();
        SetIcon(icon.GetAwaiter().GetResult());
        if (!(linux && X11WindowWatch.Start()))
            Log.Write("the window's being covered is not reported: an unchanged picture is drawn again every 0.4 s");
        worker.GetAwaiter().GetResult();
        PicturesAhead.Preparer = renderer.PrepareAhead;
        clock.Start();
    }

    public int RenderWidth => GetRenderWidth();
    public int RenderHeight => GetRenderHeight();
    public bool IsFocused => IsWindowFocused();
    public bool IsMinimized => IsWindowMinimized();
    public bool IsHidden => OperatingSystem.IsLinux() && X11WindowWatch.Hidden;
    public bool ReportsExposure => OperatingSystem.IsLinux() && X11WindowWatch.Watching;
    // A picture made again larger shows a sharper picture from the same draws.
    public bool TakeExposed() => (OperatingSystem.IsLinux() && X11WindowWatch.TakeExposed()) | renderer.TakeRemade();
    public bool CloseRequested => WindowShouldClose();
    public bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    // Borderless fullscreen on the current monitor: no video mode change, quick to switch back.
    public void ToggleFullscreen()
    {
        // The windowed place as it is now, for coming back to it and for the next run.
        TrackPlacement();
        ToggleBorderlessWindowed();
    }

    // Measured here, not by raylib: a frame that is not drawn does not reach its timer.
    public float FrameSeconds { get; private set; }
    public double Clock => clock.Elapsed.TotalSeconds;

    public void SetTargetFrameRate(int framesPerSecond) => SetTargetFPS(framesPerSecond);

    public InputSnapshot ReadInput(ScreenInfo screen)
    {
        AfterFirstFrame();
        double now = clock.Elapsed.TotalSeconds;
        FrameSeconds = (float)(now - lastFrameAt);
        lastFrameAt = now;
        if (OperatingSystem.IsLinux()) X11WindowWatch.Poll();
        RaylibInput.Read(screen, input, pads);
        return input;
    }

    public IRenderer? BeginFrame(PixelArea? changed)
    {
        var screen = Engine.Screen;
        int width = RenderWidth, height = RenderHeight;
        straight = !shown;
        if (straight) changed = null;
        else if (kept is not RenderTexture2D picture || picture.Texture.Width != width || picture.Texture.Height != height)
        {
            if (kept is RenderTexture2D old) UnloadRenderTexture(old);
            kept = KeptPicture(width, height);
            changed = null;
        }
        BeginDrawing();
        if (!straight) BeginTextureMode(kept!.Value);
        // The picture is kept between frames: only what changed is cleared and drawn again.
        var whole = new PixelArea(0, 0, width, height);
        var area = changed is PixelArea c ? c.Within(whole) : whole;
        BeginScissorMode(area.Left, area.Top, area.Width, area.Height);
        ClearBackground(RaylibRenderer.ToRaylib(options.Background));
        // The canvas draws only inside its letterbox; what slides past its edges is cut off.
        var letterbox = new PixelArea((int)MathF.Floor(screen.OffsetX), (int)MathF.Floor(screen.OffsetY),
                                     (int)MathF.Floor(screen.OffsetX) + (int)MathF.Ceiling(screen.Width),
                                     (int)MathF.Floor(screen.OffsetY) + (int)MathF.Ceiling(screen.Height));
        var scene = area.Within(letterbox);
        BeginScissorMode(scene.Left, scene.Top, Math.Max(0, scene.Width), Math.Max(0, scene.Height));
        renderer.BeginScene();
        sceneOpen = true;
        return renderer;
    }

    // A colour buffer alone: raylib's render texture also carries a depth buffer, which 2D drawing
    // never tests, as large again as the picture (33 MB fullscreen on a 3840 x 2160 screen).
    private static unsafe RenderTexture2D KeptPicture(int width, int height)
    {
        uint frame = Rlgl.LoadFramebuffer();
        if (frame == 0) return LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(frame);
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(frame, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(frame);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(frame);
            Rlgl.UnloadTexture(colour);
            return LoadRenderTexture(width, height);
        }
        return new RenderTexture2D
        {
            Id = frame,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    public bool SaveScreenshot(string fullPath)
    {
        CloseScene();
        // Until the batch is flushed the back buffer holds nothing of this frame.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        bool ok = ExportImage(image, fullPath);
        UnloadImage(image);
        return ok;
    }

    public void EndFrame(Action beforeShowing)
    {
        CloseScene();
        // The frame's drawing is with the renderer: the work left runs before raylib's wait.
        beforeShowing();
        EndDrawing();
        shown = true;
        restedUntil = clock.Elapsed.TotalSeconds;
        TrackPlacementNowAndThen(restedUntil);
        TrimHeapNowAndThen(restedUntil);
    }

    // raylib's own wait spins for the last part of it; a frame that draws nothing sleeps.
    public void Rest(float seconds)
    {
        double wake = restedUntil + seconds, now = clock.Elapsed.TotalSeconds;
        if (wake > now) Thread.Sleep(TimeSpan.FromSeconds(wake - now));
        restedUntil = clock.Elapsed.TotalSeconds;
        // As at the end of a drawn frame: the wait first, then the events, so the next frame
        // reads the freshest input; a window moved meanwhile is remembered where it is.
        PollInputEvents();
        TrackPlacementNowAndThen(restedUntil);
        TrimHeapNowAndThen(restedUntil);
    }

    private double heapTrimmedAt;

    // After the frame's wait: the next frame starts that much later and waits that much less.
    private void TrimHeapNowAndThen(double now)
    {
        if (!OperatingSystem.IsLinux() || now - heapTrimmedAt < NativeHeap.TrimEvery) return;
        heapTrimmedAt = now;
        NativeHeap.Trim();
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        PicturesAhead.Preparer = null;
        TrackPlacement();
        if (options.WindowMemoryFolder is { } folder && placement is { } p)
            WindowMemory.Save(folder, p with { Fullscreen = IsFullscreen });
        renderer.Dispose();
        if (kept is RenderTexture2D picture) UnloadRenderTexture(picture);
        if (Engine.Audio is RaylibAudioDevice device) device.Dispose();
        Engine.Audio = new SilentAudioDevice();
        // A quit just after the start keeps what it decoded; a slow disk delays it by a second at most.
        cache?.Written.Wait(TimeSpan.FromSeconds(1));
        CloseWindow();
        IsOpen = false;
    }

    private void CloseScene()
    {
        if (!sceneOpen) return;
        sceneOpen = false;
        renderer.EndScene();
        EndScissorMode();
        if (straight) return;
        EndTextureMode();
        // The kept picture onto the window as it is, texel for pixel (render textures are upside down).
        var texture = kept!.Value.Texture;
        Rlgl.DisableColorBlend();
        DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The windowed size and place as last seen (kept while fullscreen or minimised).</summary>
    private WindowPlacement? placement;

    // Asking the window's place is a round trip to the display server (tens of microseconds a
    // frame): a few times a second is enough, and it is asked again before fullscreen and at closing.
    private const double PlacementEvery = 0.5;
    private double placementAt = double.NegativeInfinity;

    private void TrackPlacementNowAndThen(double now)
    {
        if (now - placementAt < PlacementEvery) return;
        placementAt = now;
        TrackPlacement();
    }

    private void TrackPlacement()
    {
        if (IsFullscreen || IsWindowMinimized() || IsWindowHidden()) return;
        var at = GetWindowPosition();
        var now = new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight(), false);
        if (now.Width > 0 && now.Height > 0) placement = now;
    }

    // The requested size cut to the monitor raylib put the window on, centred there; the
    // letterbox's largest scale as on Linux. Shown at once unless a remembered place follows.
    private (int Width, int Height) SizeToMonitor(bool show)
    {
        int monitor = GetCurrentMonitor();
        int screenWidth = GetMonitorWidth(monitor), screenHeight = GetMonitorHeight(monitor);
        if (screenWidth > 0 && screenHeight > 0) renderer.MaxScale = LargestScale(screenWidth, screenHeight);
        var (width, height) = WindowSize.Capped(options.Width, options.Height, screenWidth, screenHeight);
        SetWindowSize(width, height);
        var at = GetMonitorPosition(monitor);
        SetWindowPosition((int)at.X + Math.Max(0, (screenWidth - width) / 2), (int)at.Y + Math.Max(0, (screenHeight - height) / 2));
        if (show)
        {
            ClearWindowState(ConfigFlags.HiddenWindow);
            TrackPlacement();
        }
        return (width, height);
    }

    // Either canvas, upright or turned: the game may turn it when the window is wider than tall.
    private static float LargestScale(int screenWidth, int screenHeight) =>
        MathF.Max(ScreenInfo.ForWindow(screenWidth, screenHeight, false).Scale, ScreenInfo.ForWindow(screenWidth, screenHeight, true).Scale);

    // The size the window will show its first frames at, as far as it is known before it opens:
    // fullscreen, as last closed, or as asked, cut to the screen. Null when it opens fullscreen
    // on a screen not known yet: its pictures are then made at their files' sizes.
    private (int Width, int Height)? OpeningSize(WindowPlacement? remembered, int screenWidth, int screenHeight)
    {
        bool screenKnown = screenWidth > 0 && screenHeight > 0;
        if (options.Fullscreen || remembered is { Fullscreen: true })
            return screenKnown ? (screenWidth, screenHeight) : null;
        var (width, height) = remembered is { } last ? (last.Width, last.Height) : (options.Width, options.Height);
        return screenKnown ? WindowSize.Capped(width, height, screenWidth, screenHeight) : (width, height);
    }

    private void PlaceAsRemembered(WindowPlacement last, int defaultWidth, int defaultHeight)
    {
        var screens = new List<ScreenArea>();
        for (int i = 0, n = GetMonitorCount(); i < n; i++)
        {
            var at = GetMonitorPosition(i);
            screens.Add(new ScreenArea((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        int w = Math.Max(last.Width, options.MinWidth), h = Math.Max(last.Height, options.MinHeight);
        var wanted = last with { Width = w, Height = h };
        if (WindowMemory.Fits(wanted, screens))
        {
            SetWindowSize(w, h);
            SetWindowPosition(last.X, last.Y);
            Log.Detail($"window as last closed: {w}x{h} at {last.X},{last.Y}{(last.Fullscreen ? ", fullscreen" : "")}");
        }
        else
        {
            var list = string.Join(", ", screens.Select(s => $"{s.Width}x{s.Height} at {s.X},{s.Y}"));
            Log.Write($"the window last closed at {w}x{h} at {last.X},{last.Y} fits none of the screens ({list}): opening at {defaultWidth}x{defaultHeight}");
            wanted = wanted with { Fullscreen = false };
        }
        ClearWindowState(ConfigFlags.HiddenWindow);
        TrackPlacement();
        // --fullscreen is the host's to apply; here only the remembered one.
        if (wanted.Fullscreen && !options.Fullscreen) ToggleBorderlessWindowed();
    }

    // The pictures asked for ahead wait until the first frame is up (the next frame's start),
    // so on a busy machine their decoding takes no core from that frame. The window's icon does
    // not wait: it is there with the window, as the desktop shows it at once.
    private void AfterFirstFrame()
    {
        if (!shown || firstFrameSaid) return;
        firstFrameSaid = true;
        // The first frame's pictures, font and icon: read back, or decoded and kept. Counted
        // before the pictures asked for ahead begin.
        if (cache is not null)
        {
            var (read, looked) = cache.Counts;
            Log.Detail($"pictures read from the cache: {read} of {looked}");
        }
        renderer.FirstFrameShown();
    }

    // Decoded and scaled on a worker while the window opens; only handing it over needs the
    // window. A picture that cannot be used leaves the desktop's own icon: it is the game's
    // content, named by the game's loader.
    private Raylib_cs.Image[] DecodeIcon()
    {
        if (options.IconPath is not { } path) return [];
        CachedPictures.Asked? asked = null;
        if (cache is not null && CachedPictures.Icons(cache, path, WindowIcon.Sides, out asked) is { } kept) return kept;
        var icons = MakeIcons(path);
        if (icons.Length > 0 && asked is { } what) CachedPictures.Keep(cache!, what, icons);
        return icons;
    }

    private Raylib_cs.Image[] MakeIcons(string path)
    {
        (int Side, int Width, int Height)[] sizes = [];
        if (PictureFile.Decode(path, Shrink, out _) is not Raylib_cs.Image picture) return [];
        var icons = new Raylib_cs.Image[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            var (side, width, height) = sizes[i];
            var icon = ImageCopy(picture);
            ImageResize(ref icon, width, height);
            // Centred on a square of its own: desktops draw icons square.
            ImageResizeCanvas(ref icon, side, side, (side - width) / 2, (side - height) / 2, Raylib_cs.Color.Blank);
            icons[i] = icon;
        }
        UnloadImage(picture);
        return icons;

        // Brought down to the largest size at once, so each smaller one copies little.
        void Shrink(ref Raylib_cs.Image decoded)
        {
            ImageFormat(ref decoded, PixelFormat.UncompressedR8G8B8A8);
            sizes = WindowIcon.Sizes(decoded.Width, decoded.Height);
            var (_, width, height) = sizes[0];
            if (decoded.Width > width || decoded.Height > height) ImageResize(ref decoded, width, height);
        }
    }

    private static unsafe void SetIcon(Raylib_cs.Image[] icons)
    {
        if (icons.Length == 0) return;
        fixed (Raylib_cs.Image* first = icons) SetWindowIcons(first, icons.Length);
        foreach (var icon in icons) UnloadImage(icon);
    }
}
