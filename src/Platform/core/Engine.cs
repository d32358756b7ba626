using Platform.Services;

namespace Platform.Core;

/// <summary>
/// The services the game reaches from anywhere, as an engine offers them. A host (the window
/// or the headless one) calls <see cref="Reset"/> once, then drives <see cref="Loop"/>.
/// </summary>
public static class Engine
{
    /// <summary>Set by the program before anything else; kept across <see cref="Reset"/>.</summary>
    public static AppIdentity Identity { get; set; } = AppIdentity.Unnamed;

    public static GameTime Time { get; private set; } = new();
    public static IRandom Random { get; set; } = new SeededRandom();
    public static SceneManager Scenes { get; private set; } = new();
    public static FrameLoop Loop { get; private set; } = new();
    public static InputSnapshot Input { get; internal set; } = InputSnapshot.Empty;
    public static PreferenceStore Prefs { get; set; } = PreferenceStore.InMemory();
    public static AppLifecycle App { get; private set; } = new();
    public static IAudioDevice Audio { get; set; } = new SilentAudioDevice();

    /// <summary>Size of the letterboxed canvas area in pixels and its scale factor.</summary>
    public static ScreenInfo Screen { get; set; } = ScreenInfo.ForWindow(1080, 1920);

    /// <summary>Whether a window wider than tall gets the turned canvas (1920 x 1080): set by a
    /// game that has a layout for it. Cleared by <see cref="Reset"/>.</summary>
    public static bool TurnCanvasWhenWide { get; set; }

    /// <summary>The screen for a window of this size, as the game asked.</summary>
    public static ScreenInfo ScreenFor(int windowWidth, int windowHeight) =>
        ScreenInfo.ForWindow(windowWidth, windowHeight, TurnCanvasWhenWide);

    /// <summary>Starts a fresh world: no objects, clock at zero.</summary>
    public static void Reset(IRandom? random = null, PreferenceStore? prefs = null, IAudioDevice? audio = null)
    {
        Time = new GameTime();
        Random = random ?? new SeededRandom();
        Scenes = new SceneManager();
        Loop = new FrameLoop();
        Input = InputSnapshot.Empty;
        Prefs = prefs ?? PreferenceStore.InMemory();
        App = new AppLifecycle();
        Audio = audio ?? new SilentAudioDevice();
        Screen = ScreenInfo.ForWindow(1080, 1920);
        TurnCanvasWhenWide = false;
    }
}
