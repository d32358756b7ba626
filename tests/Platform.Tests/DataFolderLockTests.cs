using System.Globalization;
using System.Runtime.InteropServices;
using Platform.Services;

namespace Platform.Tests;

public class DataFolderLockTests
{
    private static readonly string Us = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void TheLockIsHeldUntilReleasedAndNamesItsHolder()
    {
        using var dir = new TempDir();
        // A longer id an earlier holder left: the file is never cut short, yet the id read is ours.
        File.WriteAllText(Path.Combine(dir.Path, DataFolderLock.FileName), "123456789012345\nleft over");
        var first = DataFolderLock.Take(dir.Path);
        Assert.NotNull(first.Lock);
        Assert.False(first.HeldByAnother);

        // Locks belong to open files, so a second opening in this process is refused like another process.
        var second = DataFolderLock.Take(dir.Path);
        Assert.Null(second.Lock);
        Assert.True(second.HeldByAnother);
        Assert.Equal(Us, second.Holder);

        first.Lock!.Dispose();
        Assert.EndsWith("\nleft over", File.ReadAllText(Path.Combine(dir.Path, DataFolderLock.FileName)), StringComparison.Ordinal);
        var third = DataFolderLock.Take(dir.Path);
        Assert.NotNull(third.Lock);
        third.Lock!.Dispose();
    }

    // Windows' lock: the file opened unshared, which the copy refused cannot read, so the
    // holder's id is in the file beside it, and gone with the lock (.NET keeps Windows'
    // sharing rules on Linux too, so the same code runs here).
    [Fact]
    public void TheLockBySharingNamesItsHolderFromTheFileBesideIt()
    {
        using var dir = new TempDir();
        var holderFile = Path.Combine(dir.Path, DataFolderLock.HolderFileName);
        DataFolderLock.BySharing = true;
        try
        {
            // An id a killed holder left is replaced by the new holder's.
            File.WriteAllText(holderFile, "4242\n");
            var first = DataFolderLock.Take(dir.Path);
            Assert.NotNull(first.Lock);

            var second = DataFolderLock.Take(dir.Path);
            Assert.Null(second.Lock);
            Assert.True(second.HeldByAnother);
            Assert.Equal(Us, second.Holder);

            first.Lock!.Dispose();
            Assert.False(File.Exists(holderFile), "the holder's id outlived the lock");
            var third = DataFolderLock.Take(dir.Path);
            Assert.NotNull(third.Lock);
            third.Lock!.Dispose();
        }
        finally
        {
            DataFolderLock.BySharing = !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS();
        }
    }

    [Fact]
    public void AFolderThatCannotHoldALockFileIsNotHeldByAnyone()
    {
        var result = DataFolderLock.Take("/dev/null/app");
        Assert.Null(result.Lock);
        Assert.False(result.HeldByAnother);
    }

    // A lock file that is not a file of its own: a link to the save was cut to the process id,
    // a folder let two copies run with no word. Now the save keeps every byte, and the lock is
    // refused with why, so the app runs without saving rather than beside another copy.
    [Theory]
    [InlineData("link to the save", "is a link, not a file")]
    [InlineData("dangling link", "is a link, not a file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("fifo", "is a named pipe, not a file")]
    public void ALockFileThatIsNotAPlainFileIsLeftAsItIsAndRefused(string kind, string reason)
    {
        using var dir = new TempDir();
        var save = Path.Combine(dir.Path, "prefs.json");
        File.WriteAllText(save, "{\"level\": 23}\n");
        var before = File.ReadAllBytes(save);
        var lockFile = Path.Combine(dir.Path, DataFolderLock.FileName);
        NotAFile.Put(kind switch
        {
            "link to the save" => "link:" + save,
            "dangling link" => "link:" + Path.Combine(dir.Path, "gone"),
            _ => kind,
        }, lockFile);

        var result = DataFolderLock.Take(dir.Path);
        result.Lock?.Dispose();

        Assert.Null(result.Lock);
        Assert.False(result.HeldByAnother);
        Assert.False(result.MaySave);
        Assert.Equal($"{lockFile} {reason}", result.Problem);
        Assert.Equal(before, File.ReadAllBytes(save));
        Assert.False(File.Exists(Path.Combine(dir.Path, "gone")), "the link was followed");
    }

    // A second name of the save (a hard link) is locked like any file, but never written.
    [Fact]
    public void ALockFileThatIsAnotherNameOfTheSaveIsLockedButNotWritten()
    {
        using var dir = new TempDir();
        var save = Path.Combine(dir.Path, "prefs.json");
        File.WriteAllText(save, "{\"level\": 3}\n");
        var before = File.ReadAllBytes(save);
        Assert.Equal(0, link(save, Path.Combine(dir.Path, DataFolderLock.FileName)));

        var first = DataFolderLock.Take(dir.Path);
        Assert.NotNull(first.Lock);
        Assert.True(DataFolderLock.Take(dir.Path).HeldByAnother);
        first.Lock!.Dispose();
        Assert.Equal(before, File.ReadAllBytes(save));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    // Only "held by another process" means another copy. Any other error (no locks on a
    // network folder, a file system without flock) runs on, unlocked but saving, with why.
    [Theory]
    [InlineData(11, true, "")]
    [InlineData(37, false, "the system gives no lock (no locks available)")]
    [InlineData(22, false, "the system gives no lock (invalid argument)")]
    [InlineData(9, false, "the system gives no lock (bad file descriptor)")]
    public void OnlyALockHeldElsewhereMeansAnotherCopy(int errno, bool heldByAnother, string problem)
    {
        using var dir = new TempDir();
        var real = DataFolderLock.Flock;
        DataFolderLock.Flock = (_, _) => errno;
        try
        {
            var result = DataFolderLock.Take(dir.Path);
            Assert.Null(result.Lock);
            Assert.Equal(heldByAnother, result.HeldByAnother);
            Assert.Equal(problem, result.Problem);
            Assert.True(result.MaySave);
        }
        finally
        {
            DataFolderLock.Flock = real;
        }
    }
}
