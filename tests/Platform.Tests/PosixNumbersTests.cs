using System.Runtime.InteropServices;
using System.Text;
using Platform.Services;

namespace Platform.Tests;

/// <summary>The open flags and error numbers that differ between Linux and macOS: Linux's as
/// this machine's C library acts on them, macOS's as its headers give them.</summary>
public class PosixNumbersTests
{
    private static readonly PosixNumbers Linux = PosixNumbers.Linux;

    [Fact]
    public void LinuxNumbersDoWhatTheirNamesSay()
    {
        Assert.True(OperatingSystem.IsLinux(), "these tests run on Linux");
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "file");

        // Create makes the file; Append writes at its end, not where the descriptor stands.
        int fd = Posix.open(file, PosixNumbers.WriteOnly | Linux.Create | Linux.CloseOnExec, Convert.ToInt32("644", 8));
        Assert.True(fd >= 0, "Create did not make the file");
        // Close-on-exec is the descriptor's flag.
        const int GetDescriptorFlags = 1, FdCloexec = 1;
        Assert.Equal(FdCloexec, Posix.fcntl(fd, GetDescriptorFlags) & FdCloexec);
        Assert.Equal(0, Posix.close(fd));
        File.WriteAllText(file, "abc");
        fd = Posix.open(file, PosixNumbers.WriteOnly | Linux.Append, 0);
        var d = Encoding.ASCII.GetBytes("d");
        Assert.Equal(1, Posix.write(fd, ref d[0], 1));
        Assert.Equal(0, Posix.close(fd));
        Assert.Equal("abcd", File.ReadAllText(file));

        // NoFollow refuses a link with ELOOP.
        var link = Path.Combine(dir.Path, "link");
        File.CreateSymbolicLink(link, file);
        Assert.Equal(-1, Posix.open(link, PosixNumbers.ReadOnly | Linux.NoFollow, 0));
        Assert.Equal(Linux.ELOOP, Marshal.GetLastPInvokeError());

        // NonBlock opens a named pipe with no writer at once (without it the open would wait).
        var fifo = Path.Combine(dir.Path, "fifo");
        NotAFile.Put("fifo", fifo);
        fd = Posix.open(fifo, PosixNumbers.ReadOnly | Linux.NonBlock | Linux.NoCtty, 0);
        Assert.True(fd >= 0, "a named pipe opened with NonBlock failed");
        Assert.Equal(0, Posix.close(fd));

        // A lock held on another open file refuses with EWOULDBLOCK.
        const int LockExclusive = 2, NoWait = 4;
        int first = Posix.open(file, PosixNumbers.ReadOnly, 0), second = Posix.open(file, PosixNumbers.ReadOnly, 0);
        Assert.Equal(0, Posix.flock(first, LockExclusive | NoWait));
        Assert.Equal(-1, Posix.flock(second, LockExclusive | NoWait));
        Assert.Equal(Linux.EWOULDBLOCK, Marshal.GetLastPInvokeError());
        Assert.Equal(0, Posix.close(first) | Posix.close(second));
    }

    // macOS's sys/fcntl.h and sys/errno.h.
    [Theory]
    [InlineData("Create", 0x200)]
    [InlineData("NoCtty", 0x20000)]
    [InlineData("Append", 0x8)]
    [InlineData("NonBlock", 0x4)]
    [InlineData("NoFollow", 0x100)]
    [InlineData("CloseOnExec", 0x1000000)]
    [InlineData("ELOOP", 62)]
    [InlineData("EWOULDBLOCK", 35)]
    public void MacOSNumbersAreItsHeaders(string name, int value) => Assert.Equal(value, Field(PosixNumbers.MacOS, name));

    // Each flag one bit of its own, none of them an access mode's.
    [Fact]
    public void EachSystemsFlagsAreDistinctBits()
    {
        foreach (var n in new[] { PosixNumbers.Linux, PosixNumbers.MacOS })
        {
            int[] flags = [n.Create, n.NoCtty, n.Append, n.NonBlock, n.NoFollow, n.CloseOnExec];
            Assert.All(flags, f => Assert.True(f > 3 && (f & (f - 1)) == 0, $"{f:x} is not one bit above the access modes"));
            Assert.Equal(flags.Length, flags.Distinct().Count());
        }
    }

    [Fact]
    public void ThisSystemGetsItsOwn() => Assert.Equal(OperatingSystem.IsMacOS() ? PosixNumbers.MacOS : PosixNumbers.Linux, PosixNumbers.Here);

    private static int Field(PosixNumbers n, string name) => name switch
    {
        "Create" => n.Create,
        "NoCtty" => n.NoCtty,
        "Append" => n.Append,
        "NonBlock" => n.NonBlock,
        "NoFollow" => n.NoFollow,
        "CloseOnExec" => n.CloseOnExec,
        "ELOOP" => n.ELOOP,
        "EWOULDBLOCK" => n.EWOULDBLOCK,
        _ => throw new ArgumentException(name),
    };
}
