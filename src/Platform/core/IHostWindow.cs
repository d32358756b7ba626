using Platform.Services;

namespace Platform.Core;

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

    /// <summary>Nothing of the window can be seen (unmapped, wholly covered): frames are not drawn.</summary>
    bool IsHidden { get; }

    /// <summary>Whether the window reports being uncovered (<see cref="TakeExposed"/>); when it
    /// cannot, the host draws an unchanged picture again every so often instead.</summary>
    bool ReportsExposure { get; }

    /// <summary>True once after the window was shown again or part of it uncovered: what it
    /// shows has to be drawn anew.</summary>
    bool TakeExposed();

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

    /// <summary>Starts a frame's drawing; the renderer the scene draws with, or null to draw nothing.
    /// With <paramref name="changed"/>, only those pixels differ from the picture last shown: a
    /// window that keeps that picture may draw them alone.</summary>
    IRenderer? BeginFrame(PixelArea? changed);

    /// <summary>Saves what the current frame drew as a PNG at an absolute path, whose folder exists.</summary>
    bool SaveScreenshot(string fullPath);

    /// <summary>Hands the frame's drawing over, runs <paramref name="beforeShowing"/> (what the
    /// frame still has to do after drawing), then shows the frame: that work is done while the
    /// frame waits for its turn to be shown, not after.</summary>
    void EndFrame(Action beforeShowing);

    /// <summary>Ends a frame that is not drawn (the picture has not changed): handles the
    /// window's events and waits until about <paramref name="seconds"/> have passed since the
    /// last frame ended.</summary>
    void Rest(float seconds);
}
