using System.Runtime.Versioning;
using static Platform.Backends.Raylib.Xlib;

namespace Platform.Backends.Raylib;

/// <summary>
/// Finds this process's window on the display by what the window says of itself rather than
/// by reading raylib's or GLFW's memory: GLFW marks every window it opens with
/// <c>_NET_WM_PID</c>, the process id, and raylib opens one. Without a window manager that
/// window is a child of the root; under one it sits inside the manager's frame, so the whole
/// tree is searched, nearest the root first. Windows of other clients can go away while the
/// tree is walked: one that has gone answers nothing and is passed over (the caller keeps
/// X errors of this connection from ending the process).
/// </summary>
[SupportedOSPlatform("linux")]
internal static unsafe class X11WindowSearch
{
    /// <summary>The window whose <c>_NET_WM_PID</c> is <paramref name="pid"/>; zero when none is.</summary>
    public static nuint WindowOfProcess(IntPtr display, long pid)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;   // no client on this display ever named its process
        var pending = new Queue<nuint>();
        pending.Enqueue(XDefaultRootWindow(display));
        while (pending.TryDequeue(out var window))
        {
            if (ProcessOf(display, window, pidAtom) == pid) return window;
            if (XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) continue;
            for (uint i = 0; i < count; i++) pending.Enqueue(children[i]);
            if (children != null) _ = XFree(children);
        }
        return 0;
    }

    /// <summary>The window's <c>_NET_WM_PID</c>, or -1 when it has none (or is gone).</summary>
    private static long ProcessOf(IntPtr display, nuint window, nuint pidAtom)
    {
        int status = XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format,
                                        out nuint items, out _, out var data);
        if (status != Success || data == IntPtr.Zero) return -1;
        // Xlib hands 32-bit properties over as an array of C longs.
        long pid = format == 32 && items == 1 ? *(nint*)data : -1;
        _ = XFree((void*)data);
        return pid;
    }
}
