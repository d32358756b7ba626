/*
 * Puts a plain file, a folder, a named pipe, a device or a link at one path and checks that
 * CheckedFile reads it only when the path leads to a plain file within the limit, and otherwise
 * says why not. Each case asks Read first and then Problem, and the two must agree. Two smaller
 * tests pin the wording of sizes and of system error numbers.
 */
using System.Runtime.InteropServices;
using Platform.Services;

namespace Platform.Tests;

public class CheckedFileTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    // Each thing that can stand where a loader expects its file, and the reason it is given.
    [Theory]
    [InlineData("file", 100, null)]
    [InlineData("file at the limit", 64, null)]
    [InlineData("file over the limit", 65, "more than the 64 bytes allowed")]
    [InlineData("missing", 0, "it is missing")]
    [InlineData("folder", 0, "it is a folder, not a file")]
    [InlineData("named pipe", 0, "it is a named pipe, not a file")]
    [InlineData("link to /dev/zero", 0, "it is a device, not a file")]
    [InlineData("link to a file", 10, null)]
    [InlineData("dangling link", 0, "it is missing")]
    public async Task OnlyAPlainFileWithinItsLimitIsRead(string what, int size, string? reason)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "thing");
        var content = new byte[size];
        Random.Shared.NextBytes(content);
        switch (what)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // The mode is parsed as octal, for which C# has no literal: 644 becomes 420, read and
            // write for the owner, read for others. mkfifo returns 0 on success, so a failed setup
            // stops here.
            case "named pipe": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a file":
                await File.WriteAllBytesAsync(path + ".real", content);
                File.CreateSymbolicLink(path, path + ".real");
                break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "missing": break;
            default: await File.WriteAllBytesAsync(path, content); break;
        }
        // "file" gets 164, so its 100 bytes fit; the two cases named for the limit get 64, so 64
        // bytes pass and 65 fail. The rest get 1024.
        var limit = what.StartsWith("file", StringComparison.Ordinal) ? 64 + (what == "file" ? 100 : 0) : 1024;
        // A blocked open would hang the test run, so the read gets a deadline.
        var read = Task.Run(() => (Bytes: CheckedFile.Read(path, limit, out var problem), Problem: problem));
        // At the deadline WaitAsync throws and the test fails; the blocked read itself is not
        // cancelled.
        var (bytes, problem) = await read.WaitAsync(TimeSpan.FromSeconds(10));
        if (reason is null)
        {
            Assert.Equal(content, bytes);
            Assert.Equal("", problem);
        }
        else
        {
            Assert.Null(bytes);
            Assert.Contains(reason, problem, StringComparison.Ordinal);
        }
        // The look without reading agrees.
        var look = CheckedFile.Problem(path, limit);
        // Problem gives null for a good file, where Read sets an empty string.
        if (reason is null) Assert.Null(look);
        else Assert.Contains(reason, look, StringComparison.Ordinal);
    }

    /// <summary>
    /// Units step by 1024 and whole numbers show no decimal: 5452595 / 1048576 is just under 5.2
    /// and rounds to it.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 bytes")]
    [InlineData(1023L, "1023 bytes")]
    [InlineData(64L * 1024, "64 KB")]
    [InlineData(4L * 1024 * 1024, "4 MB")]
    [InlineData(5_452_595L, "5.2 MB")]
    [InlineData(3L * 1024 * 1024 * 1024, "3 GB")]
    public void SizesReadAsAPlayerWouldSayThem(long bytes, string said) => Assert.Equal(said, CheckedFile.Size(bytes));

    // A C library error number comes with its meaning, never bare.
    [Fact]
    public void AnErrorNumberIsGivenItsMeaning()
    {
        // These are Linux's error numbers; other systems give 36 another meaning.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        // 300 characters pass the 255 bytes Linux file systems commonly allow for one name.
        Assert.Null(CheckedFile.Read(Path.Combine(dir.Path, new string('n', 300)), 64, out var problem));
        Assert.Equal("it cannot be opened (system error 36, file name too long)", problem);
        Assert.Equal("system error 21, is a directory", CheckedFile.SystemError(21));
        Assert.Equal("system error 99999", CheckedFile.SystemError(99999));
    }
}
