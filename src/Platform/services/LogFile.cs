using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Services;

/// <summary>
/// The log's file, shared by every copy of the app. Each line lands at its end in one write
/// (O_APPEND: .NET's own append mode seeks to the end only once, so two processes would write
/// over each other). Whether it is full is decided on its real size, asked of the open file
/// before each line, so copies writing together see each other's lines; the copy that finds it
/// full rotates it holding a lock on it, and only once it has checked the name still means
/// the file it holds (another copy may have rotated it meanwhile). Copies still writing into
/// the rotated file notice that the name now means another one and follow it. On Windows the
/// same by Windows' means: a file opened for appending only (<see cref="WindowsAppend"/>),
/// written and rotated with a named mutex held.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private const int EINTR = 4;

    private static readonly int EWOULDBLOCK = PosixNumbers.Here.EWOULDBLOCK;

    private readonly string path;
    private int fd;
    private FileStream? stream;
    private FileIdentity identity;

    // Windows: the file open for appending, which file it is, and the rotation's mutex.
    private WindowsAppend? shared;
    private (uint Volume, ulong Index) sharedIdentity;
    private Mutex? rotation;

    /// <summary>Detail bytes this process wrote into the file now open: they do not count
    /// towards the file's size for the lines a player needs.</summary>
    private long ownDetail;

    /// <summary>Another copy held the file now open past <see cref="RotationWaitMs"/>.</summary>
    private bool stalled;

    private LogFile(string path, int fd, FileStream? stream)
    {
        this.path = path;
        this.fd = fd;
        this.stream = stream;
        if (fd >= 0) identity = FileIdentity.OfHandle(fd);
    }

    /// <summary>The file opened for appending (and rotated first when it is full already), or
    /// null with why not: never a wait on a named pipe, never a device.</summary>
    public static LogFile? Open(string path, out string problem)
    {
        problem = CheckedFile.NotWritable(path) ?? LinkInPlace(path) ?? "";
        if (problem.Length > 0) return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (OperatingSystem.IsWindows()) return OpenOnWindows(path, out problem);
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
                return new LogFile(path, -1, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = FolderProblem(Path.GetDirectoryName(path)!, e);
            return null;
        }
        int opened = OpenChecked(path, out problem);
        if (opened < 0) return null;
        var file = new LogFile(path, opened, null);
        file.MakeRoom(1, detail: false);
        return file;
    }

    public string FilePath => path;

    // Lines appended through a link would land in whatever it leads to (a link to the saved
    // game would fill it with log lines): the log is written into a file of its own name only.
    private static string? LinkInPlace(string path) => FileKind.LinkTarget(path) is not { } target
        ? null
        : FileKind.DanglingLink(path) is { } dangling
            ? $"it is {dangling}; the log is never written through a link"
            : $"it is a link to {target}; the log is never written through a link";

    // .NET's words for a file in the way name the path in quotes and nothing more.
    private static string FolderProblem(string folder, Exception e) =>
        CheckedFile.InTheWay(folder) ?? $"its folder cannot be made ({CheckedFile.Reason(e)})";

    /// <summary>Appends one whole line, rotating first when it would take the file past its size.</summary>
    public void Append(byte[] line, bool detail)
    {
        if (shared is not null)
        {
            AppendOnWindows(line, detail);
            return;
        }
        if (stream is not null)
        {
            AppendElsewhere(line, detail);
            return;
        }
        MakeRoom(line.Length, detail);
        int done = 0;
        while (done < line.Length)
        {
            nint n = Posix.write(fd, ref line[done], line.Length - done);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                throw new IOException($"the log cannot be written ({Marshal.GetPInvokeErrorMessage(errno)})");
            }
            done += (int)n;
        }
        if (detail) ownDetail += line.Length;
    }

    private void MakeRoom(int incoming, bool detail)
    {
        Follow();
        if (!Full(incoming, detail)) return;
        const int LockExclusive = 2, NoWait = 4, Unlock = 8;
        // Another copy rotating right now: its rotation is awaited (it takes a moment), but not
        // for ever, as that copy may be stopped half-way; then the line goes into the full file.
        // Given up on once, that file is not awaited again.
        long giveUp = Environment.TickCount64 + (stalled ? 0 : RotationWaitMs);
        while (Posix.flock(fd, LockExclusive | NoWait) != 0 && Marshal.GetLastPInvokeError() == EWOULDBLOCK)
        {
            stalled = Environment.TickCount64 >= giveUp;
            if (stalled) return;
            Thread.Sleep(1);
        }
        // The lock is the rotation's only if the name still means this file, and it is still full.
        if (FileIdentity.OfPath(path).IsSameFile(identity) && Full(incoming, detail)) Rotate();
        else Follow();
        // Closing the old file let the lock go; otherwise it goes here.
        _ = Posix.flock(fd, Unlock);
    }

    /// <summary>How long a line waits for another copy's rotation at most.</summary>
    private const int RotationWaitMs = 2000;

    private bool Full(int incoming, bool detail)
    {
        long size = shared?.Size ?? FileKind.OfHandle(fd).Size;
        if (size <= 0) return false;
        long needed = Math.Max(0, size - ownDetail);
        return detail
            ? size + incoming > Log.MaxFileBytes * Log.DetailRoom
            : needed + incoming > Log.MaxFileBytes;
    }

    private static LogFile? OpenOnWindows(string path, out string problem)
    {
        var opened = WindowsAppend.Open(path, out problem);
        if (opened is null) return null;
        // One mutex per log, named after its full path (Windows' names ignore case).
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(path).ToUpperInvariant()));
        var file = new LogFile(path, -1, null) { rotation = new Mutex(false, @"Local\log-rotation-" + Convert.ToHexString(hash, 0, 16)) };
        file.UseShared(opened);
        file.AppendOnWindows([], detail: false);
        return file;
    }

    // Each line one write at the file's end, with the named mutex held: Windows puts a write to
    // a file opened for appending at its end itself, but Wine looks where the end is and then
    // writes there, so two copies writing at once would write over each other's lines. Held,
    // the mutex is also the rotation's, as flock is on Linux. Another copy holding it past
    // RotationWaitMs (stopped half-way) is given up on as there, and the line goes in all the same.
    private void AppendOnWindows(byte[] line, bool detail)
    {
        bool held;
        try
        {
            held = rotation!.WaitOne(stalled ? 0 : RotationWaitMs);
        }
        catch (AbandonedMutexException)
        {
            // A copy ended while it held it: it is this one's now.
            held = true;
        }
        stalled = !held;
        try
        {
            FollowOnWindows();
            if (held && Full(Math.Max(line.Length, 1), detail) && WindowsAppend.IdentityAt(path) == sharedIdentity) RotateOnWindows();
            if (line.Length > 0) shared!.Write(line);
        }
        finally
        {
            if (held) rotation!.ReleaseMutex();
        }
        if (detail) ownDetail += line.Length;
    }

    private void FollowOnWindows()
    {
        if (WindowsAppend.IdentityAt(path) == sharedIdentity) return;
        if (WindowsAppend.Open(path, out _) is { } fresh) UseShared(fresh);
    }

    // Every file opened with FILE_SHARE_DELETE, so the names move while copies hold them open.
    private void RotateOnWindows()
    {
        try
        {
            MoveToOldNames();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lines go on into the file they went to.
            return;
        }
        if (WindowsAppend.Open(path, out _) is { } fresh) UseShared(fresh);
    }

    // Each old log one name further (the oldest goes), then the log to .1, by .NET's own moves;
    // a failed move throws and leaves the rest where it was.
    private void MoveToOldNames()
    {
        for (int n = Log.KeptOldFiles - 1; n >= 1; n--)
            if (File.Exists($"{path}.{n}")) File.Move($"{path}.{n}", $"{path}.{n + 1}", overwrite: true);
        File.Move(path, path + ".1", overwrite: true);
    }

    private void UseShared(WindowsAppend fresh)
    {
        shared?.Dispose();
        shared = fresh;
        sharedIdentity = fresh.Identity;
        ownDetail = 0;
        stalled = false;
    }

    // Elsewhere (neither Linux, macOS nor Windows) one copy at a time: its own file's length decides.
    private void AppendElsewhere(byte[] line, bool detail)
    {
        long size = stream!.Length, needed = Math.Max(0, size - ownDetail);
        bool full = size > 0 && (detail ? size + line.Length > Log.MaxFileBytes * Log.DetailRoom : needed + line.Length > Log.MaxFileBytes);
        if (full)
        {
            // A rotation that fails leaves the lines going into the file they went to.
            try
            {
                MoveToOldNames();
                var fresh = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                stream.Dispose();
                stream = fresh;
                ownDetail = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        stream.Write(line);
        stream.Flush();
        if (detail) ownDetail += line.Length;
    }

    // Another copy rotated the file: lines now go to the new one under the name.
    private void Follow()
    {
        if (FileIdentity.OfPath(path).IsSameFile(identity)) return;
        int fresh = OpenChecked(path, out _);
        if (fresh >= 0) Replace(fresh);
    }

    private void Rotate()
    {
        for (int n = Log.KeptOldFiles - 1; n >= 1; n--) _ = Posix.rename($"{path}.{n}", $"{path}.{n + 1}");
        if (Posix.rename(path, path + ".1") != 0) return;
        int fresh = OpenChecked(path, out _);
        if (fresh >= 0) Replace(fresh);
    }

    private void Replace(int fresh)
    {
        _ = Posix.close(fd);
        fd = fresh;
        identity = FileIdentity.OfHandle(fd);
        ownDetail = 0;
        stalled = false;
    }

    // Without waiting (a named pipe put in its place would otherwise block the open until a
    // reader comes), then asked what it is now that it cannot change under us.
    private static int OpenChecked(string path, out string problem)
    {
        var n = PosixNumbers.Here;
        problem = "";
        // Never through a link, even one put in the log's place after the start.
        int opened = Posix.open(path, PosixNumbers.WriteOnly | n.Create | n.NoCtty | n.Append | n.NonBlock | n.NoFollow | n.CloseOnExec, Convert.ToInt32("644", 8));
        if (opened < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            problem = errno == n.ELOOP ? "it is a link; the log is never written through a link" : errno switch
            {
                1 or 13 => "permission denied",
                21 => "it is a folder, not a file",
                6 => "it is a named pipe, not a file",
                _ => Marshal.GetPInvokeErrorMessage(errno).ToLowerInvariant(),
            };
            return -1;
        }
        var kind = FileKind.OfHandle(opened);
        if (kind.What is FileKind.Type.Regular) return opened;
        _ = Posix.close(opened);
        problem = $"it is {kind.Description}, not a file";
        return -1;
    }

    public void Dispose()
    {
        shared?.Dispose();
        shared = null;
        rotation?.Dispose();
        rotation = null;
        stream?.Dispose();
        stream = null;
        if (fd >= 0) _ = Posix.close(fd);
        fd = -1;
    }
}
