using Platform.Core;
using Platform.Services;

namespace Platform.Backends.Raylib;

/// <summary>How the desktop window starts.</summary>
public sealed class RaylibHostOptions
{
    public required string Title { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }

    /// <summary>The size was asked for (on the command line): it and <see cref="Fullscreen"/>
    /// win over the remembered window.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Where the window's size, place and fullscreen are kept between runs (null: not kept).</summary>
    public string? WindowMemoryFolder { get; init; }

    /// <summary>The window's smallest size.</summary>
    public int MinWidth { get; init; } = 270;
    public int MinHeight { get; init; } = 480;

    /// <summary>Do not open the sound device at all.</summary>
    public bool Mute { get; init; }

    /// <summary>Saves a PNG of the window here (an absolute path is made of it) and quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after the first frame at which the screenshot is taken.</summary>
    public float ScreenshotAfter { get; init; } = 1f;

    /// <summary>When set, the screenshot waits for this to say yes instead (see <see cref="HostOptions.ScreenshotWhen"/>).</summary>
    public Func<bool>? ScreenshotWhen { get; init; }

    /// <summary>Where Print Screen saves a picture of the window (null: the key does nothing).</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Fills the window around the letterboxed canvas.</summary>
    public Color Background { get; init; } = Color.Black;

    /// <summary>A PNG for the window icon; none when null or missing.</summary>
    public string? IconPath { get; init; }

    /// <summary>Where pictures prepared for the window are kept between runs, so a start reads
    /// them instead of decoding them (null: not kept; see <see cref="PictureCache"/>).</summary>
    public string? PictureCacheFolder { get; init; }
}

/// <summary>
/// The desktop game: the engine's <see cref="HostLoop"/> (quit, pause, fullscreen, screenshots)
/// on raylib's window.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibWindow window;
    private readonly HostLoop loop;

    public RaylibHost(RaylibHostOptions options)
    {
        window = new RaylibWindow(options);
        loop = new HostLoop(window, new HostOptions
        {
            Fullscreen = options.Fullscreen,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfter = options.ScreenshotAfter,
            ScreenshotWhen = options.ScreenshotWhen,
            ScreenshotFolder = options.ScreenshotFolder,
        });
    }

    /// <summary>Null when a window can be opened; otherwise a message for the user.</summary>
    public static string? DisplayProblem() => OperatingSystem.IsLinux() ? X11Display.Problem() : null;

    /// <summary>
    /// Opens the window; <paramref name="prepare"/> runs on a worker thread meanwhile (see
    /// <see cref="RaylibWindow.Open"/>). The first scene is built before the window's size is
    /// known (Engine.Screen is set when this returns).
    /// </summary>
    public void Open(Action<IAudioDevice> prepare) => loop.Open(prepare);

    /// <summary>Runs frames until the app quits; the exit code (non-zero when a requested
    /// screenshot could not be written).</summary>
    public int Run()
    {
        if (!window.IsOpen) throw new InvalidOperationException("Open the window first");
        return loop.Run();
    }

    /// <summary>Frames that reached the window so far (a still picture is not drawn again).</summary>
    public long FramesDrawn => loop.FramesDrawn;

    public void Dispose()
    {
        loop.Dispose();
        window.Dispose();
    }
}
