using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Platform.Backends.Raylib;

/// <summary>
/// The few libX11 calls the backend makes itself, with the event structures they fill declared
/// as Xlib declares them. A C <c>long</c> and an XID (<c>unsigned long</c>) are pointer-sized on
/// Linux, 32-bit or 64-bit, so they are <see cref="nint"/> and <see cref="nuint"/> here, and every
/// field lands where Xlib puts it on either.
/// </summary>
[SupportedOSPlatform("linux")]
internal static unsafe partial class Xlib
{
    private const string Library = "libX11.so.6";

    public const int Success = 0;
    public const int Expose = 12;
    public const int VisibilityNotify = 15;
    public const int UnmapNotify = 18;
    public const int MapNotify = 19;
    public const int VisibilityFullyObscured = 2;
    public const nint ExposureMask = 1 << 15;
    public const nint VisibilityChangeMask = 1 << 16;
    public const nint StructureNotifyMask = 1 << 17;
    public const nuint XaCardinal = 6;

    /// <summary>The first fields of every event.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XAnyEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XVisibilityEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public int State;
    }

    /// <summary>Xlib's event union: as large as 24 longs, whichever event it holds.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(0)] public XAnyEvent Any;
        [FieldOffset(0)] public XVisibilityEvent Visibility;
        [FieldOffset(0)] private Longs24 size;

        [InlineArray(24)]
        private struct Longs24
        {
            private nint first;
        }
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport(Library)]
    public static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport(Library)]
    public static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport(Library)]
    public static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter,
        out IntPtr data);

    /// <summary>Nonzero on success; <paramref name="children"/> is then freed with <see cref="XFree"/>.</summary>
    [LibraryImport(Library)]
    public static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent,
        out nuint* children, out uint count);

    [LibraryImport(Library)]
    public static partial int XFree(void* data);

    [LibraryImport(Library)]
    public static partial int XSelectInput(IntPtr display, nuint window, nint mask);

    [LibraryImport(Library)]
    public static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Library)]
    public static partial int XPending(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XNextEvent(IntPtr display, XEvent* ev);
}
