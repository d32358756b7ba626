namespace Platform;

/// <summary>
/// What the <see cref="HostLoop"/> needs of a window: a desktop one (the Raylib backend) or the
/// scripted one of the headless backend. It reports its state and draws; the loop decides what
/// that state means (quit, pause, fullscreen, screenshots).
/// </summary>
public interface IHostWindow
{
    /// <summary>Opens the window; <paramref name="prepare"/> runs meanwhile with the sound device
    /// (perhaps on another thread, while nothing else touches the engine).</summary>
    void Open(Action<IAudioDevice> prepare);

    /// <summary>Size of what is drawn, in pixels.</summary>
    int RenderWidth { get; }
    int RenderHeight { get; }

    bool IsFocused { get; }
    bool IsMinimized { get; }

    /// <summary>The user asked to close the window (its close button, the window manager).</summary>
    bool CloseRequested { get; }

    bool IsFullscreen { get; }
    void ToggleFullscreen();

    /// <summary>Seconds the last frame took.</summary>
    float FrameSeconds { get; }

    /// <summary>A clock in seconds that moves as frames are shown.</summary>
    double Clock { get; }

    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>Mouse and keyboard of this frame, clicks in canvas units of <paramref name="screen"/>.</summary>
    InputSnapshot ReadInput(ScreenInfo screen);

    /// <summary>Starts a frame's drawing; the renderer the scene draws with, or null to draw nothing.</summary>
    IRenderer? BeginFrame();

    /// <summary>Saves what the current frame drew as a PNG at an absolute path, whose folder exists.</summary>
    bool SaveScreenshot(string fullPath);

    /// <summary>Shows the frame.</summary>
    void EndFrame();
}
