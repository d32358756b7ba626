using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Platform.Backends.Raylib;

/// <summary>
/// The C heap that decoding, mipmaps and the software renderer allocate from. glibc gives each
/// worker thread that decodes an arena of its own, and each keeps what it once held; two arenas
/// are plenty for a game. Its threshold for mapping large blocks is left to glibc: a fixed one
/// made the renderer map, fault in and unmap its vertex buffers on every flush, several
/// milliseconds a frame. What pictures decoded and freed leave free inside the heap is handed
/// back to the system now and then (<see cref="Trim"/>), so a long session stays the same size.
/// Elsewhere than glibc nothing is changed.
/// </summary>
[SupportedOSPlatform("linux")]
internal static partial class NativeHeap
{
    private const int ArenaMax = -8;

    public static void Tune()
    {
        try
        {
            _ = mallopt(ArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Returns the heap's free pages to the system (under a millisecond on the game's
    /// heap; the window does it between frames every <see cref="TrimEvery"/> seconds).</summary>
    public static void Trim()
    {
        if (!canTrim) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            canTrim = false;
        }
    }

    public const double TrimEvery = 20;

    private static bool canTrim = true;

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
