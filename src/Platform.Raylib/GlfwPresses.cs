using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Core;
using static Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>
/// Every mouse press and key press as GLFW (inside raylib) reports it, not only raylib's state at
/// frame time: a callback of ours stands in front of raylib's own for mouse buttons and keys on
/// the window. It passes each event on to raylib's callback first, so raylib's state is what it
/// always was, then puts a press into the <see cref="PressQueue"/> with where raylib has the
/// pointer at that moment (the motion before a press comes before it in the same poll) and the
/// modifiers GLFW says were held. The callbacks run inside raylib's event poll, on the frame
/// thread. raylib's library exports none of GLFW's functions: on Linux they are found by name in
/// its symbol table (<see cref="ElfSymbols"/>); elsewhere, or when they are not found, nothing
/// is installed and the input is read once a frame as before.
/// </summary>
internal static unsafe class GlfwPresses
{
    private const int Press = 1;            // GLFW_PRESS
    private const int LeftButton = 0;       // GLFW_MOUSE_BUTTON_LEFT

    // glfwGetCurrentContext gives the window on every system (raylib's GetWindowHandle gives the
    // system's own handle outside Linux); the frame thread holds the window's context.
    private static readonly string[] Names = { "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback" };

    private static delegate* unmanaged[Cdecl]<IntPtr> currentContext;
    private static delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>,
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>> setMouseButtonCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>,
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>> setKeyCallback;
    // raylib's own callbacks, called on from ours.
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> raylibKey;

    private static bool looked;
    private static string? problem;
    private static IntPtr window;
    private static PressQueue? queue;

    /// <summary>Why the presses cannot be heard, once <see cref="Hear"/> said false.</summary>
    public static string? Problem => problem;

    /// <summary>
    /// Whether the presses of the current window go into <paramref name="into"/>: the callbacks
    /// are installed on the first call, and again for a new window. Called once a frame, on the
    /// frame thread, with the window open.
    /// </summary>
    public static bool Hear(PressQueue into)
    {
        if (!looked)
        {
            looked = true;
            problem = Look();
        }
        if (problem is not null) return false;
        var now = currentContext();
        if (now == IntPtr.Zero) return false;
        queue = into;
        if (now != window)
        {
            window = now;
            raylibMouseButton = setMouseButtonCallback(now, &OnMouseButton);
            raylibKey = setKeyCallback(now, &OnKey);
        }
        return true;
    }

    private static string? Look()
    {
        if (!OperatingSystem.IsLinux()) return "raylib's library exports none of GLFW's functions, and they are looked up only on Linux";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library) ||
            !NativeLibrary.TryGetExport(library, nameof(InitWindow), out var export))
            return "raylib's library is not found";
        var found = ElfSymbols.Find(export, nameof(InitWindow), Names, out var why);
        if (found is null) return why;
        currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)found[0];
        setMouseButtonCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>,
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)found[1];
        setKeyCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>,
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)found[2];
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr from, int button, int action, int mods)
    {
        if (raylibMouseButton != null) raylibMouseButton(from, button, action, mods);
        if (button != LeftButton || action != Press || queue is not { } q) return;
        var at = GetMousePosition();
        q.PointerPressed(at.X, at.Y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr from, int key, int scancode, int action, int mods)
    {
        if (raylibKey != null) raylibKey(from, key, scancode, action, mods);
        if (action != Press || queue is not { } q) return;
        q.KeyPressed(RaylibInput.KeyOf(key), Modifiers(mods));
    }

    // GLFW_MOD_SHIFT, _CONTROL, _ALT and _SUPER; Caps Lock and Num Lock are no modifiers here.
    private static KeyModifiers Modifiers(int mods) =>
        ((mods & 0x1) != 0 ? KeyModifiers.Shift : 0) |
        ((mods & 0x2) != 0 ? KeyModifiers.Control : 0) |
        ((mods & 0x4) != 0 ? KeyModifiers.Alt : 0) |
        ((mods & 0x8) != 0 ? KeyModifiers.Super : 0);
}
