using System.Runtime.InteropServices;
using System.Runtime.Versioning;

// The tool drives the Linux build under Xvfb, and nothing else.
[assembly: SupportedOSPlatform("linux")]

namespace Critterbolt.Fuzz;

/// <summary>The few POSIX calls .NET has no wrapper for.</summary>
internal static class Native
{
    public const int Kill = 9, Term = 15;

    public static void Signal(int pid, int signal) => _ = kill(pid, signal);

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0b110_100_100) != 0)
            throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Whether a path is a plain file itself (not a link, pipe, device or folder), by
    /// lstat, so looking never opens it.</summary>
    public static bool IsPlainFile(string path)
    {
        var buffer = new byte[256];
        if (lstat(path, buffer) != 0) return false;
        // x86-64 Linux: st_mode is the 32-bit field at byte 24.
        uint mode = BitConverter.ToUInt32(buffer, 24);
        return (mode & 0xF000) == 0x8000;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int lstat(string path, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
