using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using static Platform.Backends.Raylib.Xlib;

namespace Platform.Backends.Raylib;

/// <summary>
/// Watches the game's window for what raylib does not report: whether it is unmapped or wholly
/// covered (nothing to draw) and when part of it is uncovered (to be drawn again). It listens on
/// the connection <see cref="X11Display"/> opened, beside raylib's own; X lets any number of
/// clients ask for these events on one window.
/// </summary>
[SupportedOSPlatform("linux")]
internal static unsafe class X11WindowWatch
{
    private static IntPtr display;
    private static nuint watched;
    private static bool unmapped;
    private static bool obscured;
    private static bool exposed;
    private static delegate* unmanaged<IntPtr, IntPtr, int> previousHandler;

    /// <summary>Whether the game's window is being watched (see <see cref="Start"/>).</summary>
    public static bool Watching => watched != 0;

    /// <summary>Unmapped or wholly covered, as of the last <see cref="Poll"/>.</summary>
    public static bool Hidden => unmapped || obscured;

    /// <summary>
    /// Starts watching this process's window (raylib's, open by now) for being mapped, covered
    /// and exposed. False, and nothing watched, when there is no display or no such window.
    /// </summary>
    public static bool Start()
    {
        if (watched != 0) return true;
        display = X11Display.Connection;
        if (display == IntPtr.Zero) return false;
        // An X error on this connection (a window gone meanwhile) must not end the process,
        // which is what Xlib's default handler does; errors of others' connections go on to it.
        if (previousHandler == null) previousHandler = XSetErrorHandler(&OnError);
        var window = X11WindowSearch.WindowOfProcess(display, Environment.ProcessId);
        if (window == 0) return false;
        _ = XSelectInput(display, window, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
        _ = XSync(display, 0);
        watched = window;
        return true;
    }

    /// <summary>Reads what happened to the window since the last call.</summary>
    public static void Poll()
    {
        if (watched == 0) return;
        XEvent ev;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, &ev);
            if (ev.Any.Window != watched) continue;
            switch (ev.Type)
            {
                case Expose:
                    exposed = true;
                    break;
                case UnmapNotify:
                    unmapped = true;
                    break;
                case MapNotify:
                    unmapped = false;
                    exposed = true;
                    break;
                case VisibilityNotify:
                    obscured = ev.Visibility.State == VisibilityFullyObscured;
                    if (!obscured) exposed = true;
                    break;
            }
        }
    }

    /// <summary>True once after the window was uncovered or mapped again.</summary>
    public static bool TakeExposed()
    {
        bool was = exposed;
        exposed = false;
        return was;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr errorDisplay, IntPtr error)
    {
        if (errorDisplay == display) return 0;
        return previousHandler != null ? previousHandler(errorDisplay, error) : 0;
    }
}
