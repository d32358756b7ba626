using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Services;

/// <summary>
/// One copy of the app per data folder: an advisory lock (flock) on a lock file in the folder,
/// held while the app runs. The kernel drops it when the process ends however it ends, so a
/// killed copy never leaves the folder locked. The file holds the holder's process id, for the
/// message of the copy that finds it taken.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private int fd;
    private FileStream? stream;

    private DataFolderLock(int fd, FileStream? stream)
    {
        this.fd = fd;
        this.stream = stream;
    }

    /// <summary>The outcome of <see cref="Take"/>: the lock, or who holds it, or neither when
    /// the folder cannot hold a lock file (then nothing can be saved there either).</summary>
    public readonly record struct Result(DataFolderLock? Lock, bool HeldByAnother, string Holder);

    public static Result Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, false, "");
        }
        return OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? TakeWithFlock(path) : TakeWithShare(path);
    }

    private static Result TakeWithFlock(string path)
    {
        const int ReadWrite = 0x2, CloseOnExec = 0x80000, LockExclusive = 2, NoWait = 4, EINTR = 4;
        int createFlag = OperatingSystem.IsMacOS() ? 0x200 : 0x40;
        int cloexec = OperatingSystem.IsMacOS() ? 0x1000000 : CloseOnExec;
        int fd = open(path, ReadWrite | createFlag | cloexec, Convert.ToInt32("644", 8));
        if (fd < 0) return new(null, false, "");
        while (flock(fd, LockExclusive | NoWait) != 0)
        {
            if (Marshal.GetLastPInvokeError() == EINTR) continue;
            var holder = ReadHolder(fd);
            _ = close(fd);
            return new(null, true, holder);
        }
        var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        // Only the holder writes, so the id in the file is always the holder's.
        if (ftruncate(fd, 0) == 0) _ = pwrite(fd, pid, pid.Length, 0);
        return new(new DataFolderLock(fd, null), false, "");
    }

    // Elsewhere .NET's exclusive sharing mode is the same kind of lock.
    private static Result TakeWithShare(string path)
    {
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new(new DataFolderLock(-1, fs), false, "");
        }
        catch (IOException)
        {
            return new(null, File.Exists(path), "");
        }
        catch (UnauthorizedAccessException)
        {
            return new(null, false, "");
        }
    }

    // Read through the descriptor: .NET's own file opening would take a shared lock, which the
    // holder's exclusive one refuses.
    private static string ReadHolder(int fd)
    {
        var buffer = new byte[16];
        nint n = pread(fd, buffer, buffer.Length, 0);
        if (n <= 0) return "";
        var text = Encoding.ASCII.GetString(buffer, 0, (int)n).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid.ToString(CultureInfo.InvariantCulture) : "";
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
        if (fd >= 0) _ = close(fd);
        fd = -1;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int ftruncate(int fd, long length);

    [DllImport("libc", SetLastError = true)]
    private static extern nint pwrite(int fd, byte[] buffer, nint count, long offset);

    [DllImport("libc", SetLastError = true)]
    private static extern nint pread(int fd, byte[] buffer, nint count, long offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
