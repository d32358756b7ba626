/*
 * Yields one attack after another, each planting a damaged or strange levels.json in a sandbox's
 * content folder and allowing exit code 0 or 1. Nearly all go through Text, which encodes a string
 * as UTF-8, and Put, which wraps bytes in an Attack; Row builds a one-row table with a single
 * field spoiled. A refused attack lists the file name for the run's log or terminal lines to
 * mention, and the others list no name. The iterator is lazy, so each payload is built only when
 * the enumeration reaches it.
 */
using System.Text;

namespace Critterbolt.Fuzz;

/// <summary>The level table: damaged JSON, wrong types, huge numbers, deep nesting, surrogates,
/// huge files, and what is not a file. A refused table may stop the start (exit 1) or give way
/// to a built-in one, never touching the save.</summary>
internal static class LevelTableAttacks
{
    private const string Family = "level table";
    private const string Table = "levels.json";

    /// <summary>
    /// Row and the missing-field attacks both loop over this list, so a field added here is
    /// attacked at once, with "0" as its sound value unless Plain gives another.
    /// </summary>
    private static readonly string[] Fields = ["row", "col", "maxItem", "time", "swapModeLv"];

    public static IEnumerable<Attack> All(Corpus c)
    {
        var json = c.Original(Table);
        var text = Encoding.UTF8.GetString(json);
        string[] named = ["levels.json"];
        Attack Put(string name, byte[] bytes, bool refused = true) => new(Family, name)
        {
            Plant = sb => sb.Bytes(sb.Content(Table), bytes),
            Named = refused ? named : [],
            Exits = [0, 1],
        };
        Attack Text(string name, string t, bool refused = true) => Put(name, Encoding.UTF8.GetBytes(t), refused);
        // Row("col", "-1") gives {"levels": [{"row": 4, "col": -1, "maxItem": 3, "time": 0,
        // "swapModeLv": 0}]}. A field outside Fields spoils nothing and gives a plain row.
        string Row(string field, string value) =>
            "{\"levels\": [" + string.Join(", ", Fields.Select(f => $"\"{f}\": " + (f == field ? value : Plain(f)))).Insert(0, "{") + "}]}";

        foreach (int n in new[] { 1, 2, 10, 13, 50, 100, 200 })
            yield return Put($"cut to {n} bytes", Corpus.Cut(json, n));
        foreach (int q in new[] { 1, 3, 5, 7, 9 })
            yield return Put($"cut to {q}/10", Corpus.Cut(json, json.Length * q / 10));
        // Trailing white space is trimmed first, or the cut would take a newline and leave the
        // JSON whole. The count is in bytes, since Cut works on the encoded table.
        yield return Put("last byte cut", Corpus.Cut(json, Encoding.UTF8.GetByteCount(text.TrimEnd()) - 1));
        foreach (int n in new[] { 1, 64, 4096, 1 << 20 })
            yield return Put($"random {n} bytes", c.RandomBytes("levels random " + n, n));
        // Changed bytes may land where the table stays readable, so no name is demanded.
        foreach (int n in new[] { 1, 5, 50 })
            for (int k = 0; k < 4; k++)
                yield return Put($"{n} bytes changed #{k}", c.Flipped($"levels flip {n} {k}", json, n), refused: false);

        foreach (var (name, value) in new[]
                 {
                     ("levels a number", "5"), ("levels a string", "\"x\""), ("levels null", "null"), ("levels an object", "{}"),
                     ("levels empty", "[]"), ("levels of numbers", "[1, 2]"), ("levels of null", "[null]"), ("levels of lists", "[[4, 4, 3, 0, 0]]"),
                 })
            yield return Text(name, "{\"levels\": " + value + "}");
        // The trailing comma is made by peeling off the final brace and bracket and putting them
        // back after a comma, so the text ends in ",]}".
        foreach (var (name, t) in new[]
                 {
                     ("a bare list", "[{\"row\": 4, \"col\": 4, \"maxItem\": 3, \"time\": 0, \"swapModeLv\": 0}]"), ("no levels key", "{\"level\": []}"), ("null", "null"),
                     ("a number", "42"), ("a string", "\"levels\""), ("an empty object", "{}"), ("whitespace", "   \n\t "),
                     ("comments", "// table\n" + text), ("a trailing comma", text.TrimEnd().TrimEnd('}').TrimEnd().TrimEnd(']') + ",]}"),
                     ("garbage after it", text + "}}}"), ("two tables", text + text),                      ("single quotes", text.Replace('"', '\'')),
                 })
            yield return Text(name, t);

        // Each entry is raw JSON, so strings carry their own quotes. The first three lie one past
        // the range of int (above, below) and of long (above); 1e308 fits a double and 1e309 does
        // not.
        string[] values =
        [
            "2147483648", "-2147483649", "9223372036854775808", "1e308", "1e309", "-1e309", "-1", "0", "-0", "4.5", "1000000",
            "\"4\"", "null", "true", "[]", "{}", "\"\"",
        ];
        // 17 values in 5 fields make 85 attacks. No name is demanded for -0 in any field, for 0,
        // -1 and 4.5 in time, or for 0 in swapModeLv; a row of 0 must still be named.
        foreach (var field in Fields)
            foreach (var v in values)
                yield return Text($"{field} {v}", Row(field, v), refused: !(v is "-0" || (v is "0" or "-1" or "4.5" && field == "time") || (v is "0" && field == "swapModeLv")));
        foreach (var field in Fields)
            yield return Text($"no {field}", "{\"levels\": [{" + string.Join(", ", Fields.Where(f => f != field).Select(f => $"\"{f}\": {Plain(f)}")) + "}]}");
        // Stripping the table's opening brace lets another key be spliced in front, giving
        // {"levels": [], "levels": [...]}.
        yield return Text("levels twice", "{\"levels\": [], " + text.TrimStart().TrimStart('{'), refused: false);
        yield return Text("an extra field", Row("", "").Replace("{\"row\"", "{\"colour\": \"red\", \"row\"", StringComparison.Ordinal), refused: false);
        yield return Text("a key 10,000 characters long", "{\"" + new string('k', 10_000) + "\": 1, " + text.TrimStart().TrimStart('{'), refused: false);

        // The text around the nesting adds levels of its own: at 64 the three documents are 65, 67
        // and 66 deep.
        foreach (int depth in new[] { 64, 1000, 100_000, 1_000_000 })
        {
            yield return Text($"levels nested {depth} deep", "{\"levels\": " + new string('[', depth) + new string(']', depth) + "}");
            yield return Text($"a row nested {depth} deep", Row("row", new string('[', depth) + new string(']', depth)));
            yield return Text($"objects nested {depth} deep", "{\"levels\": [" + Repeat("{\"a\": ", depth) + "1" + new string('}', depth) + "]}");
        }
        yield return Text("nesting never closed", "{\"levels\": " + new string('[', 500_000));

        // The surrogates are written as JSON escapes, in plain ASCII. A real unpaired surrogate in
        // the C# string would be replaced during UTF-8 encoding and never reach the file.
        foreach (var (name, t) in new[]
                 {
                     ("an unpaired high surrogate in a key", "{\"\\ud800levels\": [], " + text.TrimStart().TrimStart('{')),
                     ("an unpaired high surrogate as the key", text.Replace("\"levels\"", "\"\\ud800levels\"", StringComparison.Ordinal)),
                     ("an unpaired low surrogate in a field name", text.Replace("\"row\"", "\"\\udc00row\"", StringComparison.Ordinal)),
                     ("an unpaired surrogate as a value", Row("row", "\"\\ud800\"")),
                     ("a NUL in a key", text.Replace("\"col\"", "\"c\\u0000ol\"", StringComparison.Ordinal)),
                     ("a bad escape", text.Replace("\"row\"", "\"r\\qow\"", StringComparison.Ordinal)),
                 })
            yield return Text(name, t);
        // UTF-8 encoding cannot produce 0xFF, so a 1 holds its place and is swapped afterwards.
        yield return Put("a byte 0xFF in a key", Encoding.UTF8.GetBytes("{\"lev\u0001els\": []}").Select(b => b == 1 ? (byte)0xFF : b).ToArray());
        // 0xC0 0xB4 is a two-byte spelling of "4" (0x34), which UTF-8 forbids; a lax decoder would
        // read a row of 4.
        yield return Put("an overlong encoding", [.. "{\"levels\": [{\"row\": "u8, 0xC0, 0xB4, .. "}]}"u8]);
        yield return Put("a byte-order mark", [0xEF, 0xBB, 0xBF, .. json], refused: false);
        yield return Put("UTF-16", Encoding.Unicode.GetBytes(text));

        // Each row takes 62 characters and a comma, so this table is about 6.3 MB of valid JSON.
        var many = new StringBuilder("{\"levels\": [");
        for (int i = 0; i < 100_000; i++) many.Append(i == 0 ? "" : ",").Append("{\"row\": 4, \"col\": 4, \"maxItem\": 3, \"time\": 0, \"swapModeLv\": 0}");
        yield return Text("100,000 levels", many.Append("]}").ToString(), refused: false);
        yield return Text("a string of 30 MB", Row("row", "\"" + new string('9', 30 << 20) + "\""));
        // Trailing spaces are legal JSON, so only the size sets this table apart from the
        // original.
        yield return Text("the table then 60 MB of spaces", text + new string(' ', 60 << 20));
        yield return Text("a number of 1,000,000 digits", Row("maxItem", new string('7', 1_000_000)));
        // The L matters: 3 << 30 overflows an int, while 3L << 30 is 3,221,225,472.
        foreach (var (name, plant) in Families.NotAFile(3L << 30))
            yield return new(Family, name) { Plant = sb => plant(sb, sb.Content(Table)), Named = named, Exits = [0, 1] };
    }

    private static string Plain(string field) => field switch { "row" or "col" => "4", "maxItem" => "3", _ => "0" };

    /// <summary>
    /// The builder gets its full size up front: 1,000,000 copies of a 6-character piece need
    /// 6,000,000 characters.
    /// </summary>
    private static string Repeat(string s, int n) => new StringBuilder(s.Length * n).Insert(0, s, n).ToString();
}
