/*
 * Builds the cases that replace the game's font file with damaged, foreign or unreadable content.
 * All reads the shipped font once and derives the variants from it or from seeded random bytes;
 * Put wraps each in an Attack that writes it over the sandbox's copy. Plant runs later and holds
 * on to its array, so each variant needs an array of its own and the shared ttf must never be
 * changed.
 */
using System.Buffers.Binary;

namespace Critterbolt.Fuzz;

/// <summary>The font: cut short, random, its table directory lying, and what is not a file.</summary>
internal static class FontAttacks
{
    private const string Family = "fonts";
    private const string Font = "fonts/Fredoka-Bold.ttf";

    public static IEnumerable<Attack> All(Corpus c)
    {
        var ttf = c.Original(Font);
        string[] named = ["Fredoka-Bold.ttf"];
        Attack Put(string name, byte[] bytes, bool refused = true) =>
            new(Family, name) { Plant = sb => sb.Bytes(sb.Content(Font), bytes), Named = refused ? named : [] };

        // The lengths sit around the format's edges: the header is 12 bytes and each table record
        // 16, so 28 ends right after the first record.
        foreach (int n in new[] { 1, 4, 11, 12, 13, 16, 28, 100, 300, 1000, 5000, 20000 })
            yield return Put($"cut to {n} bytes", Corpus.Cut(ttf, n));
        foreach (int q in new[] { 1, 2, 3, 5, 7, 9 })
            yield return Put($"cut to {q}/10", Corpus.Cut(ttf, ttf.Length * q / 10));
        yield return Put("one byte short", Corpus.Cut(ttf, ttf.Length - 1), refused: false);
        foreach (int n in new[] { 1, 16, 100, 4096, 65536, 1 << 20 })
            for (int k = 0; k < 2; k++)
                yield return Put($"random {n} bytes #{k}", c.RandomBytes($"font random {n} {k}", n));
        foreach (var tag in new[] { "true", "OTTO", "ttcf", "wOFF" })
        {
            var b = c.RandomBytes("font sfnt " + tag, 5000);
            // The "true" case gets the TrueType version number, not its four letters; the other
            // tags are written as text.
            if (tag == "true") BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
            else System.Text.Encoding.ASCII.GetBytes(tag, b);
            yield return Put($"{tag} header, random after it", b);
        }
        foreach (ushort n in new ushort[] { 0, 1, 0xFFFF })
        {
            var b = (byte[])ttf.Clone();
            // Bytes 4 and 5 hold the table count. 65,535 records would need a directory of over 1
            // MB.
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), n);
            yield return Put($"{n} tables in the directory", b, refused: n != 1);
        }
        // Each table's record in the directory claiming an offset or a length past the file.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            var tagName = System.Text.Encoding.ASCII.GetString(ttf, rec, 4).Trim();
            // An offset of 0xFFFFFFF0 also wraps 32-bit sums: adding 0x20 gives 0x10. Zero lengths
            // expect a refusal only for the five tables named below.
            foreach (var (field, at, value) in new[] { ("offset", 8, 0xFFFFFFF0u), ("length", 12, 0xFFFFFFF0u), ("length", 12, 0u) })
            {
                var b = (byte[])ttf.Clone();
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(rec + at), value);
                yield return Put($"table {tagName} {field} 0x{value:X}", b, refused: value != 0 || tagName is "head" or "cmap" or "glyf" or "loca" or "maxp");
            }
            var zeroed = (byte[])ttf.Clone();
            uint off = BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 8)), len = BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 12));
            // A table reaching past the end is left as it is, because AsSpan would throw.
            if (off + len <= zeroed.Length) zeroed.AsSpan((int)off, (int)len).Fill(0xFF);
            yield return Put($"table {tagName} filled with 0xFF", zeroed, refused: false);
        }
        // Starting at 12 spares the header. Places may repeat, so n is the most that changes.
        foreach (int n in new[] { 1, 10, 100, 1000 })
            for (int k = 0; k < 4; k++)
                yield return Put($"{n} bytes changed #{k}", c.Flipped($"font flip {n} {k}", ttf, n, 12), refused: false);
        yield return Put("a PNG", c.Original("tiles/05-fox.png"));
        yield return Put("a WAV", c.Original("sounds/click.wav"));
        yield return Put("text", "this is not a font\n"u8.ToArray());
        yield return Put("40 MB of random bytes", c.RandomBytes("font 40 MB", 40 << 20));
        yield return Put("the font then 40 MB more", [.. ttf, .. new byte[40 << 20]], refused: false);
        foreach (var (name, plant) in Families.NotAFile(3L << 30))
            yield return new(Family, name) { Plant = sb => plant(sb, sb.Content(Font)), Named = named };
    }
}
