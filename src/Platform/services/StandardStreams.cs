using System.Runtime.InteropServices;

namespace Platform.Services;

/// <summary>
/// The terminal as something that may fail: a full disk behind it (<c>&gt;/dev/full</c>), a
/// stream closed before the app started (<c>&gt;&amp;-</c>) or a terminal shut under it. A
/// write that fails costs only its own text; the app goes on.
/// </summary>
public static class StandardStreams
{
    /// <summary>
    /// Puts /dev/null on any of the three standard numbers that was closed before the app
    /// started. Otherwise the next file the app opens (the lock, the log, a save being
    /// written) takes that number, and every line meant for the terminal lands in it.
    /// </summary>
    public static void KeepNumbersTaken()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        const int GetFlags = 1, EBADF = 9, ReadWrite = 2;
        for (int fd = 0; fd <= 2; fd++)
        {
            if (fcntl(fd, GetFlags) != -1 || Marshal.GetLastPInvokeError() != EBADF) continue;
            int opened = open("/dev/null", ReadWrite);
            // Lower numbers are open by now, so the free one it takes is this one.
            if (opened >= 0 && opened != fd) _ = close(opened);
        }
    }

    /// <summary>Writes <paramref name="text"/> and flushes it; false, with why in a few words,
    /// when the stream refuses.</summary>
    public static bool TryWrite(TextWriter writer, string text, out string problem)
    {
        problem = "";
        try
        {
            writer.Write(text);
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // A closed stream shows as "access denied" wrapping the system's own words.
            problem = CheckedFile.Reason(e.InnerException as IOException ?? e);
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
