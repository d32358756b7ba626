using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Platform.Services;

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
    /// heap; the window does it between frames every <see cref="TrimEvery"/> seconds), then logs
    /// (--verbose) what the heap holds: tools/measure-screens.sh reads it.</summary>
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
            return;
        }
        if (!canCount) return;
        try
        {
            var info = mallinfo2();
            // arena: the pages of every arena, in use or free; hblkhd: large blocks mapped apart.
            Log.Detail($"C heap: {MegaBytes(info.Arena + info.Hblkhd)} MB held, {MegaBytes(info.Uordblks + info.Hblkhd)} MB in use");
        }
        catch (EntryPointNotFoundException)
        {
            canCount = false;   // glibc before 2.33
        }
    }

    private static string MegaBytes(nuint bytes) => (bytes / 1048576.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

    public const double TrimEvery = 20;

    private static bool canTrim = true;
    private static bool canCount = true;

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    /// <summary>glibc's struct mallinfo2, every field a size_t (glibc 2.33 and later).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc")]
    private static partial MallInfo2 mallinfo2();
}
