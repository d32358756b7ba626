using System.Buffers.Binary;
using System.Globalization;

namespace Platform.Services;

/// <summary>
/// Checks a TrueType font file before a rasteriser sees it. Rasterisers such as stb_truetype
/// trust the file: an offset that points outside it, a glyph that claims more points than it
/// holds, or a composite glyph made of itself crashes the process or never ends. So every
/// structure they read for the wanted characters is checked here first: the table directory,
/// the tables they need (cmap, head, hhea, hmtx, maxp, loca, glyf), the character map they pick,
/// and each glyph they would draw with all its parts. A font that passes can be rasterised; one
/// that does not is named with its first problem.
/// </summary>
public static class FontCheck
{
    /// <summary>The verdict: <see cref="Problem"/> is null for a usable font; <see cref="Missing"/>
    /// lists the wanted characters it has no glyph for.</summary>
    public sealed record Result(string? Problem, IReadOnlyList<int> Missing)
    {
        public bool IsUsable => Problem is null;
    }

    /// <summary>The most bytes a font file may hold. The game draws Latin text only; its font is
    /// 50 KB, and a font covering most scripts stays under this.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>How deep composite glyphs may nest; real fonts use two or three levels.</summary>
    public const int MaxCompositeDepth = 8;

    private static readonly string[] Needed = { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" };

    public static Result Check(ReadOnlySpan<byte> file, IReadOnlyList<int> codepoints)
    {
        try
        {
            return new Checker(file).Run(codepoints);
        }
        catch (FontProblem p)
        {
            return new Result(p.Message, Array.Empty<int>());
        }
    }

    /// <summary>Characters as a log line shows them: U+0041 'A', ...</summary>
    public static string Describe(IEnumerable<int> codepoints) =>
        string.Join(", ", codepoints.Select(c => string.Create(CultureInfo.InvariantCulture, $"U+{c:X4}") +
                                                 (c is > 32 and < 127 ? $" '{(char)c}'" : "")));

    private sealed class FontProblem(string message) : Exception(message);

    private ref struct Checker
    {
        private readonly ReadOnlySpan<byte> f;
        private (int Offset, int Length) cmap, head, hhea, hmtx, maxp, loca, glyf;
        private int glyphCount, locaFormat, emHeight;
        private Dictionary<int, bool>? checkedGlyphs;

        public Checker(ReadOnlySpan<byte> file) => f = file;

        public Result Run(IReadOnlyList<int> codepoints)
        {
            ReadDirectory();
            ReadHeaders();
            int map = PickCharacterMap();
            checkedGlyphs = new Dictionary<int, bool>();
            // Glyph 0 is drawn for a character the font lacks.
            CheckGlyph(0, 0);
            var missing = new List<int>();
            foreach (int cp in codepoints)
            {
                var (glyph, alternative) = Lookup(map, cp);
                if (glyph == 0 && cp != 0) missing.Add(cp);
                CheckGlyph(glyph, 0);
                // A rasteriser may read the entry either way (with or without the segment's delta).
                if (alternative != glyph) CheckGlyph(alternative, 0);
            }
            return new Result(null, missing);
        }

        private readonly ushort U16(long at) => at >= 0 && at + 2 <= f.Length
            ? BinaryPrimitives.ReadUInt16BigEndian(f.Slice((int)at, 2))
            : throw new FontProblem($"it ends at byte {f.Length}, inside a structure at byte {at}");

        private readonly short S16(long at) => (short)U16(at);

        private readonly uint U32(long at) => at >= 0 && at + 4 <= f.Length
            ? BinaryPrimitives.ReadUInt32BigEndian(f.Slice((int)at, 4))
            : throw new FontProblem($"it ends at byte {f.Length}, inside a structure at byte {at}");

        private readonly byte U8(long at) => at >= 0 && at < f.Length
            ? f[(int)at]
            : throw new FontProblem($"it ends at byte {f.Length}, inside a structure at byte {at}");

        private void ReadDirectory()
        {
            if (f.Length == 0) throw new FontProblem("the file is empty");
            if (f.Length < 12) throw new FontProblem($"it is {f.Length} bytes long, too short for a font");
            uint version = U32(0);
            if (version == 0x4F54544F) throw new FontProblem("it holds PostScript (CFF) outlines; only TrueType outlines are used");
            if (version == 0x74746366) throw new FontProblem("it is a font collection; a single font is needed");
            if (version != 0x00010000 && version != 0x74727565) throw new FontProblem("it is not a TrueType font (no font header)");
            int tables = U16(4);
            if (tables == 0) throw new FontProblem("its table directory is empty");
            long directoryEnd = 12 + 16L * tables;
            if (directoryEnd > f.Length) throw new FontProblem($"its table directory of {tables} tables runs past the end of the file");
            var found = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < tables; i++)
            {
                long record = 12 + 16L * i;
                var tag = Tag(record);
                long offset = U32(record + 8), length = U32(record + 12);
                if (offset < directoryEnd || offset + length > f.Length)
                    throw new FontProblem($"its table '{tag}' (bytes {offset} to {offset + length}) lies outside the file of {f.Length} bytes");
                // A rasteriser takes the first table of a name, so that is the one checked.
                if (!found.Add(tag)) continue;
                var span = ((int)offset, (int)length);
                switch (tag)
                {
                    case "cmap": cmap = span; break;
                    case "head": head = span; break;
                    case "hhea": hhea = span; break;
                    case "hmtx": hmtx = span; break;
                    case "maxp": maxp = span; break;
                    case "loca": loca = span; break;
                    case "glyf": glyf = span; break;
                }
            }
            var absent = Needed.Where(t => !found.Contains(t)).ToArray();
            if (absent.Length > 0) throw new FontProblem($"it has no table {string.Join(", ", absent.Select(t => $"'{t}'"))}");
        }

        private readonly string Tag(long at)
        {
            Span<char> chars = stackalloc char[4];
            for (int i = 0; i < 4; i++)
            {
                byte b = U8(at + i);
                chars[i] = b is >= 32 and < 127 ? (char)b : '?';
            }
            return new string(chars);
        }

        private void ReadHeaders()
        {
            Need(head, 54, "head");
            if (U32(head.Offset + 12) != 0x5F0F3CF5) throw new FontProblem("its 'head' table is damaged (wrong magic number)");
            int unitsPerEm = U16(head.Offset + 18);
            if (unitsPerEm is < 16 or > 16384) throw new FontProblem($"its 'head' table gives {unitsPerEm} units per em, outside 16 to 16384");
            locaFormat = S16(head.Offset + 50);
            if (locaFormat is not (0 or 1)) throw new FontProblem($"its 'head' table gives the unknown glyph index format {locaFormat}");

            Need(maxp, 6, "maxp");
            glyphCount = U16(maxp.Offset + 4);
            if (glyphCount == 0) throw new FontProblem("it has no glyphs");

            Need(hhea, 36, "hhea");
            int ascent = S16(hhea.Offset + 4), descent = S16(hhea.Offset + 6);
            emHeight = ascent - descent;
            // Text is scaled to ascent - descent: a tiny one would blow every glyph up to a giant bitmap.
            if (emHeight < unitsPerEm / 4) throw new FontProblem($"its 'hhea' table gives a line height of {emHeight} units for {unitsPerEm} units per em");
            int metrics = U16(hhea.Offset + 34);
            if (metrics < 1 || metrics > glyphCount) throw new FontProblem($"its 'hhea' table gives {metrics} glyph widths for {glyphCount} glyphs");
            Need(hmtx, 4L * metrics + 2L * (glyphCount - metrics), "hmtx");

            int entry = locaFormat == 0 ? 2 : 4;
            Need(loca, (long)entry * (glyphCount + 1), "loca");
            long previous = 0;
            for (int g = 0; g <= glyphCount; g++)
            {
                long at = GlyphStart(g);
                if (at < previous || at > glyf.Length)
                    throw new FontProblem($"its 'loca' table puts glyph {g} at byte {at} of a 'glyf' table of {glyf.Length} bytes");
                previous = at;
            }
        }

        private readonly long GlyphStart(int g) => locaFormat == 0
            ? 2L * U16(loca.Offset + 2L * g)
            : U32(loca.Offset + 4L * g);

        private static void Need((int Offset, int Length) table, long bytes, string name)
        {
            if (table.Length < bytes) throw new FontProblem($"its '{name}' table is {table.Length} bytes, shorter than the {bytes} it needs");
        }

        /// <summary>The subtable a rasteriser picks (the last Unicode one: Windows Unicode BMP or
        /// full, or any Unicode platform), checked so that every lookup stays inside it.</summary>
        private readonly int PickCharacterMap()
        {
            Need(cmap, 4, "cmap");
            int count = U16(cmap.Offset + 2);
            Need(cmap, 4 + 8L * count, "cmap");
            long chosen = -1;
            for (int i = 0; i < count; i++)
            {
                long record = cmap.Offset + 4 + 8L * i;
                int platform = U16(record), encoding = U16(record + 2);
                if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = U32(record + 4);
            }
            if (chosen < 0) throw new FontProblem("its 'cmap' table has no Unicode character map");
            if (chosen + 4 > cmap.Length) throw new FontProblem($"its character map at byte {chosen} lies outside the 'cmap' table");
            int at = cmap.Offset + (int)chosen;
            int format = U16(at);
            long end = cmap.Offset + (long)cmap.Length;
            switch (format)
            {
                case 4:
                    {
                        int segments = U16(at + 6) / 2;
                        if (segments == 0) throw new FontProblem("its character map has no segments");
                        if (at + 16 + 8L * segments > end) throw new FontProblem($"its character map of {segments} segments runs past the 'cmap' table");
                        // The binary search a rasteriser runs trusts these three fields.
                        int power = 1, log = 0;
                        while (power * 2 <= segments) { power *= 2; log++; }
                        if (U16(at + 8) != 2 * power || U16(at + 10) != log || U16(at + 12) != 2 * segments - 2 * power)
                            throw new FontProblem("its character map has a damaged search header");
                        int last = -1;
                        for (int s = 0; s < segments; s++)
                        {
                            int endCode = U16(at + 14 + 2L * s), startCode = U16(at + 16 + 2L * segments + 2L * s);
                            if (endCode <= last || startCode > endCode) throw new FontProblem($"its character map has segment {s} out of order");
                            last = endCode;
                        }
                        if (last != 0xFFFF) throw new FontProblem("its character map does not end with the segment for U+FFFF");
                        break;
                    }
                case 12:
                    {
                        long groups = U32(at + 12);
                        if (at + 16 + 12 * groups > end) throw new FontProblem($"its character map of {groups} groups runs past the 'cmap' table");
                        long last = -1;
                        for (long g = 0; g < groups; g++)
                        {
                            long start = U32(at + 16 + 12 * g), stop = U32(at + 20 + 12 * g);
                            if (start <= last || stop < start) throw new FontProblem($"its character map has group {g} out of order");
                            last = stop;
                        }
                        break;
                    }
                default:
                    throw new FontProblem($"its Unicode character map has format {format}, which is not checked (formats 4 and 12 are)");
            }
            return at;
        }

        /// <summary>The glyph of a character by the font's rules, and the one a rasteriser that
        /// reads the entry without the segment delta would take.</summary>
        private readonly (int Glyph, int Alternative) Lookup(int map, int cp)
        {
            int format = U16(map);
            if (format == 4)
            {
                if (cp > 0xFFFF) return (0, 0);
                int segments = U16(map + 6) / 2;
                for (int s = 0; s < segments; s++)
                {
                    if (U16(map + 14 + 2L * s) < cp) continue;
                    int start = U16(map + 16 + 2L * segments + 2L * s);
                    if (cp < start) return (0, 0);
                    int delta = S16(map + 16 + 4L * segments + 2L * s);
                    long rangeAt = map + 16 + 6L * segments + 2L * s;
                    int range = U16(rangeAt);
                    if (range == 0) return ((cp + delta) & 0xFFFF, (cp + delta) & 0xFFFF);
                    long entry = rangeAt + range + 2L * (cp - start);
                    if (entry + 2 > cmap.Offset + (long)cmap.Length)
                        throw new FontProblem($"its character map points outside the 'cmap' table for U+{cp:X4}");
                    int raw = U16(entry);
                    return (raw == 0 ? 0 : (raw + delta) & 0xFFFF, raw);
                }
                return (0, 0);
            }
            long groups = U32(map + 12);
            for (long g = 0; g < groups; g++)
            {
                long start = U32(map + 16 + 12 * g), stop = U32(map + 20 + 12 * g);
                if (cp < start || cp > stop) continue;
                long glyph = U32(map + 24 + 12 * g) + (cp - start);
                int id = glyph > int.MaxValue ? int.MaxValue : (int)glyph;
                return (id, id);
            }
            return (0, 0);
        }

        /// <summary>Walks a glyph the way a rasteriser reads it: header, contours, flags and
        /// coordinates of a simple glyph; each part of a composite one, to a bounded depth.</summary>
        private void CheckGlyph(int g, int depth)
        {
            // A glyph number past the last glyph is drawn as nothing.
            if (g < 0 || g >= glyphCount) return;
            if (checkedGlyphs!.TryGetValue(g, out bool done))
            {
                // Met again while its own parts are being checked: it contains itself.
                if (!done) throw new FontProblem($"its glyph {g} is made of itself");
                return;
            }
            if (depth > MaxCompositeDepth) throw new FontProblem($"its glyph {g} nests parts more than {MaxCompositeDepth} deep");
            checkedGlyphs[g] = false;
            long start = GlyphStart(g), stop = GlyphStart(g + 1);
            if (stop > start)
            {
                long length = stop - start, at = glyf.Offset + start;
                string where = $"its glyph {g}";
                if (length < 10) throw new FontProblem($"{where} is {length} bytes, too short for its header");
                int contours = S16(at);
                int xMin = S16(at + 2), yMin = S16(at + 4), xMax = S16(at + 6), yMax = S16(at + 8);
                if (xMin > xMax || yMin > yMax) throw new FontProblem($"{where} has an inverted bounding box");
                // Bitmaps are made from the box: keep them a few lines high at most.
                long limit = 4L * emHeight;
                if (xMax - xMin > limit || yMax - yMin > limit) throw new FontProblem($"{where} has a bounding box of {xMax - xMin} x {yMax - yMin} units, far larger than a line");
                if (contours > 0) CheckOutline(at, length, contours, where, (xMin, yMin, xMax, yMax));
                else if (contours < 0) CheckParts(at, length, where, depth);
            }
            checkedGlyphs[g] = true;
        }

        private readonly void CheckOutline(long at, long length, int contours, string where, (int XMin, int YMin, int XMax, int YMax) box)
        {
            long end = at + length;
            long p = at + 10;
            if (p + 2L * contours + 2 > end) throw new FontProblem($"{where} has {contours} contours, more than it holds");
            int lastPoint = -1;
            for (int c = 0; c < contours; c++)
            {
                int endPoint = U16(p + 2L * c);
                if (endPoint <= lastPoint) throw new FontProblem($"{where} has contour {c} out of order");
                lastPoint = endPoint;
            }
            int points = lastPoint + 1;
            p += 2L * contours;
            int instructions = U16(p);
            p += 2 + instructions;
            var flags = new byte[points];
            for (int i = 0; i < points;)
            {
                if (p >= end) throw new FontProblem($"{where} ends inside its point flags");
                byte flag = f[(int)p++];
                int repeat = 0;
                if ((flag & 8) != 0)
                {
                    if (p >= end) throw new FontProblem($"{where} ends inside its point flags");
                    repeat = f[(int)p++];
                }
                for (int k = 0; k <= repeat && i < points; k++) flags[i++] = flag;
            }
            // Points far outside the box would be drawn outside the bitmap made for it.
            long slackX = Math.Max(box.XMax - box.XMin, 64), slackY = Math.Max(box.YMax - box.YMin, 64);
            var xs = new long[points];
            long x = 0, y = 0;
            for (int i = 0; i < points; i++) xs[i] = x = Step(ref p, end, flags[i], 2, 16, x, where);
            for (int i = 0; i < points; i++)
            {
                y = Step(ref p, end, flags[i], 4, 32, y, where);
                if (xs[i] < box.XMin - slackX || xs[i] > box.XMax + slackX || y < box.YMin - slackY || y > box.YMax + slackY)
                    throw new FontProblem($"{where} has point {i} at ({xs[i]}, {y}), far outside its box");
            }
        }

        /// <summary>The next coordinate from a short (one byte, sign in a flag) or long (two
        /// bytes) delta, or the same one repeated.</summary>
        private readonly long Step(ref long p, long end, byte flag, int shortBit, int sameBit, long value, string where)
        {
            if ((flag & shortBit) != 0)
            {
                if (p + 1 > end) throw new FontProblem($"{where} ends inside its coordinates");
                int d = f[(int)p++];
                return value + ((flag & sameBit) != 0 ? d : -d);
            }
            if ((flag & sameBit) != 0) return value;
            if (p + 2 > end) throw new FontProblem($"{where} ends inside its coordinates");
            int delta = S16(p);
            p += 2;
            return value + delta;
        }

        private void CheckParts(long at, long length, string where, int depth)
        {
            long end = at + length, p = at + 10;
            while (true)
            {
                if (p + 4 > end) throw new FontProblem($"{where} ends inside its list of parts");
                int flags = U16(p), part = U16(p + 2);
                p += 4;
                // Parts placed by matching points instead of by offsets are not drawn by every
                // rasteriser (some stop the process on them).
                if ((flags & 0x2) == 0) throw new FontProblem($"{where} places a part by matching points, which is not supported");
                p += (flags & 0x1) != 0 ? 4 : 2;
                if ((flags & 0x8) != 0) p += 2;
                else if ((flags & 0x40) != 0) p += 4;
                else if ((flags & 0x80) != 0) p += 8;
                if (p > end) throw new FontProblem($"{where} ends inside its list of parts");
                if (part >= glyphCount) throw new FontProblem($"{where} is made of glyph {part}, past the last glyph {glyphCount - 1}");
                CheckGlyph(part, depth + 1);
                if ((flags & 0x20) == 0) break;
            }
        }
    }
}
