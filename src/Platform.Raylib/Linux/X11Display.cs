using System.Runtime.Versioning;
using static Platform.Backends.Raylib.Xlib;

namespace Platform.Backends.Raylib;

/// <summary>
/// raylib's InitWindow takes the whole process down when no X display can be opened, so the
/// host asks libX11 first and can refuse with a readable message instead. The connection it
/// opens for that stays open: <see cref="X11WindowWatch"/> watches the game's window through it.
/// </summary>
[SupportedOSPlatform("linux")]
internal static class X11Display
{
    private static readonly Lazy<string?> Checked = new(Check);

    /// <summary>Null when a window can be opened, otherwise why not. Asked once per process.</summary>
    public static string? Problem() => Checked.Value;

    /// <summary>Size of the X screen in pixels (every monitor of it), once <see cref="Problem"/>
    /// found a display; zero otherwise.</summary>
    public static (int Width, int Height) ScreenSize { get; private set; }

    /// <summary>The connection <see cref="Problem"/> opened; zero when it found no display.</summary>
    public static IntPtr Connection { get; private set; }

    private static string? Check()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no X display: run under xvfb-run (DISPLAY is not set)";
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return $"no X display: run under xvfb-run (cannot open DISPLAY={name})";
            int screen = XDefaultScreen(display);
            ScreenSize = (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            Connection = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no X display: run under xvfb-run (libX11 cannot be loaded: {e.Message})";
        }
    }
}
