using System.Globalization;
using System.Text;

namespace Platform.Services;

/// <summary>
/// Plain diagnostic lines to stderr and, once a host opens it, to the log file. In the file each
/// line starts with its local time (ISO 8601, with the offset) and reaches it in one append: the
/// file is opened for appending by the kernel, so several copies of the app writing at once
/// never overwrite or split each other's lines. Control characters (from a damaged file, say)
/// are written as escapes, so a line never moves the terminal's cursor or breaks in two.
/// The file rotates: past <see cref="MaxFileBytes"/> it becomes NAME.1 (older ones move up to
/// NAME.<see cref="KeptOldFiles"/>, the oldest is dropped) and a fresh file starts, whichever
/// copy of the app finds it full (see <see cref="LogFile"/>).
/// </summary>
public static class Log
{
    /// <summary>The size past which the log file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = 1024 * 1024;

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public const int KeptOldFiles = 3;

    /// <summary>Detail lines do not count towards <see cref="MaxFileBytes"/> (a busy session would
    /// otherwise rotate the lines that matter away), but a file never grows past this many times it.</summary>
    public const int DetailRoom = 4;

    private static readonly object Gate = new();
    private static LogFile? file;

    /// <summary>Every line written, for tests and tools that listen.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Whether lines also go to stderr (hosts switch it off for quiet tools).</summary>
    public static bool ToStderr { get; set; } = true;

    /// <summary>Whether <see cref="Detail"/> lines reach stderr too (the program's --verbose).</summary>
    public static bool Verbose { get; set; }

    /// <summary>Appends to a log file from now on. One that cannot be used (a named pipe or a
    /// device in its place, a folder that cannot be written) is said once on the terminal, and
    /// the lines go there only.</summary>
    public static void OpenFile(string path)
    {
        var opened = LogFile.Open(path, out var problem);
        if (opened is null)
        {
            CloseFile();
            Write($"log file {path} cannot be used ({problem}); the lines go to the terminal only");
            return;
        }
        lock (Gate)
        {
            file?.Dispose();
            file = opened;
        }
    }

    /// <summary>The file lines go to, or null when there is none.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return file?.FilePath; }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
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

    /// <summary>A line a player needs (an error, the sound device, the window): the terminal and the log file.</summary>
    public static void Write(string line) => Emit(line, detail: false);

    /// <summary>A line for whoever looks into how a session went (each match, save and level end,
    /// scene loads, frames): always in the log file, on the terminal only when <see cref="Verbose"/>.</summary>
    public static void Detail(string line) => Emit(line, detail: true);

    private static void Emit(string line, bool detail)
    {
        line = Clean(line);
        lock (Gate)
        {
            if (ToStderr && (Verbose || !detail)) ToTerminal(line);
            if (file is not null) AppendStamped(line, detail);
        }
        LineWritten?.Invoke(line);
    }

    // Under Gate. A terminal closed under the app (its window shut, a hang-up), full or never
    // open fails its writes: the lines still reach the file, and the quit that follows still saves.
    private static void ToTerminal(string line) => StandardStreams.TryWrite(Console.Error, line + Environment.NewLine, out _);

    // Under Gate, with a file open. A disk that is full costs the line, not the game.
    private static void AppendStamped(string line, bool detail = false)
    {
        var stamp = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
        try
        {
            file!.Append(Encoding.UTF8.GetBytes(stamp + " " + line + "\n"), detail);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
}
