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
    /// <summary>Pictures whose pixels take at most this decoded (2048 x 2048) have their pixel
    /// data inflated here only when it could grow past the budget.</summary>
    public const long SmallDecodedBytes = 16L * 1024 * 1024;

    /// <summary>Why <paramref name="file"/> must not be decoded, in a player's words, or null.</summary>
    public static string? Problem(byte[] file)
    {
        if (PngHeader.Read(file) is not { } header) return "is not a PNG file";
        if (header.DecodeProblem() is { } problem) return problem;
        ReadOnlySpan<byte> bytes = file;
        long idat = 0;
        var parts = new List<(int At, int Length)>();
        var at = 8;
        bool ended = false;
        while (!ended)
        {
            if (file.Length - at < 12) return "ends before its last chunk";
            long length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            var type = bytes.Slice(at + 4, 4);
            if (!IsName(type)) return $"is damaged at byte {at}, where a chunk should begin";
            if (length > file.Length - at - 12) return $"ends inside its {Encoding.ASCII.GetString(type)} chunk";
            if (type.SequenceEqual("IDAT"u8))
            {
                idat += length;
                parts.Add((at + 8, (int)length));
            }
            ended = type.SequenceEqual("IEND"u8);
            at += 12 + (int)length;
        }
        if (idat == 0) return "has no pixel data";
        // Deflate makes at most about 1032 bytes of one. A small picture whose stream cannot
        // inflate past the budget, even doubled as the decoder grows its buffer, is left to the
        // decoder: the tiles are not inflated twice at every start.
        long expected = header.InflatedBytes;
        if (idat * 1032 <= PngHeader.MaxDecodedBytes && header.DecodedBytes <= SmallDecodedBytes) return null;
        return InflatesWithin(new IdatStream(file, parts), expected) switch
        {
            null => "has damaged pixel data",
            false => "has pixel data that inflates to more than its header gives",
            true => null,
        };
    }

    // True when the IDAT stream inflates to at most `limit` bytes, false when it goes past it,
    // null when it is not a zlib stream a decoder could read.
    private static bool? InflatesWithin(Stream idat, long limit)
    {
        try
        {
            using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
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

    /// <summary>The data of the IDAT chunks one after another, read where it lies in the file:
    /// a copy would cost as much again as the file.</summary>
    private sealed class IdatStream(byte[] file, List<(int At, int Length)> parts) : Stream
    {
        private int part, offset;

        public override int Read(byte[] buffer, int start, int count) => Read(buffer.AsSpan(start, count));

        public override int Read(Span<byte> buffer)
        {
            while (part < parts.Count && offset == parts[part].Length)
            {
                part++;
                offset = 0;
            }
            if (part == parts.Count) return 0;
            int n = Math.Min(buffer.Length, parts[part].Length - offset);
            file.AsSpan(parts[part].At + offset, n).CopyTo(buffer);
            offset += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    // PNG's chunk types are four ASCII letters; anything else is not a chunk at all.
    private static bool IsName(ReadOnlySpan<byte> type)
    {
        foreach (var b in type)
            if (!char.IsAsciiLetter((char)b)) return false;
        return true;
    }
}
