using System.Runtime.InteropServices;

namespace Platform.Backends.Raylib;

/// <summary>
/// raylib's InitWindow takes the whole process down when no X display can be opened, so the
/// host asks libX11 first and can refuse with a readable message instead. The connection it
/// opens for that stays open and then watches the game's window, which raylib does not report:
/// whether it is unmapped or wholly covered (nothing to draw) and when part of it is uncovered
/// (to be drawn again).
/// </summary>
internal static unsafe partial class X11Display
{
    private static readonly Lazy<string?> Checked = new(Check);
    private static IntPtr display;
    private static nuint watched;
    private static bool unmapped;
    private static bool obscured;
    private static bool exposed;
    private static delegate* unmanaged<IntPtr, IntPtr, int> previousHandler;

    // Where GLFW 3.4 (built into raylib 5.5, Raylib-cs 7.0.2) keeps the X window of a GLFWwindow;
    // what is found there is checked against the window's process id before it is used.
    private const int GlfwX11HandleOffset = 0x360;

    /// <summary>Null when a window can be opened, otherwise why not. Asked once per process.</summary>
    public static string? Problem() => Checked.Value;

    /// <summary>Size of the X screen in pixels (every monitor of it), once <see cref="Problem"/>
    /// found a display; zero otherwise.</summary>
    public static (int Width, int Height) ScreenSize { get; private set; }

    /// <summary>Whether the game's window is being watched (see <see cref="Watch"/>).</summary>
    public static bool Watching => watched != 0;

    /// <summary>Unmapped or wholly covered, as of the last <see cref="Poll"/>.</summary>
    public static bool Hidden => unmapped || obscured;

    private static string? Check()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no X display: run under xvfb-run (DISPLAY is not set)";
        try
        {
            display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return $"no X display: run under xvfb-run (cannot open DISPLAY={name})";
            int screen = XDefaultScreen(display);
            ScreenSize = (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no X display: run under xvfb-run (libX11 cannot be loaded: {e.Message})";
        }
    }

    /// <summary>
    /// Starts watching raylib's window (its GLFW handle) for being mapped, covered and exposed.
    /// False, and nothing watched, when its X window cannot be told for sure.
    /// </summary>
    public static bool Watch(IntPtr glfwWindow)
    {
        if (display == IntPtr.Zero || glfwWindow == IntPtr.Zero || watched != 0) return watched != 0;
        // An X error on this connection (the window gone meanwhile) must not end the process,
        // which is what Xlib's default handler does; errors of others' connections go on to it.
        previousHandler = XSetErrorHandler(&OnError);
        var candidate = *(nuint*)((byte*)glfwWindow + GlfwX11HandleOffset);
        if (candidate == 0 || ProcessOf(candidate) != Environment.ProcessId) return false;
        _ = XSelectInput(display, candidate, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
        _ = XSync(display, 0);
        watched = candidate;
        return true;
    }

    /// <summary>Reads what happened to the window since the last call.</summary>
    public static void Poll()
    {
        if (watched == 0) return;
        var ev = stackalloc long[24];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev);
            switch ((int)ev[0])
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
                    // XVisibilityEvent: type, serial, send_event, display, window, then the state.
                    obscured = ((int*)ev)[10] == VisibilityFullyObscured;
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

    private static long ProcessOf(nuint window)
    {
        var atom = XInternAtom(display, "_NET_WM_PID", 1);
        if (atom == 0) return -1;
        int status = XGetWindowProperty(display, window, atom, 0, 1, 0, XaCardinal, out _, out int format,
                                        out nuint items, out _, out var data);
        long pid = status == 0 && format == 32 && items == 1 && data != IntPtr.Zero ? *(long*)data : -1;
        if (data != IntPtr.Zero) _ = XFree(data);
        return pid;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr errorDisplay, IntPtr error)
    {
        if (errorDisplay == display) return 0;
        return previousHandler != null ? previousHandler(errorDisplay, error) : 0;
    }

    private const int Expose = 12;
    private const int VisibilityNotify = 15;
    private const int UnmapNotify = 18;
    private const int MapNotify = 19;
    private const int VisibilityFullyObscured = 2;
    private const long ExposureMask = 1L << 15;
    private const long VisibilityChangeMask = 1L << 16;
    private const long StructureNotifyMask = 1L << 17;
    private const nuint XaCardinal = 6;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter,
        out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(IntPtr display, nuint window, long mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, long* ev);
}
