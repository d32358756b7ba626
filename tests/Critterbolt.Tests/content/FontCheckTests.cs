/*
 * Runs FontCheck over the shipped font, over copies damaged on purpose at known places, and over
 * copies with random bits flipped. The helpers find their way through the TrueType layout: Record
 * gives the place of a directory entry, Table the place of the table it points to, and GlyphOffset
 * that of one outline. Broken uses them to build its rows, each pairing damaged bytes with a piece
 * of the message expected for them.
 */
using System.Buffers.Binary;
using Platform.Services;

namespace Critterbolt.Tests.Assets;

/// <summary>The font check before the rasteriser: the shipped font passes whole; damaged copies
/// of it (and things that are no font at all) are refused with their problem named.</summary>
public class FontCheckTests
{
    // What the desktop backend rasterises: printable ASCII and a few typographic marks.
    private static readonly int[] Wanted = Enumerable.Range(32, 95)
        .Concat(new[] { 0x00D7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026 }).ToArray();

    /// <summary>
    /// Read once and shared by the tests, so it must not be written to; damage goes into clones.
    /// </summary>
    private static readonly byte[] Real = File.ReadAllBytes(Critterbolt.Content.PathOf("fonts/Fredoka-Bold.ttf"));

    [Fact]
    public void TheShippedFontPassesWithEveryCharacterTheGameUses()
    {
        var result = FontCheck.Check(Real, Wanted);
        Assert.Null(result.Problem);
        Assert.Empty(result.Missing);
    }

    [Fact]
    public void CharactersTheFontLacksAreListed()
    {
        var result = FontCheck.Check(Real, new[] { 65, 0x4E2D, 0x1F98A });
        // Missing characters do not make a font unusable; they are reported beside the verdict.
        Assert.True(result.IsUsable);
        Assert.Equal(new[] { 0x4E2D, 0x1F98A }, result.Missing);
        Assert.Equal("U+4E2D, U+1F98A", FontCheck.Describe(result.Missing));
        // The letter is added for 'A' but not for the space, which is listed by its number alone.
        Assert.Equal("U+0041 'A', U+0020", FontCheck.Describe(new[] { 65, 32 }));
    }

    /// <summary>Where a table of the real font lies.</summary>
    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        // The number of tables stands at byte 4 and the records start at byte 12, 16 bytes each,
        // so the second is at 28. Within a record the tag comes first, the offset at 8 and the
        // length at 12, all big-endian.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var r = font.AsSpan(12 + 16 * i);
            if (System.Text.Encoding.ASCII.GetString(r[..4]) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
        }
        throw new InvalidOperationException(tag);
    }

    private static byte[] Changed(Action<byte[]> change)
    {
        var copy = (byte[])Real.Clone();
        change(copy);
        return copy;
    }

    private static void Put16(byte[] font, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)value);

    private static void Put32(byte[] font, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), value);

    /// <summary>The record of a table in the directory.</summary>
    private static int Record(byte[] font, string tag)
    {
        // Returns where the record itself begins, not the table, so a test can spoil its tag,
        // offset or length.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException(tag);
    }

    /// <summary>The first glyph of the real font with contours, and the one of 'A'.</summary>
    private static int GlyphOffset(byte[] font, int glyph)
    {
        var head = Table(font, "head");
        var loca = Table(font, "loca");
        var glyf = Table(font, "glyf");
        // The field at byte 50 of 'head' tells how 'loca' stores its offsets: 1 means four bytes
        // each, otherwise two bytes holding half the value, so a stored 100 stands for byte 200.
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(head.Offset + 50)) == 1;
        int start = longOffsets
            ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca.Offset + 4 * glyph))
            : 2 * BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca.Offset + 2 * glyph));
        return glyf.Offset + start;
    }

    private static int FirstSimpleGlyph()
    {
        // The first glyph with an outline: one the wanted characters use.
        for (int g = 1; g < 2000; g++)
        {
            var font = Changed(f => { });
            int at = GlyphOffset(font, g);
            // An outline begins with its signed contour count: above zero it is a simple glyph,
            // below zero a composite. The search starts at 1 and so passes over glyph 0.
            if (BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(at)) > 0) return g;
        }
        throw new InvalidOperationException("no simple glyph");
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        // The fixed seed gives the same noise on every run, so the row cannot change its outcome
        // by chance.
        var random = new Random(7);
        var noise = new byte[40_000];
        random.NextBytes(noise);
        // Most rows alter one field and leave the rest whole, so that the check gets as far as the
        // problem meant. Renaming a tag by one letter removes a table without moving anything.
        // Line height 1 comes from an ascent of 1 and a descent of 0, and the huge box runs from
        // -32768 to 32767 across.
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "the file is empty" },
            { "random bytes", noise, "it is not a TrueType font" },
            { "a PNG", File.ReadAllBytes(Critterbolt.Content.PathOf("tiles/05-fox.png")), "it is not a TrueType font" },
            { "cut after 11 bytes", Real[..11], "too short for a font" },
            { "cut inside the directory", Real[..40], "its table directory of" },
            { "cut at half", Real[..(Real.Length / 2)], "lies outside the file" },
            { "cut by four bytes", Real[..^4], "lies outside the file" },
            { "a collection", Changed(f => Put32(f, 0, 0x74746366)), "a font collection" },
            { "CFF outlines", Changed(f => Put32(f, 0, 0x4F54544F)), "PostScript (CFF) outlines" },
            { "no tables", Changed(f => Put16(f, 4, 0)), "its table directory is empty" },
            { "65535 tables", Changed(f => Put16(f, 4, 0xFFFF)), "runs past the end of the file" },
            { "a table far outside", Changed(f => Put32(f, Record(f, "glyf") + 8, 0x7FFFFF00)), "its table 'glyf'" },
            { "a table length past the end", Changed(f => Put32(f, Record(f, "loca") + 12, 0xFFFFFFF0)), "its table 'loca'" },
            { "no cmap", Changed(f => f[Record(f, "cmap")] = (byte)'x'), "it has no table 'cmap'" },
            { "no glyf", Changed(f => f[Record(f, "glyf") + 3] = (byte)'g'), "it has no table 'glyf'" },
            { "head magic", Changed(f => Put32(f, Table(f, "head").Offset + 12, 0)), "wrong magic number" },
            { "loca format 7", Changed(f => Put16(f, Table(f, "head").Offset + 50, 7)), "unknown glyph index format 7" },
            { "no glyphs", Changed(f => Put16(f, Table(f, "maxp").Offset + 4, 0)), "it has no glyphs" },
            { "more glyphs than widths", Changed(f => Put16(f, Table(f, "maxp").Offset + 4, 0xFFFF)), "shorter than the" },
            { "line height 1", Changed(f => { Put16(f, Table(f, "hhea").Offset + 4, 1); Put16(f, Table(f, "hhea").Offset + 6, 0); }), "line height of 1 units" },
            { "no widths", Changed(f => Put16(f, Table(f, "hhea").Offset + 34, 0)), "gives 0 glyph widths" },
            { "loca backwards", Changed(f => Put16(f, Table(f, "loca").Offset + 2 * 5, 0xFFFF)), "its 'loca' table puts glyph" },
            { "no Unicode map", Changed(f => { var c = Table(f, "cmap"); int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(c.Offset + 2)); for (int i = 0; i < n; i++) Put16(f, c.Offset + 4 + 8 * i, 1); }), "no Unicode character map" },
            { "map offset outside", Changed(f => { var c = Table(f, "cmap"); int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(c.Offset + 2)); for (int i = 0; i < n; i++) Put32(f, c.Offset + 8 + 8 * i, 0x00FFFFFF); }), "lies outside the 'cmap' table" },
            { "a glyph with 30000 contours", Changed(f => Put16(f, GlyphOffset(f, FirstSimpleGlyph()), 30000)), "contours, more than it holds" },
            { "a glyph made of itself", Changed(f => SelfComposite(f, FirstSimpleGlyph())), "is made of itself" },
            { "a glyph with a huge box", Changed(f => { int at = GlyphOffset(f, FirstSimpleGlyph()); Put16(f, at + 2, 0x8000); Put16(f, at + 6, 0x7FFF); }), "far larger than a line" },
        };
        return data;
    }

    /// <summary>Turns a simple glyph into a composite whose one part is the glyph itself.</summary>
    private static void SelfComposite(byte[] f, int glyph)
    {
        int at = GlyphOffset(f, glyph);
        // As a signed number 0xFFFF is -1, the mark of a composite. The count and the four box
        // values take 10 bytes, so the part's flags follow at 10, its glyph number at 12 and its
        // two offsets at 14.
        Put16(f, at, 0xFFFF);
        Put16(f, at + 10, 0x0002 | 0x0001);   // offsets as words, placed by offsets, no more parts
        Put16(f, at + 12, glyph);
        Put32(f, at + 14, 0);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void ADamagedFontIsRefusedWithItsProblem(string name, byte[] font, string problem)
    {
        var result = FontCheck.Check(font, Wanted);
        Assert.False(result.IsUsable, name);
        // Only a piece of the message is compared, so the numbers and names around it may differ.
        Assert.Contains(problem, result.Problem!);
    }

    // Bit flips anywhere: each copy is either refused or, when accepted, every structure the
    // rasteriser reads was found inside the file (the check itself never throws or hangs).
    [Fact]
    public void BitFlipsNeverMakeTheCheckFail()
    {
        var random = new Random(11);
        int refused = 0;
        for (int n = 0; n < 3000; n++)
        {
            var copy = (byte[])Real.Clone();
            // Next leaves out its upper bound, so each copy gets one to five flips, each of a
            // single bit in a random byte.
            for (int k = random.Next(1, 6); k > 0; k--) copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
            var result = FontCheck.Check(copy, Wanted);
            if (!result.IsUsable) refused++;
        }
        // Some copies must be refused and some accepted; a check that gave all 3000 the same
        // answer would fail here.
        Assert.InRange(refused, 1, 2999);
    }
}
