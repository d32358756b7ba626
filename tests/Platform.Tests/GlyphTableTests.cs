/*
 * Writes a small glyph table to bytes and reads it back, then damages the bytes and expects the
 * reader to refuse them. Write and TryRead are called directly, without an engine or a host. The
 * caller states how many glyphs it expects, and the table must match that count exactly.
 */
using System.Buffers.Binary;
using Platform.Services;
using static Platform.Services.GlyphTable;

namespace Platform.Tests;

public class GlyphTableTests
{
    /// <summary>
    /// Negative, fractional and larger values are mixed in, so a lost sign, a rounding or a code
    /// point cut to one byte would break the equality.
    /// </summary>
    private static readonly Glyph[] Glyphs =
    [
        new(32, 0, 0, 24, 4f, 4f, 0f, 0f),
        new('A', -2, 17, 61, 40.5f, 4f, 63f, 71f),
        new(0x2026, 3, 60, 80, 0.25f, 120f, 77f, 12f),
    ];

    private static readonly int[] Missing = [0x2026];

    [Fact]
    public void A_table_reads_back_as_it_was_written()
    {
        Assert.True(TryRead(Write(Glyphs, Missing), Glyphs.Length, out var glyphs, out var missing));
        Assert.Equal(Glyphs, glyphs);
        Assert.Equal(Missing, missing);
        // A table that lacks no glyph is valid and gives an empty list.
        Assert.True(TryRead(Write(Glyphs, []), Glyphs.Length, out _, out var none));
        Assert.Empty(none);
    }

    // Each a change to a good table; none may be read.
    public static TheoryData<string> Changes => new() { "another glyph count asked", "a byte short", "a byte over", "more lacking than glyphs", "lacking negative", "empty" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_table_that_does_not_add_up_is_refused(string change)
    {
        var table = Write(Glyphs, Missing);
        int asked = Glyphs.Length;
        switch (change)
        {
            case "another glyph count asked": asked++; break;
            case "a byte short": table = table[..^1]; break;
            case "a byte over": table = [.. table, 0]; break;
            // The little-endian integer at byte 4 counts the lacking glyphs. Here it says 4 for a
            // table of 3, which cannot be.
            case "more lacking than glyphs": BinaryPrimitives.WriteInt32LittleEndian(table.AsSpan(4), Glyphs.Length + 1); break;
            case "lacking negative": BinaryPrimitives.WriteInt32LittleEndian(table.AsSpan(4), -1); break;
            case "empty": table = []; break;
        }
        Assert.False(TryRead(table, asked, out _, out _));
    }
}
