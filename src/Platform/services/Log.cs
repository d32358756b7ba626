using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Services;

/// <summary>
/// Plain diagnostic lines to stderr and, once a host opens it, to the log file. In the file each
/// line starts with its local time (ISO 8601, with the offset) and reaches it in one append: the
/// file is opened for appending by the kernel, so several copies of the app writing at once
/// never overwrite or split each other's lines. Control characters (from a damaged file, say)
/// are written as escapes, so a line never moves the terminal's cursor or breaks in two.
/// The file rotates: past <see cref="MaxFileBytes"/> it becomes NAME.1 (older ones move up to
/// NAME.<see cref="KeptOldFiles"/>, the oldest is dropped) and a fresh file starts.
/// </summary>
public static class Log
{
    /// <summary>The size past which the log file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = 1024 * 1024;

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public const int KeptOldFiles = 3;

    private static readonly object Gate = new();
    private static AppendFile? file;
    private static string? filePath;
    private static long writtenSinceOpen;

    /// <summary>Every line written, for tests and tools that listen.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Whether lines also go to stderr (hosts switch it off for quiet tools).</summary>
    public static bool ToStderr { get; set; } = true;

    /// <summary>Appends to a log file from now on; a file that cannot be opened leaves stderr only.</summary>
    public static void OpenFile(string path)
    {
        AppendFile opened;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            RotateIfFull(path, 0);
            opened = AppendFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"log file {path} cannot be opened ({e.Message}); logging to stderr only");
            return;
        }
        lock (Gate)
        {
            file?.Dispose();
            file = opened;
            filePath = path;
            writtenSinceOpen = 0;
        }
    }

    /// <summary>The file lines go to, or null when there is none.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return file is null ? null : filePath; }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }

    /// <summary>Lines for the log file only (a stack trace, say): each of
    /// <paramref name="text"/>'s lines becomes one stamped line, none reaches the terminal.</summary>
    public static void WriteToFileOnly(string text)
    {
        lock (Gate)
        {
            if (file is null) return;
            foreach (var line in text.Split('\n'))
                AppendStamped(Clean(line.TrimEnd('\r')));
        }
    }

    /// <summary>
    /// An error the app cannot go on from: its stack into the log file, and one short line to
    /// stderr saying what happened and where the details are.
    /// </summary>
    public static void Crash(string what, Exception e)
    {
        var where = FilePath;
        WriteToFileOnly($"{what}: {e}");
        var summary = $"{what}: {e.GetType().Name}: {e.Message}" +
                      (where is null ? "" : $" (the details are in {where})");
        lock (Gate)
        {
            if (ToStderr || where is null) ToTerminal(Clean(summary));
        }
        LineWritten?.Invoke(Clean(summary));
    }

    public static void Write(string line)
    {
        line = Clean(line);
        lock (Gate)
        {
            if (ToStderr) ToTerminal(line);
            if (file is not null) AppendStamped(line);
        }
        LineWritten?.Invoke(line);
    }

    // Under Gate. A terminal closed under the app (its window shut, a hang-up) fails every write
    // with an I/O error: the lines still reach the file, and the quit that follows still saves.
    private static void ToTerminal(string line)
    {
        try { Console.Error.WriteLine(line); } catch (IOException) { }
    }

    // Under Gate, with a file open.
    private static void AppendStamped(string line)
    {
        var stamp = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
        var bytes = Encoding.UTF8.GetBytes(stamp + " " + line + "\n");
        if (writtenSinceOpen > 0 && writtenSinceOpen + bytes.Length > MaxFileBytes) Rotate(bytes.Length);
        try { file!.Append(bytes); } catch (IOException) { return; }
        writtenSinceOpen += bytes.Length;
    }

    // Another copy of the app may have rotated already: then only the new file is opened.
    private static void Rotate(int incoming)
    {
        writtenSinceOpen = 0;
        if (filePath is null) return;
        try
        {
            RotateIfFull(filePath, incoming);
            var fresh = AppendFile.Open(filePath);
            file!.Dispose();
            file = fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Rotates when <paramref name="incoming"/> more bytes would take the file past its size.</summary>
    private static void RotateIfFull(string path, int incoming)
    {
        var info = new FileInfo(path);
        long roomNeeded = Math.Max(1, incoming);
        if (!info.Exists || info.Length == 0 || info.Length + roomNeeded <= MaxFileBytes) return;
        File.Delete($"{path}.{KeptOldFiles}");
        for (int n = KeptOldFiles - 1; n >= 1; n--)
            if (File.Exists($"{path}.{n}")) File.Move($"{path}.{n}", $"{path}.{n + 1}", overwrite: true);
        File.Move(path, path + ".1", overwrite: true);
    }

    /// <summary>The line with control characters and invisible formatting marks written as
    /// escapes (\n, \t, \x1B, \u202E) and broken surrogate halves replaced.</summary>
    public static string Clean(string line)
    {
        int i = 0;
        while (i < line.Length && !NeedsEscape(line, i)) i++;
        if (i == line.Length) return line;
        var sb = new StringBuilder(line.Length + 16).Append(line, 0, i);
        for (; i < line.Length; i++)
        {
            char c = line[i];
            if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                sb.Append(c).Append(line[++i]);
                continue;
            }
            if (!NeedsEscape(line, i)) sb.Append(c);
            else if (char.IsSurrogate(c)) sb.Append('\uFFFD');
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (c < 0x100) sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(string s, int i)
    {
        char c = s[i];
        if (char.IsControl(c)) return true;
        // Invisible marks that reorder or break a terminal line (bidi overrides, separators).
        if (char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            return !char.IsSurrogate(c);
        if (char.IsHighSurrogate(c)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        // A low half is fine only right after its high half.
        return char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(s[i - 1]));
    }

    /// <summary>Collects the lines written until disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<string> lines = new();

        internal LogCapture() => LineWritten += OnLine;

        public IReadOnlyList<string> Lines
        {
            get { lock (lines) return lines.ToArray(); }
        }

        private void OnLine(string line)
        {
            lock (lines) lines.Add(line);
        }

        public void Dispose() => LineWritten -= OnLine;
    }

    /// <summary>A file every write of which lands at its end in one piece (O_APPEND). .NET's own
    /// append mode only seeks to the end once, so two processes would write over each other.</summary>
    private sealed class AppendFile : IDisposable
    {
        private const int WriteOnly = 0x1, Create = 0x40, AppendOnly = 0x400, CloseOnExec = 0x80000, EINTR = 4;

        private int fd;
        private readonly FileStream? stream;

        private AppendFile(int fd, FileStream? stream)
        {
            this.fd = fd;
            this.stream = stream;
        }

        public static AppendFile Open(string path)
        {
            if (!OperatingSystem.IsLinux())
                return new AppendFile(-1, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            int fd = open(path, WriteOnly | Create | AppendOnly | CloseOnExec, Convert.ToInt32("644", 8));
            if (fd < 0) throw new IOException($"error {Marshal.GetLastPInvokeError()} opening {path}");
            return new AppendFile(fd, null);
        }

        public void Append(byte[] bytes)
        {
            if (stream is not null)
            {
                stream.Write(bytes);
                stream.Flush();
                return;
            }
            int done = 0;
            while (done < bytes.Length)
            {
                nint n = write(fd, ref bytes[done], bytes.Length - done);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EINTR) continue;
                    throw new IOException($"error {Marshal.GetLastPInvokeError()} writing the log");
                }
                done += (int)n;
            }
        }

        public void Dispose()
        {
            stream?.Dispose();
            if (fd >= 0) _ = close(fd);
            fd = -1;
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern nint write(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);
    }
}
