/*
 * Builds the cases that put something damaged or unexpected where the game keeps its data and its
 * log. All chains one generator per subject, and each generator yields Attack objects. An Attack's
 * Plant prepares a Sandbox, its Launch says how the game is started, and its Named holds the name
 * or path a refusal should mention, or nothing when no refusal is expected. Enumerating the cases
 * only builds them in memory; the disk is touched when a Plant runs, so a Plant must rely on
 * nothing but its sandbox and the values it captured.
 */
using System.Text;

namespace Critterbolt.Fuzz;

/// <summary>Every file of the data folder and the log: damaged, wrong types, a byte-order mark,
/// links, pipes, devices, folders, locked ones, temp files left behind; and the folders themselves.</summary>
internal static class DataFolderAttacks
{
    private const string Family = "data folder";

    public static IEnumerable<Attack> All(Corpus c)
    {
        foreach (var a in Store("prefs.json", c)) yield return a;
        foreach (var a in Store("records.json", c)) yield return a;
        foreach (var a in Store("settings.json", c)) yield return a;
        foreach (var a in Window(c)) yield return a;
        foreach (var a in Lock()) yield return a;
        foreach (var a in LogFile()) yield return a;
        foreach (var a in Temp()) yield return a;
        foreach (var a in Folders()) yield return a;
    }

    /// <summary>
    /// Joins the file name to the sandbox's data folder only when Plant runs, so a case is tied to
    /// no folder beforehand. A refusal is expected unless the caller says otherwise. With nobody
    /// set, the launch is a copy of Attack.Title with AsNobody on; the permission cases need it
    /// because root ignores mode bits.
    /// </summary>
    private static Attack At(string name, string file, Action<Sandbox, string> plant, bool refused = true, bool nobody = false) =>
        new(Family, name)
        {
            Plant = sb => plant(sb, Path.Combine(sb.Data, file)),
            Named = refused ? [file] : [],
            Launch = nobody ? Attack.Title with { AsNobody = true } : Attack.Title,
        };

    /// <summary>
    /// Runs one set of cases against whichever JSON store it is given. The file name goes into the
    /// case names, which keeps the stores apart, and into the name that seeds the random bytes, so
    /// each store gets noise of its own.
    /// </summary>
    private static IEnumerable<Attack> Store(string file, Corpus c)
    {
        string Doc(string values) => "{\"version\": 1, \"values\": {" + values + "}}";
        const string Level = "\"LV_CLASS112C_N111\"";
        var good = Encoding.UTF8.GetBytes(Doc(Level + ": {\"type\": \"int\", \"value\": 4}, \"MUSIC\": {\"type\": \"int\", \"value\": 1}"));
        Attack Put(string name, byte[] bytes, bool refused = true) => At($"{file} {name}", file, (sb, p) => sb.Bytes(p, bytes), refused);
        Attack Text(string name, string t, bool refused = true) => Put(name, Encoding.UTF8.GetBytes(t), refused);

        // The whole document is 114 bytes, so all four lengths really cut it: 1 leaves the opening
        // brace, 10 ends after the "version" key, 30 stops inside the level's key and 60 just
        // before the closing quote of "int".
        foreach (int n in new[] { 1, 10, 30, 60 }) yield return Put($"cut to {n} bytes", Corpus.Cut(good, n));
        yield return Put("random 500 bytes", c.RandomBytes(file + " random", 500));
        yield return Put("empty", []);
        yield return Put("a byte-order mark, then the file", [0xEF, 0xBB, 0xBF, .. good], refused: false);
        yield return Put("only a byte-order mark", [0xEF, 0xBB, 0xBF]);
        // GetBytes adds no byte-order mark, so this is bare little-endian UTF-16, with a zero byte
        // after each ASCII character and nothing at the start to announce it.
        yield return Put("UTF-16", Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(good)));
        // The values are raw JSON pasted into a sound document, so the fault lies in the entry
        // alone. 2147483648 is one more than an int holds and 1e309 is beyond the largest double.
        // The 10 MB board is made of valid base64 letters, a multiple of four of them, so only its
        // size is unusual.
        foreach (var (name, values) in new[]
                 {
                     ("a level that is text", Level + ": {\"type\": \"int\", \"value\": \"four\"}"),
                     ("a level stored as a float", Level + ": {\"type\": \"float\", \"value\": \"4.5\"}"),
                     ("a level of 2147483648", Level + ": {\"type\": \"int\", \"value\": 2147483648}"),
                     ("a level of 1e309", Level + ": {\"type\": \"int\", \"value\": 1e309}"),
                     ("a level of -5", Level + ": {\"type\": \"int\", \"value\": -5}"),
                     ("a value without a type", Level + ": {\"value\": 4}"),
                     ("a type of its own", Level + ": {\"type\": \"quaternion\", \"value\": 4}"),
                     ("a value that is a list", Level + ": [1, 2]"),
                     ("a value that is null", Level + ": null"),
                     ("a board that is not base64", "\"MRIfX_221S1S_N111\": {\"type\": \"string\", \"value\": \"%%%\"}"),
                     ("a board of 10 MB", "\"MRIfX_221S1S_N111\": {\"type\": \"string\", \"value\": \"" + new string('A', 10 << 20) + "\"}"),
                     ("an unpaired surrogate in a key", "\"\\ud800LV\": {\"type\": \"int\", \"value\": 1}"),
                 })
            // Only the saved game has these keys: elsewhere they are unknown ones, left alone.
            yield return Text(name, Doc(values), refused: file == "prefs.json");
        yield return Text("values a list", "{\"version\": 1, \"values\": []}");
        yield return Text("version 99", "{\"version\": 99, \"values\": {}}", refused: false);
        yield return Text("a list", "[1, 2, 3]");
        // The brackets balance, so depth is the only oddity here. In the next case the spaces
        // follow a complete document, which JSON allows, so size is the only one.
        yield return Text("nested 100,000 deep", "{\"version\": 1, \"values\": " + new string('[', 100_000) + new string(']', 100_000) + "}");
        yield return Text("17 MB of spaces", Encoding.UTF8.GetString(good) + new string(' ', 17 << 20));
        // 3L << 30 is 3,221,225,472 bytes, more than an int can count, and the L keeps the shift
        // itself from overflowing. "empty" is dropped because it is already made above.
        foreach (var (name, plant) in Families.NotAFile(3L << 30).Where(n => n.Name is not ("missing" or "empty")))
            yield return At($"{file} {name}", file, plant);
        // The link leads to the well-formed document, so no refusal is expected, unlike the links
        // to devices just before.
        yield return At($"{file} a link to the saved game elsewhere", file, (sb, p) =>
        {
            var real = Path.Combine(sb.Root, "elsewhere.json");
            File.WriteAllBytes(real, good);
            sb.Link(p, real);
        }, refused: false);
        // Keeps a file the sandbox already has and writes one only where there is none, so there
        // is something to lock either way.
        yield return At($"{file} mode 000", file, (sb, p) => { if (!File.Exists(p)) sb.Bytes(p, good); sb.Locked(p); }, nobody: true);
    }

    private static IEnumerable<Attack> Window(Corpus c)
    {
        const string file = "window.json";
        Attack Text(string name, string t, bool refused = true) =>
            At($"{file} {name}", file, (sb, p) => sb.Text(p, t), refused);
        // Takes the fields as raw JSON text, not as numbers, so a case can pass a quoted word or a
        // number that no int could hold.
        string Doc(string w, string h = "960", string x = "10", string full = "false") =>
            $"{{\"x\": {x}, \"y\": 10, \"width\": {w}, \"height\": {h}, \"fullscreen\": {full}}}";
        // Twenty characters end on the opening quote of the "width" key, so the text breaks off
        // inside the object.
        yield return Text("cut short", Doc("540")[..20]);
        yield return Text("random text", Encoding.Latin1.GetString(c.RandomBytes("window random", 200)));
        yield return Text("empty", "");
        yield return Text("a width that is text", Doc("\"wide\""));
        // Numbers that fit an int but make no sensible window (-1, 0, 100000, -2000000000) expect
        // no refusal. A wrong type, a value past int's range or the exponent form 1e9 does.
        yield return Text("a width of -1", Doc("-1"), refused: false);
        yield return Text("a width of 0", Doc("0"), refused: false);
        yield return Text("a width of 2147483648", Doc("2147483648"));
        yield return Text("a width of 1e9", Doc("1e9"));
        yield return Text("a size of 100000 × 100000", Doc("100000", "100000"), refused: false);
        yield return Text("a place far off every screen", Doc("540", x: "-2000000000"), refused: false);
        yield return Text("fullscreen as a number", Doc("540", full: "1"));
        yield return Text("a list", "[540, 960]");
        yield return Text("nested 100,000 deep", new string('[', 100_000) + new string(']', 100_000));
        yield return At($"{file} a byte-order mark, then the file", file, (sb, p) => sb.Bytes(p, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Doc("540"))]), refused: false);
        foreach (var (name, plant) in Families.NotAFile(3L << 30).Where(n => n.Name is not ("missing" or "empty")))
            yield return At($"{file} {name}", file, plant);
        yield return At($"{file} a link to the saved game", file, (sb, p) => sb.Link(p, Path.Combine(sb.Data, "prefs.json")));
    }

    private static IEnumerable<Attack> Lock()
    {
        const string file = "instance.lock";
        yield return At($"{file} a link to the saved game", file, (sb, p) => sb.Link(p, Path.Combine(sb.Data, "prefs.json")));
        // The target lies outside the data folder and gets its text before Keep is called on it
        // and before the link is made.
        yield return At($"{file} a link to a file elsewhere", file, (sb, p) =>
        {
            var other = Path.Combine(sb.Root, "other.txt");
            File.WriteAllText(other, "keep me");
            sb.Keep(other);
            sb.Link(p, other);
        });
        // Both holes are expected to pass here. The test is on the start of the name, since the
        // rest carries the size, as in "a hole of 3072 MB" and "a hole of 6 GB".
        foreach (var (name, plant) in Families.NotAFile(3L << 30).Where(n => n.Name is not ("missing" or "empty" or "a link to /dev/urandom")))
            yield return At($"{file} {name}", file, plant, refused: !name.StartsWith("a hole", StringComparison.Ordinal));
        // Linux gives out no process id above 4194304, so this one can't belong to a running
        // process.
        yield return At($"{file} a stale process id", file, (sb, p) => sb.Text(p, "999999999\n"), refused: false);
        yield return At($"{file} random text", file, (sb, p) => sb.Text(p, "\u0001\u00ff garbage"), refused: false);
        yield return At($"{file} 20 MB", file, (sb, p) => sb.Text(p, new string('7', 20 << 20)), refused: false);
        yield return At($"{file} mode 000", file, (sb, p) => { sb.Text(p, "1\n"); sb.Locked(p); }, nobody: true);
    }

    private static IEnumerable<Attack> LogFile()
    {
        // Hands the plant the whole sandbox instead of one path, because some cases act on the
        // log's folder or on the rotated files beside it.
        Attack Log(string name, Action<Sandbox> plant, bool refused = true, bool nobody = false) => new(Family, "the log " + name)
        {
            Plant = plant,
            Named = refused ? ["critterbolt.log"] : [],
            Launch = nobody ? Attack.Title with { AsNobody = true } : Attack.Title,
        };
        // Writes to /dev/null succeed and a hole is an ordinary file, so neither expects a
        // refusal. /dev/full, just below, opens normally but fails every write as if the disk were
        // full.
        foreach (var (name, plant) in Families.NotAFile(3L << 30).Where(n => n.Name is not ("missing" or "empty")))
            yield return Log(name, sb => plant(sb, sb.LogFile), refused: !name.StartsWith("a hole", StringComparison.Ordinal) && name != "a link to /dev/null");
        yield return Log("a link to /dev/full", sb => sb.Link(sb.LogFile, "/dev/full"));
        yield return Log("a link to the saved game", sb => sb.Link(sb.LogFile, Path.Combine(sb.Data, "prefs.json")));
        yield return Log("of 5 MB", sb => sb.Text(sb.LogFile, string.Concat(Enumerable.Repeat("2026-01-01T00:00:00.000+00:00 an old line\n", 5 << 20 >> 6))), refused: false);
        yield return Log("of 5 MB in one line", sb => sb.Text(sb.LogFile, new string('x', 5 << 20)), refused: false);
        foreach (var n in new[] { 1, 2, 3 })
        {
            // The log itself is filled with 5,242,880 bytes as well, since an obstacle at .1, .2
            // or .3 matters only if the run rotates the log.
            yield return Log($"rotated .{n} a folder", sb => { sb.Text(sb.LogFile, new string('y', 5 << 20)); sb.Folder(sb.LogFile + "." + n); }, refused: false);
            yield return Log($"rotated .{n} a named pipe", sb => { sb.Text(sb.LogFile, new string('y', 5 << 20)); sb.Fifo(sb.LogFile + "." + n); }, refused: false);
        }
        yield return Log("its folder a file", sb => sb.Text(Path.GetDirectoryName(sb.LogFile)!, "x"), refused: false);
        yield return Log("its folder a named pipe", sb => sb.Fifo(Path.GetDirectoryName(sb.LogFile)!), refused: false);
        yield return Log("mode 000", sb => { sb.Text(sb.LogFile, "old\n"); sb.Locked(sb.LogFile); }, nobody: true);
        // The folder is created first because there must be one to lock; CreateDirectory does
        // nothing if it exists.
        yield return Log("its folder mode 000", sb => { Directory.CreateDirectory(Path.GetDirectoryName(sb.LogFile)!); sb.Locked(Path.GetDirectoryName(sb.LogFile)!); }, refused: false, nobody: true);
    }

    private static IEnumerable<Attack> Temp()
    {
        foreach (var store in new[] { "prefs.json", "window.json", "records.json" })
            foreach (var pid in new[] { "1", "999999", "4194305" })
            {
                // Gives names such as .prefs.json.1.tmp, the shape InstanceAttacks looks for as
                // litter. Process 1 always exists on Linux, while 4194305 is one above the highest
                // id it allows.
                string tmp = $".{store}.{pid}.tmp";
                yield return At($"temp {tmp} a named pipe", tmp, (sb, p) => sb.Fifo(p), refused: false);
                // The file inside matters: a folder that isn't empty can't be removed by a plain,
                // non-recursive delete.
                yield return At($"temp {tmp} a folder", tmp, (sb, p) => { sb.Folder(p); File.WriteAllText(Path.Combine(p, "x"), "x"); }, refused: false);
                yield return At($"temp {tmp} a link to the saved game", tmp, (sb, p) => sb.Link(p, Path.Combine(sb.Data, "prefs.json")), refused: false);
                yield return At($"temp {tmp} half a save", tmp, (sb, p) => sb.Text(p, "{\"version\": 1, \"val"), refused: false);
            }
    }

    private static IEnumerable<Attack> Folders()
    {
        // Named falls back to the {data} placeholder; a case that starts the game on another path
        // must pass its own text in named.
        Attack Data(string name, Action<Sandbox> plant, bool refused = true, bool nobody = false, string[]? named = null) => new(Family, "the data folder " + name)
        {
            Plant = plant,
            Named = refused ? named ?? ["{data}"] : [],
            Launch = nobody ? Attack.Title with { AsNobody = true } : Attack.Title,
        };
        // The saved game is moved out of the way first: these runs cannot keep it where it was.
        void Away(Sandbox sb) => sb.MoveSaveTo(Path.Combine(sb.Root, "saved-elsewhere"));
        yield return Data("a file", sb => { Away(sb); sb.Text(sb.Data, "x"); });
        yield return Data("a named pipe", sb => { Away(sb); sb.Fifo(sb.Data); });
        yield return Data("a link to /dev/null", sb => { Away(sb); sb.Link(sb.Data, "/dev/null"); });
        yield return Data("a dangling link", sb => { Away(sb); sb.Link(sb.Data, sb.Root + "/nowhere"); }, refused: false);
        yield return Data("a link to itself", sb => { Away(sb); sb.Link(sb.Data, sb.Data); });
        // Needs no Away, as the save moves along with its folder. The move must come first, to
        // free the name for the link.
        yield return Data("a link to a folder", sb =>
        {
            var real = Path.Combine(sb.Root, "real-data");
            Directory.Move(sb.Data, real);
            sb.Link(sb.Data, real);
        }, refused: false);
        yield return Data("mode 000", sb => sb.Locked(sb.Data), nobody: true);
        // The bits are octal 500: the owner may list and enter the folder but not create, rename
        // or delete anything in it.
        yield return Data("mode 500 (read-only)", sb => File.SetUnixFileMode(sb.Data, (UnixFileMode)0b101_000_000), nobody: true);
        // Launch is replaced on the finished Attack, so the path tried is below a regular file,
        // where no folder can be made.
        yield return Data("under a file", sb => { Away(sb); sb.Text(Path.Combine(sb.Root, "file"), "x"); }, named: ["file/data"]) with
        {
            Launch = Attack.Title with { Args = ["--data-dir", "{root}/file/data", "--verbose"] },
        };
        yield return Data("named with a newline", sb => { }, refused: false) with
        {
            Launch = Attack.Title with { Args = ["--data-dir", "{root}/da\nta", "--verbose"] },
        };
        yield return Data("named with an escape and a tab", sb => { }, refused: false) with
        {
            Launch = Attack.Title with { Args = ["--data-dir", "{root}/da\u001b[31m\tta", "--verbose"] },
        };
        // Twenty names of 200 characters and 19 slashes make 4,019 characters after the root: each
        // name is within Linux's 255-byte limit, while the whole comes close to the 4,096-byte
        // limit for a path.
        yield return Data("a path of 4,000 characters", sb => { }, refused: false) with
        {
            Launch = Attack.Title with { Args = ["--data-dir", "{root}/" + string.Join('/', Enumerable.Repeat(new string('d', 200), 20)), "--verbose"] },
        };
    }
}
