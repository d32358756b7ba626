using System.Globalization;
using System.Runtime.InteropServices;

namespace Platform.Services;

/// <summary>
/// The one way the stores of the data folder replace a file: the new bytes go to a temp file
/// beside it (<c>.NAME.PID.tmp</c>), flushed to disk, renamed over the old one, and the folder
/// synced so the rename itself survives a power cut. A crash leaves the old file or the new
/// one, never a mix; a failure removes the temp file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Which step of a replace failed.</summary>
    public enum Step { Done, Writing, Renaming }

    /// <summary>How a replace went: <see cref="Step.Done"/>, or the step that failed and why.
    /// <paramref name="SyncError"/> is the C library's error number when the folder could not be
    /// synced after the rename (the file is in place then, 0 when all went well).</summary>
    public readonly record struct Outcome(Step Failed, Exception? Error, int SyncError)
    {
        public bool Done => Failed == Step.Done;
    }

    /// <summary>The temp file this process writes for <paramref name="path"/>.</summary>
    public static string TempPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; its folder must exist.
    /// Not <paramref name="durable"/> (a cache, whose file lost to a power cut is only made again):
    /// neither the file nor the folder is flushed to disk, and a reader still sees the old file or
    /// the new one.</summary>
    public static Outcome Replace(string path, ReadOnlySpan<byte> bytes, bool durable = true)
    {
        var tmp = TempPath(path);
        try
        {
            using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            if (durable) fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(tmp);
            return new Outcome(Step.Writing, e, 0);
        }
        try
        {
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(tmp);
            return new Outcome(Step.Renaming, e, 0);
        }
        int syncError = durable ? SyncFolder(Path.GetDirectoryName(path)!) : 0;
        Replaced?.Invoke(path);
        return new Outcome(Step.Done, null, syncError);
    }

    /// <summary>Told each path replaced, once its folder is synced: lets a test see the order.</summary>
    internal static Action<string>? Replaced;

    // A replace killed half-way leaves its temp file; the real file is whole either way. A temp
    // file of a process still running is its replace under way (a tool reading the folder beside
    // the game, say): taking it away would make that replace fail.
    /// <summary>Removes the temp files of <paramref name="fileName"/> in <paramref name="directory"/>
    /// left by processes that no longer run.</summary>
    public static void RemoveStaleTempFiles(string directory, string fileName)
    {
        IEnumerable<string> temps;
        try
        {
            temps = Directory.EnumerateFiles(directory, "." + fileName + ".*.tmp").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var tmp in temps)
            if (!WriterStillRuns(Path.GetFileName(tmp), fileName)) Remove(tmp);
    }

    private static bool WriterStillRuns(string tempName, string fileName)
    {
        var pidText = tempName.AsSpan(fileName.Length + 2, tempName.Length - fileName.Length - 2 - ".tmp".Length);
        if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ||
            pid == Environment.ProcessId) return false;
        try
        {
            using var writer = System.Diagnostics.Process.GetProcessById(pid);
            return !writer.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void Remove(string file)
    {
        try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Why nothing in <paramref name="folder"/> can be reached (a folder of mode 000, say:
    /// its files can be neither read nor replaced), or null when it can be entered.</summary>
    public static string? CannotEnter(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        const int SearchPermission = 1 /* X_OK */, EACCES = 13, EPERM = 1;
        try
        {
            if (Posix.access(folder, SearchPermission) == 0) return null;
            int errno = Marshal.GetLastPInvokeError();
            return errno is EACCES or EPERM ? $"the folder {folder} cannot be entered (permission denied)" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Syncs a folder so a rename in it is on disk: 0, or the C library's error number.</summary>
    public static int SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return 0;
        try
        {
            int fd = Posix.open(dir, 0 /* O_RDONLY */, 0);
            // A folder that cannot be opened for reading (mode 300, say) cannot be synced either;
            // the rename is in place and atomic all the same.
            if (fd < 0) return 0;
            int error = Posix.fsync(fd) != 0 ? Marshal.GetLastPInvokeError() : 0;
            // Closing a read-only descriptor has nothing left to write; a failure loses nothing.
            _ = Posix.close(fd);
            return error;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The rename is already atomic; the folder sync only makes it durable sooner.
            return 0;
        }
    }
}
