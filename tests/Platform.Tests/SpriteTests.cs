/*
 * Checks which picture files Sprite.Load accepts and what it logs when it refuses one. Header
 * builds the first 33 bytes of a PNG; each test puts those bytes, a damaged variant or something
 * that is no plain file at a path in its own TempDir, loads it, then looks at IsValid and
 * LogLines. A refused picture must leave exactly one log line and an accepted one none, so the
 * assertions need a log that holds nothing from elsewhere. No pixel data follows the header, so
 * acceptance cannot depend on decoding.
 */
using System.Buffers.Binary;
using Platform.Core;
using TestFiles;

namespace Platform.Tests;

public class SpriteTests : EngineTest
{
    /// <summary>
    /// Lays out the 8-byte signature, the chunk length 13, the name IHDR at byte 12, the width at
    /// 16 and the height at 20, big-endian as PNG demands. Bit depth, colour type (byte 25) and
    /// checksum stay zero. Rows in Files damage single bytes by these offsets, so moving a field
    /// here would make them test something else.
    /// </summary>
    private static byte[] Header(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    public static TheoryData<string, byte[]?, string?> Files => new()
    {
        { "good", Header(256, 128), null },
        { "missing", null, "is missing; drawn as a placeholder" },
        { "empty", Array.Empty<byte>(), "is not a PNG file; drawn as a placeholder" },
        { "cut header", Header(256, 128)[..20], "is not a PNG file" },
        { "a JPEG", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 0 }, "is not a PNG file" },
        { "no IHDR first", Header(256, 128).Select((b, i) => i == 12 ? (byte)'X' : b).ToArray(), "is not a PNG file" },
        { "zero wide", Header(0, 128), "gives a size of 0 x 128 in its header; drawn as a placeholder" },
        { "negative high", Header(256, -1), "gives a size of 256 x -1 in its header" },
        { "both huge negative", Header(int.MinValue, int.MinValue), "gives a size of -2147483648 x -2147483648" },
        // Refused when loaded, not when first drawn: a picture shown only later (the focus ring) is named at the start.
        { "colour type 9", Header(256, 128).Select((b, i) => i == 25 ? (byte)9 : b).ToArray(), "gives colour type 9, which PNG does not have; drawn as a placeholder" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void APictureHeaderIsCheckedAndAFaultNamedOnce(string name, byte[]? contents, string? problem)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "05-fox.png");
        // With null contents nothing is written, so the loader meets a path with no file.
        if (contents is not null) File.WriteAllBytes(path, contents);
        var sprite = Sprite.Load("fox", path);
        Assert.True(sprite.IsValid == (problem is null), name);
        if (problem is null)
        {
            Assert.Equal((256, 128), (sprite.Width, sprite.Height));
            Assert.Empty(LogLines.Lines);
        }
        else
        {
            // The 9 is "picture " (8 characters) plus the space after the path. Cutting the line
            // to this length lets a row give only the start of its message; a line shorter than
            // that throws, which fails the test as well.
            Assert.Equal($"picture {path} {problem}", Assert.Single(LogLines.Lines)[..(path.Length + 9 + problem.Length)]);
        }
    }
    // The header is all that is read: a picture too large for the memory it takes decoded is
    // refused by it, before anything allocates what it claims.
    [Theory]
    [InlineData(4096, 4096, null)]
    [InlineData(4096, 1, null)]
    [InlineData(4097, 16, "is 4097 x 16 pixels, larger than the 4096 x 4096 a picture may be; drawn as a placeholder")]
    [InlineData(16, 4097, "is 16 x 4097 pixels, larger than the 4096 x 4096 a picture may be")]
    [InlineData(8192, 8192, "is 8192 x 8192 pixels, larger than")]
    [InlineData(16384, 16384, "is 16384 x 16384 pixels, larger than")]
    public void APictureLargerThanTheLimitIsRefusedByItsHeader(int width, int height, string? problem)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "big.png");
        File.WriteAllBytes(path, Header(width, height));
        var sprite = Sprite.Load("big", path);
        Assert.Equal(problem is null, sprite.IsValid);
        if (problem is null) Assert.Empty(LogLines.Lines);
        else Assert.StartsWith($"picture {path} {problem}", Assert.Single(LogLines.Lines), StringComparison.Ordinal);
    }

    // A pipe blocked the read until a writer came (the game hung at its start); a link to
    // /dev/zero was read for ever.
    [Theory]
    [InlineData(StandIns.Folder)]
    [InlineData(StandIns.Pipe)]
    [InlineData(StandIns.Zero)]
    [InlineData(StandIns.Huge)]
    public async Task AnythingButAPlainFileOfPictureSizeIsNamedAsWhatItIs(string what)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "05-fox.png");
        // The size passed is one byte over the limit, the smallest that must be refused.
        StandIns.Make(path, what, Header(256, 256), PngHeader.MaxFileBytes + 1);
        // Loading on a pool thread lets WaitAsync give up after 10 seconds, so a read that blocks
        // fails the test with a TimeoutException instead of hanging the whole run.
        var sprite = await Task.Run(() => Sprite.Load("fox", path)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(sprite.IsValid);
        var line = Assert.Single(LogLines.Lines);
        Assert.StartsWith($"picture {path} ", line, StringComparison.Ordinal);
        Assert.Contains(StandIns.Said(what, PngHeader.MaxFileBytes), line, StringComparison.Ordinal);
        Assert.EndsWith("; drawn as a placeholder", line, StringComparison.Ordinal);
    }
}
