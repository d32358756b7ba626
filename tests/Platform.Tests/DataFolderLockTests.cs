using Platform.Services;

namespace Platform.Tests;

public class DataFolderLockTests
{
    [Fact]
    public void TheLockIsHeldUntilReleasedAndNamesItsHolder()
    {
        using var dir = new TempDir();
        var first = DataFolderLock.Take(dir.Path);
        Assert.NotNull(first.Lock);
        Assert.False(first.HeldByAnother);

        // Locks belong to open files, so a second opening in this process is refused like another process.
        var second = DataFolderLock.Take(dir.Path);
        Assert.Null(second.Lock);
        Assert.True(second.HeldByAnother);
        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), second.Holder);

        first.Lock!.Dispose();
        var third = DataFolderLock.Take(dir.Path);
        Assert.NotNull(third.Lock);
        third.Lock!.Dispose();
    }

    [Fact]
    public void AFolderThatCannotHoldALockFileIsNotHeldByAnyone()
    {
        var result = DataFolderLock.Take("/dev/null/app");
        Assert.Null(result.Lock);
        Assert.False(result.HeldByAnother);
    }
}
