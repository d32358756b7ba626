using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform.Services;

/// <summary>
/// The one way a loader reads a file it did not write this run: only a plain file, and never
/// more than a limit of its kind. A named pipe in its place would block the read until a
/// writer comes, a link to a device such as /dev/zero would never end, and a folder is not
/// "missing"; each gets a reason in words a player can follow instead, and the loader its
/// fallback.
/// </summary>
public static class CheckedFile
{
    /// <summary>The bytes of <paramref name="path"/>, or null with <paramref name="problem"/>
    /// saying why not ("it is missing", "it is a named pipe, not a file", "it holds 5.2 MB,
    /// more than the 4 MB allowed", "permission denied").</summary>
    public static byte[]? Read(string path, long limit, out string problem) =>
        Opened(path, limit, out problem, stream => ReadAtMost(stream, limit), $"it holds more than the {Size(limit)} allowed");

    /// <summary>The file as text, decoded as a text file is read: a byte-order mark picks the
    /// encoding, else UTF-8. Null, with the reason, as <see cref="Read"/>.</summary>
    public static string? ReadText(string path, long limit, out string problem)
    {
        if (Read(path, limit, out problem) is not { } bytes) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The first <paramref name="count"/> bytes (fewer when it is shorter) of a plain
    /// file within <paramref name="limit"/>, or null with <paramref name="problem"/> as
    /// <see cref="Read"/> gives it. For a loader that looks at a header long before it needs
    /// the rest.</summary>
    public static byte[]? ReadStart(string path, long limit, int count, out string problem) =>
        Opened(path, limit, out problem, stream =>
        {
            var head = new byte[count];
            return head[..stream.ReadAtLeast(head, count, throwOnEndOfStream: false)];
        }, "");

    // What `read` makes of the file opened the checked way; null with the reason when it cannot
    // be opened, or with `unread` when `read` gives null.
    private static byte[]? Opened(string path, long limit, out string problem, Func<Stream, byte[]?> read, string unread)
    {
        problem = "";
        var kind = FileKind.Of(path);
        if (Refused(kind, limit) is { } before)
        {
            problem = before;
            return null;
        }
        try
        {
            using var stream = OpenForReading(path, limit, out var after);
            if (stream is null)
            {
                problem = after;
                return null;
            }
            var bytes = read(stream);
            if (bytes is null) problem = unread;
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = Reason(e);
            return null;
        }
    }

    /// <summary>Why <paramref name="path"/> cannot be read as a file of at most
    /// <paramref name="limit"/> bytes, or null when it can (as far as can be told without
    /// opening it). For a loader that hands the path itself to a library.</summary>
    public static string? Problem(string path, long limit) => Refused(FileKind.Of(path), limit);

    /// <summary>Why a file cannot be written in place at <paramref name="path"/> (it is a
    /// named pipe, a folder, a device), or null when it is a plain file or does not exist yet.
    /// Opening a pipe for writing waits for a reader.</summary>
    public static string? NotWritable(string path)
    {
        var kind = FileKind.Of(path);
        return kind.What is FileKind.Type.Regular or FileKind.Type.Missing or FileKind.Type.Unknown
            ? null
            : $"it is {kind.Description}, not a file";
    }

    /// <summary>What stands in the way of making <paramref name="folder"/>: the nearest part of
    /// its path that is there and is not a folder ("/home/ann/file is a file, not a folder"),
    /// or null. .NET says only "could not find a part of the path" then.</summary>
    public static string? InTheWay(string folder)
    {
        for (var up = folder; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            var kind = FileKind.Of(up);
            if (kind.What == FileKind.Type.Missing) continue;
            return kind.What is FileKind.Type.Folder or FileKind.Type.Unknown ? null : $"{up} is {kind.Description}, not a folder";
        }
        return null;
    }

    /// <summary>An input/output error in a few plain words: no exception type, no quoted path
    /// (the line names the file already), and the C library's number given its meaning.</summary>
    public static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        var m = e.Message;
        int cut = m.IndexOf(" : '", StringComparison.Ordinal);
        m = (cut > 0 ? m[..cut] : m).TrimEnd('.');
        return m.Length > 0 ? m : e.GetType().Name;
    }

    /// <summary>A C library error number with its meaning: "system error 21, is a directory",
    /// not a bare number a player would have to look up.</summary>
    public static string SystemError(int errno)
    {
        var meaning = Marshal.GetPInvokeErrorMessage(errno);
        return string.IsNullOrEmpty(meaning) || meaning.StartsWith("Unknown error", StringComparison.Ordinal)
            ? $"system error {errno}"
            : $"system error {errno}, {char.ToLowerInvariant(meaning[0])}{meaning[1..]}";
    }

    /// <summary>A reason from <see cref="Read"/> or <see cref="Problem"/> put to follow a file's
    /// name in a line: "is missing", "is a named pipe, not a file", "holds 5.2 MB, more than
    /// the 4 MB allowed", "cannot be read (permission denied)".</summary>
    public static string AfterName(string problem) =>
        problem.StartsWith("it ", StringComparison.Ordinal) ? problem[3..] : $"cannot be read ({problem})";

    /// <summary>A byte count as a player reads it: "512 bytes", "64 KB", "4 MB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        < 1024L * 1024 * 1024 => (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
        _ => (bytes / (1024.0 * 1024 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " GB",
    };

    private static string? Refused(FileKind kind, long limit) => kind.What switch
    {
        FileKind.Type.Missing => "it is missing",
        FileKind.Type.Regular when kind.Size > limit => $"it holds {Size(kind.Size)}, more than the {Size(limit)} allowed",
        FileKind.Type.Regular or FileKind.Type.Unknown => null,
        _ => $"it is {kind.Description}, not a file",
    };

    // Opened without waiting (a pipe swapped in after the look above would otherwise block the
    // open itself), then asked again what it is, now that it cannot change under us.
    private static FileStream? OpenForReading(string path, long limit, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        const int ReadOnly = 0, NoCtty = 0x100, NonBlock = 0x800, CloseOnExec = 0x80000;
        int fd = Posix.open(path, ReadOnly | NoCtty | NonBlock | CloseOnExec, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno switch
            {
                2 or 20 => "it is missing",
                13 or 1 => "permission denied",
                21 => "it is a folder, not a file",
                40 => "it is a link that loops",
                _ => $"it cannot be opened ({SystemError(errno)})",
            });
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var kind = FileKind.OfHandle(fd);
        if (Refused(kind, limit) is { } refused)
        {
            handle.Dispose();
            problem = refused;
            return null;
        }
        return new FileStream(handle, FileAccess.Read, 1);
    }

    private static byte[]? ReadAtMost(Stream stream, long limit)
    {
        long known = stream.CanSeek ? stream.Length : 0;
        var buffer = new byte[(int)Math.Min(limit + 1, Math.Max(known, 0) + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit) return null;
                Array.Resize(ref buffer, (int)Math.Min(limit + 1, Math.Max(buffer.Length * 2L, 4096)));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total > limit ? null : buffer[..total];
    }
}
