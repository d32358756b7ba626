using System.Buffers.Binary;

namespace Platform.Services;

/// <summary>
/// A rasterised font's glyph metrics and the characters it lacks, as the data of its picture
/// cache entry (<see cref="PictureCacheEntry"/>): with its atlas, all that drawing and measuring
/// text need, so a start reads the font back instead of rasterising it. The characters it lacks
/// are kept so the start says the same line about them either way.
/// </summary>
public static class GlyphTable
{
    /// <summary>One glyph: its character, where it is drawn from its pen position, how far it
    /// moves the pen, and where it lies in the atlas.</summary>
    public readonly record struct Glyph(int Value, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);

    private const int GlyphBytes = 32;

    /// <summary>The table's bytes: the two counts, the glyphs, the characters lacking.</summary>
    public static byte[] Write(ReadOnlySpan<Glyph> glyphs, IReadOnlyList<int> missing)
    {
        var bytes = new byte[8 + GlyphBytes * glyphs.Length + 4 * missing.Count];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, glyphs.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], missing.Count);
        int at = 8;
        foreach (var g in glyphs)
        {
            var field = span[at..];
            BinaryPrimitives.WriteInt32LittleEndian(field, g.Value);
            BinaryPrimitives.WriteInt32LittleEndian(field[4..], g.OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(field[8..], g.OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(field[12..], g.AdvanceX);
            BinaryPrimitives.WriteSingleLittleEndian(field[16..], g.X);
            BinaryPrimitives.WriteSingleLittleEndian(field[20..], g.Y);
            BinaryPrimitives.WriteSingleLittleEndian(field[24..], g.Width);
            BinaryPrimitives.WriteSingleLittleEndian(field[28..], g.Height);
            at += GlyphBytes;
        }
        foreach (int codepoint in missing)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], codepoint);
            at += 4;
        }
        return bytes;
    }

    /// <summary>The table of <paramref name="glyphCount"/> glyphs in <paramref name="data"/>, or
    /// false when it holds another number of them or its length does not add up.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, int glyphCount, out Glyph[] glyphs, out int[] missing)
    {
        glyphs = [];
        missing = [];
        if (data.Length < 8) return false;
        int count = BinaryPrimitives.ReadInt32LittleEndian(data);
        int lacking = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        if (count != glyphCount || lacking < 0 || lacking > count || data.Length != 8L + (long)GlyphBytes * count + 4L * lacking) return false;
        glyphs = new Glyph[count];
        int at = 8;
        for (int i = 0; i < count; i++, at += GlyphBytes)
        {
            var f = data[at..];
            glyphs[i] = new Glyph(BinaryPrimitives.ReadInt32LittleEndian(f), BinaryPrimitives.ReadInt32LittleEndian(f[4..]),
                                  BinaryPrimitives.ReadInt32LittleEndian(f[8..]), BinaryPrimitives.ReadInt32LittleEndian(f[12..]),
                                  BinaryPrimitives.ReadSingleLittleEndian(f[16..]), BinaryPrimitives.ReadSingleLittleEndian(f[20..]),
                                  BinaryPrimitives.ReadSingleLittleEndian(f[24..]), BinaryPrimitives.ReadSingleLittleEndian(f[28..]));
        }
        missing = new int[lacking];
        for (int i = 0; i < lacking; i++, at += 4) missing[i] = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
        return true;
    }
}
