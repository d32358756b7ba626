/*
 * Builds the attacks that need only arguments, environment variables or redirected streams,
 * yielding them one at a time as a caller enumerates. Three builders set what counts as right:
 * Usage wants exit 2 and a name on the terminal, Starts keeps the default exit 0 of a normal
 * start, and Exits takes its codes from the case. Cases needing more replace Plant, Launch or
 * Script on the built record through "with", which swaps that property whole, so arguments the
 * builder had put in Launch must be written again. Placeholders such as {data} and {root} stay
 * plain text in these records.
 */
namespace Critterbolt.Fuzz;

/// <summary>The command line and the environment: a bad value for every option, control
/// characters, options that do not go together, closed or full standard streams, odd HOME and
/// XDG_* values, no display, a sound server that never answers.</summary>
internal static class CommandLineAttacks
{
    /// <summary>
    /// Joined with the name into Attack.Id, so changing this text changes the id of each case built
    /// here.
    /// </summary>
    private const string Family = "command line, environment";

    /// <summary>Refused before any window: exit 2, the option named on the terminal.</summary>
    private static Attack Usage(string name, string[] args, string named, string streams = Launcher.Files) => new(Family, name)
    {
        Launch = new Launch { Args = ["--data-dir", "{data}", .. args], Window = false, Bound = 15, Streams = streams },
        Exits = [2],
        Named = [named],
    };

    /// <summary>Taken: the game starts as usual.</summary>
    private static Attack Starts(string name, string[] args, IReadOnlyDictionary<string, string?>? env = null, string streams = Launcher.Files,
                                 string[]? named = null, double bound = 20) => new(Family, name)
                                 {
                                     Launch = Attack.Title with { Args = ["--verbose", .. args], Env = env ?? new Dictionary<string, string?>(), Streams = streams, Bound = bound },
                                     Named = named ?? [],
                                 };

    /// <summary>
    /// Adds no argument of its own, so --help can be tried alone and a case that needs the
    /// sandbox's data folder must pass it. Several codes in exits mean that any one of them is
    /// right.
    /// </summary>
    private static Attack Exits(string name, string[] args, int[] exits, string streams = Launcher.Files, IReadOnlyDictionary<string, string?>? env = null,
                                string[]? named = null) => new(Family, name)
                                {
                                    Launch = new Launch { Args = args, Window = false, Bound = 20, Streams = streams, Env = env ?? new Dictionary<string, string?>() },
                                    Exits = exits,
                                    Named = named ?? [],
                                };

    public static IEnumerable<Attack> All(Corpus c)
    {
        // For Starts and Exits, which add no data folder; Usage already puts this pair before its
        // own arguments.
        var data = new[] { "--data-dir", "{data}" };
        // 2147483648 and -2147483649 lie one step outside an int. " 7" and "7 " must be refused
        // too, though int.Parse by default skips surrounding white space.
        foreach (var v in new[] { "", "x", "2147483648", "-2147483649", "99999999999999999999999", "1e3", "0x10", " 7", "7 ", "7.5", "\u0001", new string('9', 10_000) })
            yield return Usage($"--seed '{Show(v)}'", ["--seed", v], "--seed");
        // Both ends of the int range are taken, as are zero, a negative number and a leading plus.
        foreach (var v in new[] { "-1", "0", "2147483647", "-2147483648", "+7" })
            yield return Starts($"--seed {v}", [.. data, "--seed", v]);
        // A side runs from 100 to 16384, so 99 and 16385 miss by one. One entry separates the
        // sides with a multiplication sign, which is not the letter x.
        foreach (var v in new[] { "", "0x0", "99x960", "540x99", "16385x960", "x", "540x", "x960", "540x960x3", "-540x960", "540×960", "2147483648x960", "540 x 960", "0540x0960.5" })
            yield return Usage($"--windowed '{Show(v)}'", ["--windowed", v], "--windowed");
        // The smallest and largest sides allowed, then a capital X, which must be taken like the
        // small one.
        foreach (var v in new[] { "100x100", "16384x16384", "540X960" })
            yield return Starts($"--windowed {v}", [.. data, "--windowed", v]);
        // --autoplay goes along because --pace without it is refused under the same name, which
        // would hide whether the value itself was checked. 1e309 is beyond the largest double,
        // about 1.8e308, and .NET parses it as infinity, so a check for parse failure alone would
        // let it by.
        foreach (var v in new[] { "0", "0.01", "601", "nan", "inf", "-1", "1e309", "x", "" })
            yield return Usage($"--pace '{v}'", ["--autoplay", "--pace", v], "--pace");
        foreach (var v in new[] { "0", "-1", "x", "2147483648", "1.5", "" })
            yield return Usage($"--levels '{v}'", ["--autoplay", "--levels", v], "--levels");
        // --screenshot is present for the same reason as --autoplay above: --after alone is
        // already an error.
        foreach (var v in new[] { "-1", "nan", "inf", "1e309", "x", "" })
            yield return Usage($"--after '{v}'", ["--screenshot", "{root}/s.png", "--after", v], "--after");
        yield return Usage("--after without --screenshot", ["--after", "1"], "--after");
        yield return Usage("--levels without --autoplay", ["--levels", "1"], "--levels");
        yield return Usage("--pace without --autoplay", ["--pace", "1"], "--pace");
        yield return Usage("--headless without --autoplay", ["--headless", "--levels", "1"], "--headless");
        yield return Usage("--headless without --levels", ["--autoplay", "--headless"], "--headless");
        yield return Usage("--headless with --windowed", ["--autoplay", "--headless", "--levels", "1", "--windowed", "540x960"], "--headless");
        yield return Usage("--windowed with --fullscreen", ["--windowed", "540x960", "--fullscreen"], "--fullscreen");
        // The option comes twice here, since Usage puts a good --data-dir first; the faulty second
        // one must still be refused.
        yield return Usage("--data-dir with no value", ["--verbose", "--data-dir"], "--data-dir");
        yield return Usage("--data-dir followed by an option", ["--data-dir", "--autoplay"], "--data-dir");
        yield return Usage("--data-dir ''", ["--data-dir", ""], "--data-dir");
        // The part before "=" is what must be named: "--seed=" expects "--seed". Known options in
        // capitals or with a value joined by "=" count as unknown, so "--help=yes" must exit with
        // 2 and not show the help.
        foreach (var v in new[] { "--nope", "-x", "-", "--", "---seed", "--SEED", "--seed=", "--=", "--help=yes", "--verbose=1", "--é", "seed" })
            yield return Usage($"unknown '{Show(v)}'", [v], v.Split('=')[0]);
        // The expected text is the four visible characters \x1B, not the control character, so
        // echoing the argument raw does not satisfy the case. The newline and bell cases below
        // work alike.
        yield return Usage("an escape in an unknown option", ["--\u001b[31mred"], "\\x1B");
        yield return Usage("a newline in an unknown option", ["--a\nb"], "\\n");
        yield return Usage("a bell in a value", ["--seed", "7\u0007"], "\\x07");
        // Only the first few letters are expected, which leaves the message free to shorten the
        // option.
        yield return Usage("an option of 100 KB", ["--" + new string('a', 100_000)], "--aaaa");
        // The repeated --mute must not be what is reported: the one unknown option stands last,
        // after 9,999 good ones.
        yield return Usage("10,000 arguments", [.. Enumerable.Repeat("--mute", 9_999), "--nope"], "--nope");
        yield return Usage("--screenshot not a PNG", ["--screenshot", "{root}/shot.jpg"], "--screenshot");
        yield return Usage("--screenshot into folders that are not there", ["--screenshot", "{root}/a/b/c.png"], "--screenshot") with
        {
            Script = (sb, w, b) =>
            {
                // A Script takes the place of the single launch, so it starts the game itself and
                // then checks the exit code and the option's name by hand.
                var o = Launcher.Run(sb, w, b, new Launch { Args = ["--data-dir", "{data}", "--screenshot", "{root}/a/b/c.png"], Window = false, Bound = 15 });
                var found = Judge.Run(o, [2]);
                // Looking for the outer folder is enough, as a/b cannot exist without it.
                if (Directory.Exists(Path.Combine(sb.Root, "a"))) found.Add(new(Kind.Other, "the missing folders a/b were made"));
                if (!o.Output.Contains("--screenshot", StringComparison.Ordinal)) found.Add(new(Kind.Unnamed, "no line names --screenshot"));
                return (found, o.PeakKb);
            },
        };
        // This path lies outside the sandbox, so the run has nobody's rights and cannot make
        // folders in / even if the game tries.
        yield return Usage("--screenshot /a/b/c.png", ["--screenshot", "/a/b/c.png"], "--screenshot") with
        {
            Launch = new Launch { Args = ["--data-dir", "{data}", "--screenshot", "/a/b/c.png"], Window = false, Bound = 15, AsNobody = true },
        };
        yield return Usage("--screenshot into a folder in place of the file", ["--screenshot", "{data}"], "--screenshot");
        // Launch is replaced below, so the arguments given here are dropped and just the name,
        // exit code and expected option remain. Usage would otherwise put the sandbox's --data-dir
        // first.
        yield return Usage("--data-dir /", ["--autoplay", "--headless", "--levels", "1"], "--data-dir") with
        {
            // As nobody: root's rights would let it write into the machine's own /.
            Launch = new Launch { Args = ["--data-dir", "/", "--autoplay", "--headless", "--levels", "1"], Window = false, Bound = 15, AsNobody = true },
        };
        yield return Exits("--screenshot taken", [.. data, "--screenshot", "{root}/shot.png"], [0]);
        yield return Exits("--help", ["--help"], [0]);
        yield return Exits("--version", ["--version"], [0]);
        // Both readings are right: help given at the first -h (0), or the whole line checked
        // before acting (2).
        yield return Exits("-h with a bad option after it", ["-h", "--nope"], [0, 2]);

        // Standard streams closed or full: the game neither aborts nor stops.
        foreach (var (what, streams) in new[]
                 {
                     (">/dev/full", "<\"$NULL\" >/dev/full 2>\"$ERR\""), (">&-", "<\"$NULL\" >&- 2>\"$ERR\""),
                     ("2>/dev/full", "<\"$NULL\" >\"$OUT\" 2>/dev/full"), ("2>&-", "<\"$NULL\" >\"$OUT\" 2>&-"),
                     (">&- 2>&- <&-", ">&- 2>&- <&-"), (">/dev/full 2>/dev/full", "<\"$NULL\" >/dev/full 2>/dev/full"),
                 })
        {
            // 1 is allowed because the text may have nowhere to go: a write to /dev/full fails as
            // on a full disk.
            yield return Exits($"--help {what}", ["--help"], [0, 1], streams);
            yield return Exits($"--version {what}", ["--version"], [0, 1], streams);
            // No such leeway here: Starts leaves Exits at 0, so a window start must end cleanly
            // whatever its streams do.
            yield return Starts($"a start {what}", [.. data], streams: streams);
            yield return Exits($"a headless run {what}", [.. data, "--autoplay", "--headless", "--levels", "2"], [0, 1], streams);
            // Built with Exits and not Usage, because with stderr closed or full the option's name
            // cannot be read back; the exit code alone is judged.
            yield return Exits($"a usage error {what}", ["--nope"], [2], streams);
        }

        // HOME and XDG_*: the data folder and the log are found from them.
        var noDataDir = Array.Empty<string>();
        // null removes the variable, while "" sets it to nothing.
        foreach (var (what, value) in new (string, string?)[]
                 {
                     ("unset", null), ("empty", ""), ("relative", "rel/home"), ("a file", "{root}/a-file"), ("/dev/null", "/dev/null"),
                     ("a named pipe", "{root}/a-pipe"), ("with an escape", "{root}/h\u001b[0m"), ("4,000 characters", "{root}/" + new string('h', 4000)),
                 })
        {
            // Plants both the file and the pipe whichever value is tried, so one Plant serves the
            // whole loop.
            void Odd(Sandbox sb)
            {
                File.WriteAllText(Path.Combine(sb.Root, "a-file"), "x");
                Native.MakeFifo(Path.Combine(sb.Root, "a-pipe"));
            }
            // HOME only matters once XDG_* leave the folders to it; they point into the sandbox otherwise.
            yield return Starts($"HOME {what}", noDataDir, new Dictionary<string, string?> { ["HOME"] = value }) with { Plant = Odd };
            // Without --data-dir, which would settle the data folder before the variable mattered.
            // The XDG_STATE_HOME case passes it, so there only the variable under test is odd.
            yield return Starts($"XDG_DATA_HOME {what}", noDataDir, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = value }) with { Plant = Odd };
            yield return Starts($"XDG_STATE_HOME {what}", data, new Dictionary<string, string?> { ["XDG_STATE_HOME"] = value }) with { Plant = Odd };
            yield return Starts($"HOME and XDG_DATA_HOME {what}", noDataDir, new Dictionary<string, string?> { ["HOME"] = value, ["XDG_DATA_HOME"] = value }) with
            {
                Plant = Odd,
                // An unset or relative home falls back to the account's own: not a sandbox's to touch.
                Launch = Attack.Title with { Args = ["--verbose"], Env = new Dictionary<string, string?> { ["HOME"] = value ?? "", ["XDG_DATA_HOME"] = value ?? "" }, AsNobody = true },
            };
        }
        // One line holding either spelling is enough.
        yield return Exits("DISPLAY unset", data, [1], env: new Dictionary<string, string?> { ["DISPLAY"] = null }, named: ["display", "DISPLAY"]);
        yield return Exits("DISPLAY :99999", data, [1], env: new Dictionary<string, string?> { ["DISPLAY"] = ":99999" }, named: ["display", "DISPLAY"]);
        yield return Exits("DISPLAY with an escape", data, [1], env: new Dictionary<string, string?> { ["DISPLAY"] = "\u001b]0;x\u0007" }, named: ["display", "DISPLAY"]);
        // The bound is 10, half the usual 20, so a start that waits long for the sound server
        // fails.
        yield return Starts("a sound server that never answers", data, new Dictionary<string, string?> { ["PULSE_SERVER"] = "{silent-pulse}" }, bound: 10);
        yield return Starts("PULSE_SERVER nowhere", data, new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent/native" });
        // The file is planted again because Odd exists only inside the loop above.
        yield return Starts("TMPDIR a file", data, new Dictionary<string, string?> { ["TMPDIR"] = "{root}/a-file" }) with
        {
            Plant = sb => File.WriteAllText(Path.Combine(sb.Root, "a-file"), "x"),
        };
        // Turkish pairs i with a dotted capital and writes decimals with a comma, so parsing or
        // case changes that follow the culture go wrong here.
        yield return Starts("LC_ALL tr_TR.UTF-8", data, new Dictionary<string, string?> { ["LC_ALL"] = "tr_TR.UTF-8", ["LANG"] = "tr_TR.UTF-8" });
        yield return Starts("LP_NUM_THREADS 0", data, new Dictionary<string, string?> { ["LP_NUM_THREADS"] = "0" });
    }

    private static string Show(string s) =>
        s.Length > 20 ? s[..10] + $"…({s.Length} characters)" : string.Concat(s.Select(ch => char.IsControl(ch) ? $"\\x{(int)ch:X2}" : ch.ToString()));
}
