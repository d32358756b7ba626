/*
 * Checks the guard that decides, before a picture is decoded, whether a PNG's header, chunks and
 * pixel data agree and stay within the limits. One theory feeds whole files to PngCheck.Problem
 * and compares the answer with the start of an expected message, null meaning the file is
 * accepted. The other checks the length PngHeader works out for the inflated pixel data, the
 * figure that the "inflates to more than its header gives" cases turn on.
 */
using Platform.Core;
using TestFiles;

namespace Platform.Tests;

public class PngCheckTests
{
    /// <summary>
    /// Built anew at each use. The cuts in Files lean on the PNG layout: the 8-byte signature and
    /// the 25-byte IHDR chunk end at byte 33, and the closing IEND chunk takes 12 bytes, so ^12
    /// drops just that chunk while ^14 also takes 2 bytes off the IDAT chunk's end.
    /// </summary>
    private static byte[] Real => PngFiles.Rgba(16, 16, (x, y) => x * 16 + y);

    // Each thing a decoder must not be handed, by what the check says of it; null: decoded.
    public static TheoryData<string, byte[], string?> Files => new()
    {
        { "a real picture", Real, null },
        { "the largest allowed, 4096 x 4096 at 8 bits", PngFiles.Zeros(4096, 4096, 6, 8, 0, 4096 * (1 + 4 * 4096L)), null },
        { "interlaced, of the right length", PngFiles.Zeros(8, 8, 0, 8, 1, 79), null },
        { "16-bit and 4096 x 4096", PngFiles.Zeros(4096, 4096, 6, 16, 0, 10), "needs 128 MB decoded, more than the 64 MB a picture may take" },
        { "4097 wide", PngFiles.Zeros(4097, 1, 6, 8, 0, 10), "is 4097 x 1 pixels, larger than the 4096 x 4096 a picture may be" },
        { "16384 square", PngFiles.Zeros(16384, 16384, 6, 8, 0, 10), "is 16384 x 16384 pixels, larger than" },
        { "colour type 5", PngFiles.Zeros(4, 4, 5, 8, 0, 20), "gives colour type 5, which PNG does not have" },
        { "3 bits of RGB", PngFiles.Zeros(4, 4, 2, 3, 0, 20), "gives 3 bits for colour type 2" },
        { "a 16-bit palette", PngFiles.Zeros(4, 4, 3, 16, 0, 20), "gives 16 bits for colour type 3" },
        { "interlace method 2", PngFiles.Zeros(4, 4, 6, 8, 2, 68), "gives interlace method 2" },
        // 100 MB of pixels where it claims 16 KB: a decoder keeps doubling its buffer for them.
        { "inflating past its header", PngFiles.Zeros(64, 64, 6, 8, 0, 100 << 20), "has pixel data that inflates to more than its header gives" },
        { "interlaced, inflating past its header", PngFiles.Zeros(8, 8, 0, 8, 1, 100 << 20), "has pixel data that inflates to more than its header gives" },
        { "large, inflating a little past its header", PngFiles.Zeros(2049, 2048, 6, 8, 0, 2048 * (1 + 4 * 2049L) + 1), "has pixel data that inflates to more than its header gives" },
        { "large, with pixel data that is not zlib", PngFiles.File(PngFiles.Header(2100, 2100, 6, 8, 0), Noise(4000)), "has damaged pixel data" },
        { "cut inside its pixel data", Real[..^14], "ends inside its IDAT chunk" },
        { "no end chunk", Real[..^12], "ends before its last chunk" },
        { "noise after the header", Real[..33].Concat(Noise(200)).ToArray(), "is damaged at byte 33, where a chunk should begin" },
        { "no pixel data", PngFiles.Chunks(("IHDR", PngFiles.Header(4, 4, 6, 8, 0)), ("IEND", [])), "has no pixel data" },
        { "a JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], "is not a PNG file" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void OnlyAFileWhosePixelsFitItsHeaderAndTheLimitsIsDecoded(string name, byte[] file, string? problem)
    {
        // A problem is matched by its start alone, so a row may leave off the end of a message, as
        // the 16384 square one does.
        var said = PngCheck.Problem(file);
        if (problem is null) Assert.True(said is null, $"{name}: {said}");
        else Assert.True(said is not null && said.StartsWith(problem, StringComparison.Ordinal), $"{name}: {said}");
    }

    // Counted by hand: each row's filter byte and its samples, and for Adam7 each pass's rows
    // (8 x 8: passes of 1x1, 1x1, 2x1, 2x2, 4x2, 4x4 and 8x4 pixels).
    [Theory]
    [InlineData(8, 8, 0, 8, 0, 72)]
    [InlineData(8, 8, 0, 8, 1, 79)]
    [InlineData(1, 1, 6, 8, 1, 5)]
    [InlineData(3, 2, 0, 1, 0, 4)]
    [InlineData(5, 1, 3, 4, 0, 4)]
    [InlineData(2, 1, 6, 16, 0, 17)]
    public void ThePixelDataIsAsLongAsItsRows(int width, int height, int colourType, int bitDepth, int interlace, long bytes)
    {
        // 3 x 2 at 1 bit: 3 bits round up to 1 byte, plus the filter byte, for 2 rows, makes 4.
        // The 8 x 8 interlaced case has 64 samples and 1+1+1+2+2+4+4 = 15 rows, so 79.
        Assert.Equal(bytes, new PngHeader(width, height, bitDepth, colourType, interlace).InflatedBytes);
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failing case can be repeated.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
