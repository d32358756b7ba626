using System.Buffers.Binary;
using System.Globalization;

namespace Platform.Core;

/// <summary>
/// The header of a PNG file (its signature and IHDR chunk), and the limits a picture of the
/// content must keep. Read before anything decodes the file: a decoder allocates what the
/// header says, so a header of 16384 x 16384 costs a gigabyte before a pixel is looked at.
/// </summary>
public readonly record struct PngHeader(int Width, int Height, int BitDepth, int ColourType, int Interlace)
{
    /// <summary>Signature (8 bytes), IHDR's length and type (8), its 13 bytes of data.</summary>
    public const int Length = 29;

    /// <summary>The longest side a picture may have. The game draws on a 540 x 960 canvas and
    /// the largest screens are 4K: no picture needs more, and 4096 x 4096 decodes in 64 MB.</summary>
    public const int MaxSide = 4096;

    /// <summary>The most bytes a picture file may hold. The content's largest is under 200 KB,
    /// and drawn art of 4096 x 4096 compresses under this (a photograph that size may not: it is
    /// refused, named by its size). The decoder copies the pixel data once more while it works.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>The most bytes its pixels may take decoded (4 channels, at the file's bit depth):
    /// 4096 x 4096 at 8 bits a channel, about 2896 x 2896 at 16. With the inflated data the
    /// decoder holds beside them (no more than this, checked) and the file itself twice, decoding
    /// one picture takes at most about 64 + 64 + 2 x 16 = 160 MB, whatever the file claims.</summary>
    public const long MaxDecodedBytes = 64L * 1024 * 1024;

    /// <summary>The header at the start of <paramref name="file"/>, or null when it does not
    /// start as a PNG file does.</summary>
    public static PngHeader? Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < Length || !file[..8].SequenceEqual(Signature) || !file[12..16].SequenceEqual("IHDR"u8)) return null;
        return new PngHeader(BinaryPrimitives.ReadInt32BigEndian(file[16..]), BinaryPrimitives.ReadInt32BigEndian(file[20..]),
            file[24], file[25], file[28]);
    }

    public static ReadOnlySpan<byte> Signature => new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Why a picture of this size cannot be used, in a player's words, or null.</summary>
    public string? SizeProblem()
    {
        if (Width <= 0 || Height <= 0) return $"gives a size of {Width} x {Height} in its header";
        if (Width > MaxSide || Height > MaxSide)
            return $"is {Width} x {Height} pixels, larger than the {MaxSide} x {MaxSide} a picture may be";
        return null;
    }

    /// <summary>Why the colour type is none of PNG's, or null: a header that says so is no picture.</summary>
    public string? ColourProblem() => Channels == 0 ? $"gives colour type {ColourType}, which PNG does not have" : null;

    /// <summary>Why a decoder must not be handed this header, or null: its size, then a bit
    /// depth and colour type PNG allows, then the memory its pixels take decoded.</summary>
    public string? DecodeProblem()
    {
        if (SizeProblem() is { } size) return size;
        if (ColourProblem() is { } colour) return colour;
        bool depthAllowed = ColourType switch
        {
            0 => BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => BitDepth is 1 or 2 or 4 or 8,
            _ => BitDepth is 8 or 16,
        };
        if (!depthAllowed) return $"gives {BitDepth} bits for colour type {ColourType}, which PNG does not allow";
        if (Interlace > 1) return $"gives interlace method {Interlace}, which PNG does not have";
        if (DecodedBytes > MaxDecodedBytes)
            return string.Create(CultureInfo.InvariantCulture, $"needs {DecodedBytes / (1024 * 1024)} MB decoded, more than the {MaxDecodedBytes / (1024 * 1024)} MB a picture may take");
        return null;
    }

    /// <summary>Samples per pixel as stored (0 for a colour type PNG does not have).</summary>
    public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };

    /// <summary>Bytes of the decoded pixels: four channels at 8 bits, or at 16 for a 16-bit file.</summary>
    public long DecodedBytes => (long)Width * Height * (BitDepth == 16 ? 8 : 4);

    /// <summary>Bytes the compressed pixel data inflates to: each row's filter byte and its
    /// packed samples, for each of the seven passes when interlaced.</summary>
    public long InflatedBytes
    {
        get
        {
            if (Interlace == 0) return RowsBytes(Width, Height);
            // Adam7: the passes' starting column and row and their steps.
            ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1];
            ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            long total = 0;
            for (int p = 0; p < 7; p++)
            {
                long w = (Width - x0[p] + dx[p] - 1) / dx[p], h = (Height - y0[p] + dy[p] - 1) / dy[p];
                if (w > 0 && h > 0) total += RowsBytes(w, h);
            }
            return total;
        }
    }

    private long RowsBytes(long width, long height) => height * (1 + (width * Channels * BitDepth + 7) / 8);
}
