/*
 * Tests how a sound file on disk becomes either bytes or a one-line problem. The theory sets up
 * one case in a temporary folder, calls SoundFile.Read on a pool thread under a deadline, and
 * compares both the bytes and the message. The fact works one level up: it gives AudioClip a pipe
 * and then a good file, and inspects the captured log for what was said about each path. Both
 * build their good file with GoodWav, and both need a Unix system, because the pipes come from
 * libc.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Platform.Services;

namespace Platform.Tests;

/// <summary>What a sound library is handed: only the checked bytes of a plain sound file, and
/// for anything else one line that names the file and says what it is.</summary>
public class SoundFileTests
{
    /// <summary>
    /// Returns 0 on success and -1 on failure, so callers assert on 0. The mode is a plain number:
    /// C# has no octal literals, hence the conversion of "644" from base 8, which gives 420.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Builds 100 silent frames of 16-bit mono behind a 44-byte header. The fields must agree with
    /// each other: 44100 frames of 2 bytes give the 88200 bytes per second.
    /// </summary>
    private static byte[] GoodWav()
    {
        var f = new byte[44 + 200];
        "RIFF"u8.CopyTo(f);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)(f.Length - 8));
        "WAVEfmt "u8.CopyTo(f.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(24), 44100);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(28), 88200);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(34), 16);
        "data"u8.CopyTo(f.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(40), 200);
        return f;
    }

    // Each thing that can stand where a sound is expected, and how the line goes on after its name.
    [Theory]
    [InlineData("a good WAV", "click.wav", null)]
    [InlineData("missing", "click.wav", "is missing")]
    [InlineData("named pipe", "click.wav", "is a named pipe, not a file")]
    [InlineData("named pipe", "music.ogg", "is a named pipe, not a file")]
    [InlineData("link to /dev/zero", "click.wav", "is a device, not a file")]
    [InlineData("link to /dev/zero", "music.ogg", "is a device, not a file")]
    [InlineData("folder", "click.wav", "is a folder, not a file")]
    [InlineData("17 MB", "music.ogg", "holds 17 MB, more than the 16 MB allowed")]
    [InlineData("9 MB", "click.wav", "holds 9 MB, more than the 8 MB allowed")]
    [InlineData("a bad header", "click.wav", "cannot be loaded: its sample rate is 1 Hz; the game plays 8000 to 192000 Hz")]
    [InlineData("a WAV in an Ogg's name", "music.ogg", "cannot be loaded: it is not an Ogg file (it does not begin with an Ogg page)")]
    [InlineData("a good WAV", "click.mp3", "cannot be loaded: the game plays only .wav and .ogg sounds")]
    public async Task OnlyAPlainSoundFileWithATrustedHeaderIsRead(string what, string name, string? problem)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, name);
        var good = GoodWav();
        // "missing" matches no case, so nothing is created at the path.
        switch (what)
        {
            case "a good WAV": await File.WriteAllBytesAsync(path, good); break;
            case "named pipe": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "17 MB" or "9 MB":
                // Dropping the last three characters turns "17 MB" into 17. SetLength gives the
                // file its 17,825,792 bytes without the test writing them.
                await using (var big = File.Create(path)) big.SetLength(int.Parse(what[..^3], System.Globalization.CultureInfo.InvariantCulture) * 1024L * 1024);
                break;
            case "a bad header":
                // Offset 24 is the sample rate; the rest of the file stays good.
                BinaryPrimitives.WriteUInt32LittleEndian(good.AsSpan(24), 1);
                await File.WriteAllBytesAsync(path, good);
                break;
            case "a WAV in an Ogg's name": await File.WriteAllBytesAsync(path, good); break;
        }
        // A blocked open would hang the test run, so the read gets a deadline.
        var (bytes, found) = await Task.Run(() => (SoundFile.Read(path, out var p), p)).WaitAsync(TimeSpan.FromSeconds(10));
        if (problem is null)
        {
            Assert.Equal(good, bytes);
            Assert.Equal("", found);
        }
        else
        {
            Assert.Null(bytes);
            Assert.Equal(problem, found);
        }
    }

    [Fact]
    public async Task AClipThatCannotBePlayedIsNamedOnceHoweverOftenItIsRead()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "select.wav");
        Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8)));
        using var log = Log.Capture();
        var clip = new AudioClip("select", path);
        await Task.Run(() =>
        {
            Assert.Null(clip.Read());
            Assert.Null(clip.Read());
            clip.Report("cannot be loaded: the sound library could not decode it");
        }).WaitAsync(TimeSpan.FromSeconds(10));
        // Two failed reads and a Report with a different text must leave one line for this path,
        // and it carries the first problem found.
        var line = Assert.Single(log.Lines, l => l.Contains(path, StringComparison.Ordinal));
        Assert.Equal($"sound {path} is a named pipe, not a file; it stays silent", line);

        // A good one says nothing and gives its bytes each time.
        var good = Path.Combine(dir.Path, "click.wav");
        await File.WriteAllBytesAsync(good, GoodWav());
        var fine = new AudioClip("click", good);
        Assert.Equal(GoodWav(), fine.Read());
        Assert.Equal(GoodWav(), fine.Read());
        Assert.DoesNotContain(log.Lines, l => l.Contains(good, StringComparison.Ordinal));
    }
}
