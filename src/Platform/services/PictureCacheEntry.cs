using System.Buffers.Binary;

namespace Platform.Services;

/// <summary>
/// One entry of the picture cache as bytes: what a picture file was made into (RGBA levels, a
/// font's glyph table beside its atlas), so a later start reads it back instead of decoding.
/// Plain little-endian binary, read with strict bounds: anything that does not add up is
/// refused, never half-used. The layout:
/// <code>
///  0  8 bytes  magic
///  8  u16      format version
/// 10  u16      image count
/// 12  u32      request length (what the maker was asked for: the size, its own version)
/// 16  u32      data length (anything else the maker keeps, such as glyph metrics)
/// 20  i64      the source file's length
/// 28  i64      the source file's last write, UTC ticks
/// 36  u64      a hash of all that follows (EntryHash)
/// 44  request, data, each image's width, height and level count (i32 each), then each
///     image's levels, largest first, 4 bytes a pixel
/// </code>
/// </summary>
public static class PictureCacheEntry
{
    public const int Version = 1;
    public const int HeaderBytes = 44;
    public const int MaxImages = 16;
    public const int MaxRequestBytes = 64 * 1024;
    public const int MaxDataBytes = 1024 * 1024;
    public const int MaxSide = 16384;
    /// <summary>The largest entry kept: a 4096 x 4096 picture with its levels is 90 MB.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "CBPICS\r\n"u8;
    private const int ChecksumAt = 36;

    /// <summary>What the source file was when the entry was made: a different one is a miss.</summary>
    public readonly record struct Stamp(long Length, long WriteTicks);

    /// <summary>An image's size and how many of its mipmap levels are kept (1: the picture alone).</summary>
    public readonly record struct Shape(int Width, int Height, int Levels)
    {
        /// <summary>Whether it can be a kept image: sides within bounds, levels no more than its chain has.</summary>
        public bool IsValid =>
            Width is > 0 and <= MaxSide && Height is > 0 and <= MaxSide && Levels >= 1 && Levels <= ImagePrep.MipmapChain(Width, Height).Levels;

        /// <summary>The bytes of its levels, laid one after another.</summary>
        public long Bytes
        {
            get
            {
                long bytes = 0;
                for (int level = 0, w = Width, h = Height; level < Levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                    bytes += 4L * w * h;
                return bytes;
            }
        }
    }

    /// <summary>Fills an image's bytes (<see cref="Shape.Bytes"/> long) in an entry being made.</summary>
    public delegate void PixelCopy(int image, Span<byte> destination);

    /// <summary>How a read went: a hit, an entry made for something else (another picture
    /// file, size or build: a plain miss), or a damaged one (worth saying).</summary>
    public enum Verdict { Hit, Stale, Damaged }

    /// <summary>Where a hit's parts are in the entry's bytes.</summary>
    public sealed record Contents(Range Data, Shape[] Images, Range[] Pixels);

    /// <summary>A read's verdict, why it is not a hit, and the parts of a hit.</summary>
    public readonly record struct Outcome(Verdict Verdict, string Problem, Contents? Contents);

    /// <summary>The entry's bytes, or null when it would be beyond the bounds a read accepts
    /// (too many images, too large: such a picture is not kept).</summary>
    public static byte[]? Create(Stamp source, ReadOnlySpan<byte> request, ReadOnlySpan<byte> data, ReadOnlySpan<Shape> images, PixelCopy copy)
    {
        if (Length(request, data, images) is not { } length) return null;
        var entry = new byte[length];
        Write(entry, source, request, data, images, copy);
        return entry;
    }

    /// <summary>How many bytes the entry takes, or null when it would be beyond the bounds a read
    /// accepts (too many images, too large: such a picture is not kept).</summary>
    public static int? Length(ReadOnlySpan<byte> request, ReadOnlySpan<byte> data, ReadOnlySpan<Shape> images)
    {
        if (images.Length > MaxImages || request.Length > MaxRequestBytes || data.Length > MaxDataBytes) return null;
        long length = HeaderBytes + request.Length + data.Length + 12L * images.Length;
        foreach (var shape in images)
        {
            if (!shape.IsValid) return null;
            length += shape.Bytes;
        }
        return length > MaxEntryBytes ? null : (int)length;
    }

    /// <summary>Lays the entry out over <paramref name="span"/>, exactly <see cref="Length"/> bytes
    /// long (a buffer of the caller's: a start keeps its large pictures off the managed heap).</summary>
    public static void Write(Span<byte> span, Stamp source, ReadOnlySpan<byte> request, ReadOnlySpan<byte> data, ReadOnlySpan<Shape> images, PixelCopy copy)
    {
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], (ushort)images.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], request.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], data.Length);
        BinaryPrimitives.WriteInt64LittleEndian(span[20..], source.Length);
        BinaryPrimitives.WriteInt64LittleEndian(span[28..], source.WriteTicks);
        int at = HeaderBytes;
        request.CopyTo(span[at..]);
        at += request.Length;
        data.CopyTo(span[at..]);
        at += data.Length;
        foreach (var shape in images)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], shape.Width);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], shape.Height);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], shape.Levels);
            at += 12;
        }
        for (int i = 0; i < images.Length; i++)
        {
            int bytes = (int)images[i].Bytes;
            copy(i, span.Slice(at, bytes));
            at += bytes;
        }
        BinaryPrimitives.WriteUInt64LittleEndian(span[ChecksumAt..], EntryHash.Of(span[HeaderBytes..]));
    }

    /// <summary>Reads an entry made from <paramref name="source"/> for <paramref name="request"/>.</summary>
    public static Outcome Read(ReadOnlySpan<byte> entry, Stamp source, ReadOnlySpan<byte> request)
    {
        if (entry.Length < HeaderBytes) return Damaged($"it holds {entry.Length} bytes, less than a header");
        if (!entry[..Magic.Length].SequenceEqual(Magic)) return Damaged("it does not begin as an entry does");
        // Another build's layout: not damage, only not ours to read.
        int version = BinaryPrimitives.ReadUInt16LittleEndian(entry[8..]);
        if (version != Version) return new(Verdict.Stale, $"it is of version {version}", null);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(entry[10..]);
        int requestLength = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
        int dataLength = BinaryPrimitives.ReadInt32LittleEndian(entry[16..]);
        if (count > MaxImages) return Damaged($"it says it holds {count} images");
        if (requestLength is < 0 or > MaxRequestBytes || dataLength is < 0 or > MaxDataBytes)
            return Damaged("its request or data length is out of bounds");
        long at = HeaderBytes + (long)requestLength + dataLength;
        long table = at;
        long length = at + 12L * count;
        if (entry.Length < length) return Damaged($"it ends inside its table of images ({entry.Length} bytes)");
        var shapes = new Shape[count];
        var pixels = new Range[count];
        for (int i = 0; i < count; i++)
        {
            var field = entry[(int)(table + 12 * i)..];
            var shape = new Shape(BinaryPrimitives.ReadInt32LittleEndian(field), BinaryPrimitives.ReadInt32LittleEndian(field[4..]),
                                  BinaryPrimitives.ReadInt32LittleEndian(field[8..]));
            if (!shape.IsValid) return Damaged($"its image {i} is {shape.Width} x {shape.Height} with {shape.Levels} levels");
            shapes[i] = shape;
            pixels[i] = new Range((int)Math.Min(length, int.MaxValue), (int)Math.Min(length + shape.Bytes, int.MaxValue));
            length += shape.Bytes;
        }
        if (entry.Length != length) return Damaged($"it holds {entry.Length} bytes where its header says {length}");
        var stamp = new Stamp(BinaryPrimitives.ReadInt64LittleEndian(entry[20..]), BinaryPrimitives.ReadInt64LittleEndian(entry[28..]));
        if (stamp != source) return new(Verdict.Stale, "the picture file changed since", null);
        if (!entry.Slice(HeaderBytes, requestLength).SequenceEqual(request)) return new(Verdict.Stale, "it was made for another size", null);
        if (EntryHash.Of(entry[HeaderBytes..]) != BinaryPrimitives.ReadUInt64LittleEndian(entry[ChecksumAt..]))
            return Damaged("its checksum does not match");
        int dataAt = HeaderBytes + requestLength;
        return new(Verdict.Hit, "", new Contents(dataAt..(dataAt + dataLength), shapes, pixels));
    }

    private static Outcome Damaged(string problem) => new(Verdict.Damaged, problem, null);
}
