using System.Runtime.InteropServices;

namespace Platform.Backends.Raylib;

/// <summary>
/// The C heap that decoding, mipmaps and the software renderer allocate from. glibc gives each
/// worker thread that decodes an arena of its own, and each keeps what it once held; two arenas
/// are plenty for a game. Its threshold for mapping large blocks is left to glibc: a fixed one
/// made the renderer map, fault in and unmap its vertex buffers on every flush, several
/// milliseconds a frame. Elsewhere than glibc nothing is changed.
/// </summary>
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

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
