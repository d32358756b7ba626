using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Platform.Core;

/// <summary>
/// Checks a whole PNG file before a decoder is handed it: the header (<see cref="PngHeader"/>),
/// the chunks laid end to end inside the file, and the compressed pixel data, which must inflate
/// to no more than the header gives. The decoder trusts that stream and keeps doubling its
/// buffer while it inflates: a few megabytes of zeros would take it to gigabytes.
/// </summary>
public static class PngCheck
{
    /// <summary>Why <paramref name="file"/> must not be decoded, in a player's words, or null.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (PngHeader.Read(file) is not { } header) return "is not a PNG file";
        if (header.DecodeProblem() is { } problem) return problem;
        long idat = 0;
        var at = 8;
        bool ended = false;
        while (!ended)
        {
            if (file.Length - at < 12) return "ends before its last chunk";
            long length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            var type = file.Slice(at + 4, 4);
            if (!IsName(type)) return $"is damaged at byte {at}, where a chunk should begin";
            if (length > file.Length - at - 12) return $"ends inside its {Encoding.ASCII.GetString(type)} chunk";
            if (type.SequenceEqual("IDAT"u8)) idat += length;
            ended = type.SequenceEqual("IEND"u8);
            at += 12 + (int)length;
        }
        if (idat == 0) return "has no pixel data";
        // Deflate makes at most about 1032 bytes of one: a stream that short cannot grow past
        // what the header allows, and the common small picture is not inflated twice.
        long expected = header.InflatedBytes;
        if (idat * 1032 <= expected) return null;
        return InflatesWithin(file, idat, expected) switch
        {
            null => "its pixel data is damaged",
            false => "its pixel data inflates to more than its header gives",
            true => null,
        };
    }

    // True when the IDAT stream inflates to at most `limit` bytes, false when it goes past it,
    // null when it is not a zlib stream a decoder could read.
    private static bool? InflatesWithin(ReadOnlySpan<byte> file, long idat, long limit)
    {
        var data = new byte[idat];
        int filled = 0;
        for (int at = 8; filled < idat;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            if (file.Slice(at + 4, 4).SequenceEqual("IDAT"u8))
            {
                file.Slice(at + 8, length).CopyTo(data.AsSpan(filled));
                filled += length;
            }
            at += 12 + length;
        }
        try
        {
            using var inflate = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
            var sink = new byte[64 * 1024];
            long total = 0;
            int n;
            while ((n = inflate.Read(sink)) > 0)
            {
                total += n;
                if (total > limit) return false;
            }
            return true;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    // PNG's chunk types are four ASCII letters; anything else is not a chunk at all.
    private static bool IsName(ReadOnlySpan<byte> type)
    {
        foreach (var b in type)
            if (!char.IsAsciiLetter((char)b)) return false;
        return true;
    }
}
