using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Services;

/// <summary>
/// One copy of the app per data folder: an advisory lock (flock) on a lock file in the folder,
/// held while the app runs. The kernel drops it when the process ends however it ends, so a
/// killed copy never leaves the folder locked. The file holds the holder's process id, for the
/// message of the copy that finds it taken. The lock file is never followed when it is a link
/// and never cut short: it may be a player's file under another name. On Windows the lock is
/// the file opened unshared, which no other copy may then read: the holder's id goes into
/// <see cref="HolderFileName"/> beside it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    /// <summary>Where a lock by sharing (Windows) keeps its holder's process id.</summary>
    public const string HolderFileName = "instance.pid";

    /// <summary>Whether the lock is the file opened unshared rather than flock: off Linux and
    /// macOS; tests take it anywhere (.NET gives the same sharing rules on Linux).</summary>
    internal static bool BySharing = !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS();

    /// <summary>Room for any process id: the id is written padded to it and ends with a newline,
    /// so a longer one written before never shows through.</summary>
    private const int HolderWidth = 16;

    private const int EINTR = 4;

    private static readonly int EWOULDBLOCK = PosixNumbers.Here.EWOULDBLOCK;

    /// <summary>flock itself, or an error number in its place (0: it went through): tests give
    /// the errors a network file system returns.</summary>
    internal static Func<int, int, int> Flock = (fd, operation) =>
        Posix.flock(fd, operation) == 0 ? 0 : Marshal.GetLastPInvokeError();

    private int fd;
    private FileStream? stream;
    private string? holderFile;

    private DataFolderLock(int fd, FileStream? stream, string? holderFile = null)
    {
        this.fd = fd;
        this.stream = stream;
        this.holderFile = holderFile;
    }

    /// <summary>The outcome of <see cref="Take"/>: the lock; or who holds it; or neither, with
    /// <see cref="Problem"/> saying why in a few words. <see cref="MaySave"/> says whether the
    /// app may write its folder all the same: yes when the system has no locks to give (a
    /// network folder), no when the lock file cannot be used (it is a link, a folder), since
    /// another copy may then be running unseen.</summary>
    public readonly record struct Result(DataFolderLock? Lock, bool HeldByAnother, string Holder)
    {
        public string Problem { get; init; } = "";

        public bool MaySave { get; init; } = true;
    }

    public static Result Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing can be saved there either: the store says so itself.
            return new(null, false, "");
        }
        return BySharing ? TakeWithShare(path) : TakeWithFlock(path);
    }

    private static Result TakeWithFlock(string path)
    {
        const int LockExclusive = 2, NoWait = 4;
        int fd = OpenLockFile(path, out var problem);
        if (fd < 0) return problem.Length == 0 ? new(null, false, "") : new(null, false, "") { Problem = problem, MaySave = false };
        int error;
        while ((error = Flock(fd, LockExclusive | NoWait)) != 0)
        {
            if (error == EINTR) continue;
            if (error == EWOULDBLOCK)
            {
                var holder = ReadHolder(fd);
                _ = Posix.close(fd);
                return new(null, true, holder);
            }
            // No lock to be had at all (ENOLCK where a network folder has no lock manager):
            // that is not another copy, so the app runs on, unlocked.
            _ = Posix.close(fd);
            return new(null, false, "") { Problem = $"the system gives no lock ({Marshal.GetPInvokeErrorMessage(error).ToLowerInvariant()})" };
        }
        WriteHolder(fd);
        return new(new DataFolderLock(fd, null), false, "");
    }

    // Never through a link (O_NOFOLLOW), never waiting on a pipe (O_NONBLOCK), never cut
    // short (no O_TRUNC), and only a plain file. An empty problem: the folder itself cannot
    // be written, which the store says.
    private static int OpenLockFile(string path, out string problem)
    {
        problem = "";
        const int EPERM = 1, EACCES = 13, EROFS = 30, EISDIR = 21;
        var n = PosixNumbers.Here;
        int always = n.NoCtty | n.NonBlock | n.NoFollow | n.CloseOnExec, eloop = n.ELOOP;
        bool existed = FileKind.Of(path).What != FileKind.Type.Missing || new FileInfo(path).LinkTarget is not null;
        int fd = Posix.open(path, PosixNumbers.ReadWrite | n.Create | always, Convert.ToInt32("644", 8));
        int errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        // A lock file that may not be written still locks (flock needs no write access); only
        // the id is not written then.
        if (fd < 0 && existed && errno is EACCES or EROFS)
        {
            fd = Posix.open(path, PosixNumbers.ReadOnly | always, 0);
            if (fd < 0) errno = Marshal.GetLastPInvokeError();
        }
        if (fd < 0)
        {
            if (!existed && errno is EACCES or EROFS) return -1;
            problem = errno == eloop ? $"{path} is a link, not a file" : errno switch
            {
                EISDIR => $"{path} is a folder, not a file",
                EACCES or EPERM => $"{path} cannot be opened (permission denied)",
                _ => $"{path} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno).ToLowerInvariant()})",
            };
            return -1;
        }
        if (OperatingSystem.IsLinux() && FileKind.OfHandle(fd) is { What: not FileKind.Type.Regular } kind)
        {
            _ = Posix.close(fd);
            problem = $"{path} is {kind.Description}, not a file";
            return -1;
        }
        return fd;
    }

    // Only the holder writes, so the id in the file is always the holder's; and only into a
    // file of its own: a second name of another file (a hard link to the save) keeps its bytes.
    private static void WriteHolder(int fd)
    {
        if (OperatingSystem.IsLinux() && FileIdentity.OfHandle(fd).Links != 1) return;
        var id = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var bytes = Encoding.ASCII.GetBytes(id.PadRight(HolderWidth - 1) + "\n");
        _ = Posix.pwrite(fd, bytes, bytes.Length, 0);
    }

    // Elsewhere .NET's exclusive sharing mode is the same kind of lock.
    private static Result TakeWithShare(string path)
    {
        var holderFile = Path.Combine(Path.GetDirectoryName(path)!, HolderFileName);
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            WriteHolder(holderFile);
            return new(new DataFolderLock(-1, fs, holderFile), false, "");
        }
        catch (IOException)
        {
            bool held = File.Exists(path);
            return new(null, held, held ? ReadHolder(holderFile) : "");
        }
        catch (UnauthorizedAccessException)
        {
            return new(null, false, "");
        }
    }

    // Read through the descriptor: .NET's own file opening would take a shared lock, which the
    // holder's exclusive one refuses. The id is what comes before the first newline.
    private static string ReadHolder(int fd)
    {
        var buffer = new byte[HolderWidth];
        nint n = Posix.pread(fd, buffer, buffer.Length, 0);
        return n <= 0 ? "" : HolderIn(buffer, (int)n);
    }

    private static string HolderIn(byte[] buffer, int length)
    {
        var text = Encoding.ASCII.GetString(buffer, 0, length).Split('\n')[0].Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid.ToString(CultureInfo.InvariantCulture) : "";
    }

    // Written once the lock is taken, so what the file says while the lock is held is the
    // holder's (a copy that was killed leaves its id, read by no one until the next holder's
    // replaces it). Never through a link.
    private static void WriteHolder(string holderFile)
    {
        try
        {
            if (FileKind.LinkTarget(holderFile) is not null) return;
            using var fs = new FileStream(holderFile, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
            fs.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The copy refused is told only that the game is running.
        }
    }

    private static string ReadHolder(string holderFile)
    {
        try
        {
            using var fs = new FileStream(holderFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[HolderWidth];
            int n = fs.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            return n <= 0 ? "" : HolderIn(buffer, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    public void Dispose()
    {
        // Gone before the lock is let go: afterwards it may be the next holder's.
        if (holderFile is not null) try { File.Delete(holderFile); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        holderFile = null;
        stream?.Dispose();
        stream = null;
        if (fd >= 0) _ = Posix.close(fd);
        fd = -1;
    }
}
