using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TestFiles;

/// <summary>PNG files made in memory for tests: real pictures a decoder reads, and files whose
/// header and pixel data disagree as a damaged or hostile one would.</summary>
public static class PngFiles
{
    /// <summary>A picture of opaque RGBA pixels coloured by <paramref name="colour"/> (0xRRGGBB).</summary>
    public static byte[] Rgba(int width, int height, Func<int, int, int> colour)
    {
        var raw = new byte[height * (1 + 4 * width)];
        for (int y = 0, at = 0; y < height; y++)
        {
            raw[at++] = 0;
            for (int x = 0; x < width; x++)
            {
                int c = colour(x, y);
                raw[at++] = (byte)(c >> 16);
                raw[at++] = (byte)(c >> 8);
                raw[at++] = (byte)c;
                raw[at++] = 255;
            }
        }
        return File(Header(width, height, 6, 8, 0), Deflate(raw));
    }

    /// <summary>A file of the given header whose pixel data inflates to <paramref name="inflated"/> zero bytes.</summary>
    public static byte[] Zeros(int width, int height, int colourType, int bitDepth, int interlace, long inflated) =>
        File(Header(width, height, colourType, bitDepth, interlace), Deflate(new byte[inflated]));

    public static byte[] Header(int width, int height, int colourType, int bitDepth, int interlace)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colourType;
        ihdr[12] = (byte)interlace;
        return ihdr;
    }

    /// <summary>The signature, IHDR, one IDAT and IEND.</summary>
    public static byte[] File(byte[] ihdr, byte[] idat) => Chunks(("IHDR", ihdr), ("IDAT", idat), ("IEND", []));

    public static byte[] Chunks(params (string Type, byte[] Data)[] chunks)
    {
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> number = stackalloc byte[4];
        foreach (var (type, data) in chunks)
        {
            BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
            file.Write(number);
            var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            file.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typed));
            file.Write(number);
        }
        return file.ToArray();
    }

    public static byte[] Deflate(byte[] raw)
    {
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest)) z.Write(raw);
        return packed.ToArray();
    }

    private static uint Crc(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
