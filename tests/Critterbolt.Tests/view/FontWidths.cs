/*
 * Measures text from the bytes of a font file, so a test can know a line's width without drawing
 * it. The constructor finds each table through Table and keeps its absolute offset in f, throwing
 * when a table or a usable character map is missing. Ems then maps each char to a glyph through
 * Glyph and adds up the advances, which U16 reads as big-endian values.
 */
using System.Buffers.Binary;

namespace Critterbolt.Tests.View;

/// <summary>How wide the game's font sets a line, in ems, from the font file's own advance
/// widths (its character map and horizontal metrics), as raylib measures a label of one line.</summary>
internal sealed class FontWidths
{
    public static readonly FontWidths Game = new(File.ReadAllBytes(Critterbolt.Content.PathOf("fonts/Fredoka-Bold.ttf")));

    private readonly byte[] f;
    private readonly int unitsPerEm, metrics, advances, cmap;

    private FontWidths(byte[] file)
    {
        f = file;
        unitsPerEm = U16(Table("head") + 18);
        advances = U16(Table("hhea") + 34);
        metrics = Table("hmtx");
        CapHeight = (short)U16(Table("OS/2") + 88) / (float)unitsPerEm;
        int map = Table("cmap");
        for (int i = 0, n = U16(map + 2); i < n; i++)
        {
            int sub = map + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(map + 8 + 8 * i));
            if (U16(map + 4 + 8 * i) == 3 && U16(map + 6 + 8 * i) == 1 && U16(sub) == 4) cmap = sub;
        }
        if (cmap == 0) throw new InvalidDataException("no Unicode character map of format 4");
    }

    /// <summary>The height of a capital, in ems.</summary>
    public float CapHeight { get; }

    public float Ems(string text)
    {
        int sum = 0;
        // Glyphs beyond the last stored advance share it: with 200 advances, glyph 250 reads entry
        // 199.
        foreach (char c in text) sum += U16(metrics + 4 * Math.Min(Glyph(c), advances - 1));
        return sum / (float)unitsPerEm;
    }

    private int Glyph(char c)
    {
        int segments = U16(cmap + 6) / 2;
        int ends = cmap + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            if (c > U16(ends + 2 * i) || c < U16(starts + 2 * i)) continue;
            int delta = (short)U16(deltas + 2 * i), offset = U16(offsets + 2 * i);
            // The sum wraps at 16 bits, and delta may be negative: char 65 with delta -29 gives
            // glyph 36.
            if (offset == 0) return (c + delta) & 0xFFFF;
            // The offset counts from its own position in the file, not from the start of the
            // table.
            int g = U16(offsets + 2 * i + offset + 2 * (c - U16(starts + 2 * i)));
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        // A char outside every segment falls back to glyph 0, whose advance is still added.
        return 0;
    }

    private int Table(string tag)
    {
        for (int i = 0, n = U16(4); i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + 16 * i, 4) == tag)
                return (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(12 + 16 * i + 8));
        throw new InvalidDataException($"no {tag} table");
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
}
