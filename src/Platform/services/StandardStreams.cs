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
    /// Keeps the standard streams apart from the app's own files when one was closed before
    /// the start (<c>&gt;&amp;-</c>). Its number is free for the next file opened, and the
    /// runtime has often taken it already for a pipe of its own: a line meant for the terminal
    /// would land in that, or in the lock, the log or a save being written. A closed number
    /// gets /dev/null; one the runtime took (it was opened since the start: inherited streams
    /// cannot be close-on-exec) is left to it, and the console's writes there fail as on a
    /// closed stream, so what goes on without the terminal (the log file) still gets them.
    /// </summary>
    public static void Prepare()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        const int GetFlags = 1, CloseOnExec = 1, EBADF = 9, ReadWrite = 2;
        for (int fd = 0; fd <= 2; fd++)
        {
            int flags = Posix.fcntl(fd, GetFlags);
            if (flags == -1 && Marshal.GetLastPInvokeError() == EBADF)
            {
                int opened = Posix.open("/dev/null", ReadWrite, 0);
                // Lower numbers are open by now, so the free one it takes is this one.
                if (opened >= 0 && opened != fd) _ = Posix.close(opened);
            }
            else if (flags != -1 && (flags & CloseOnExec) != 0)
            {
                if (fd == 1) Console.SetOut(new Closed());
                if (fd == 2) Console.SetError(new Closed());
            }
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

    private sealed class Closed : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw new IOException("it was closed before the start");
    }
}
