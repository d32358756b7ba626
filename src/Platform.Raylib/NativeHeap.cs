using System.Runtime.InteropServices;

namespace Platform.Backends.Raylib;

/// <summary>
/// The C heap that decoding, mipmaps and the software renderer allocate from. glibc's defaults
/// let it creep up over a long session: each worker thread that decodes gets an arena of its
/// own, and after a large block is freed, blocks of that size stop being mapped and returned to
/// the system and pile up in the heap instead. Two arenas and a fixed mapping threshold keep it
/// level. Elsewhere than glibc nothing is changed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    public static void Tune()
    {
        try
        {
            _ = mallopt(ArenaMax, 2);
            _ = mallopt(MmapThreshold, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
