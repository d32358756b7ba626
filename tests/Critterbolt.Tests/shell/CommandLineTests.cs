/*
 * Checks the command line by calling the parser directly: TryParse for accepted and refused
 * arguments, ScreenshotProblem for the target of a screenshot, and Usage for the help text.
 * Accepted lines are compared as complete GameOptions, refused ones by their error message or a
 * telling piece of it. Most tests need nothing but strings; those about folders use a temporary
 * directory, and one replaces HOME for the whole process while it runs.
 */
namespace Critterbolt.Tests.Shell;

/// <summary>Parsing the command line (no process started).</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// A row names just the options that differ from the defaults, and the whole object is
    /// compared, so a row also fails when an option it does not mention changes. A repeated option
    /// keeps its last value: "--seed 1 --seed 2" gives 2. A size sets SizeGiven besides the width
    /// and height.
    /// </summary>
    public static TheoryData<string, GameOptions> Accepted => new()
    {
        { "", new GameOptions() },
        { "--seed 42", new GameOptions { Seed = 42 } },
        { "--seed=-7", new GameOptions { Seed = -7 } },
        { "--seed -7 --mute", new GameOptions { Seed = -7, Mute = true } },
        { "--screenshot SHOT.PNG", new GameOptions { ScreenshotPath = "SHOT.PNG" } },
        { "--data-dir ./-saves", new GameOptions { DataDir = "./-saves" } },
        { "--windowed 800x600", new GameOptions { WindowWidth = 800, WindowHeight = 600, SizeGiven = true } },
        { "--windowed=1280X720 --mute", new GameOptions { WindowWidth = 1280, WindowHeight = 720, SizeGiven = true, Mute = true } },
        { "--verbose --mute", new GameOptions { Verbose = true, Mute = true } },
        { "--fullscreen --data-dir /tmp/saves", new GameOptions { Fullscreen = true, DataDir = "/tmp/saves" } },
        { "--screenshot shot.png", new GameOptions { ScreenshotPath = "shot.png" } },
        { "--after 2.5 --screenshot shot.png", new GameOptions { ScreenshotPath = "shot.png", ScreenshotAfter = 2.5f } },
        { "--seed 1 --seed 2", new GameOptions { Seed = 2 } },
        { "--version --help", new GameOptions { ShowVersion = true, ShowHelp = true } },
        { "--autoplay --seed 3", new GameOptions { AutoPlay = true, Seed = 3 } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void AcceptedCommandLines(string line, GameOptions expected)
    {
        Assert.True(CommandLine.TryParse(Split(line), out var options, out var error), error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// An option is not swallowed as the value of the one before it: "--data-dir --mute --autoplay"
    /// complains of a missing folder instead of using one called "--mute". A negative seed still
    /// counts as a value, as the accepted rows show.
    /// </summary>
    [Theory]
    [InlineData("--seed", "--seed needs a whole number")]
    [InlineData("--seed abc", "not 'abc'")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--windowed 800", "--windowed needs a size")]
    [InlineData("--windowed 50x600", "--windowed needs a size")]
    [InlineData("--windowed 800x-600", "--windowed needs a size")]
    [InlineData("--windowed 800x600 --fullscreen", "exclude each other")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--data-dir=", "--data-dir needs a folder")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--after 2", "--after only goes with --screenshot")]
    [InlineData("--screenshot a.png --after -1", "--after needs a number of seconds")]
    [InlineData("--screenshot a.png --after Infinity", "--after needs a number of seconds")]
    [InlineData("--screenshot a.png --after 4000", "--after needs a number of seconds")]
    [InlineData("--data-dir --autoplay", "--data-dir needs a folder")]
    [InlineData("--data-dir --mute --autoplay", "--data-dir needs a folder")]
    [InlineData("--screenshot --after 1", "--screenshot needs a file name")]
    [InlineData("--seed --mute", "--seed needs a whole number")]
    [InlineData("--windowed -h", "--windowed needs a size")]
    [InlineData("--screenshot shot.jpg", "--screenshot needs a file name ending in .png, not 'shot.jpg'")]
    [InlineData("--screenshot shot", "ending in .png")]
    [InlineData("--screenshot dir/.png", "ending in .png")]
    [InlineData("--mute=yes", "--mute takes no value")]
    [InlineData("--headless", "--headless only goes with --autoplay")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("play", "unexpected argument 'play'")]
    public void RefusedCommandLinesSayWhy(string line, string reason)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out var error));
        Assert.Contains(reason, error);
    }

    // A number out of range says what the range is.
    [Theory]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("1e3")]
    public void ASeedOutOfRangeIsRefusedWithTheRange(string seed)
    {
        // The first two seeds lie one step outside int at either end; "1e3" would fit, but
        // exponent form is not read as a whole number.
        Assert.False(CommandLine.TryParse(["--seed", seed], out _, out var error));
        Assert.Equal($"--seed needs a whole number from -2147483648 to 2147483647, not '{seed}'", error);
    }

    // An argument shown back never reaches the terminal raw: an escape sequence in it would
    // repaint the terminal, a line break forge a second message. The log's escapes are used.
    public static TheoryData<string[], string> Echoed => new()
    {
        { ["--seed", "1\u001b[2J"], "not '1\\x1B[2J'" },
        { ["--bogus\nline"], "unknown option '--bogus\\nline'" },
        { ["play\r\u202e"], "unexpected argument 'play\\r\\u202E'" },
        { ["--windowed", "8\tx6"], "not '8\\tx6'" },
        { ["--screenshot", "a\u0007.jpg"], "not 'a\\x07.jpg'" },
        { ["--mute=\u001b"], "--mute takes no value" },
        { ["--levels", new string('9', 5000)], "not '" + new string('9', 200) + "...'" },
    };

    [Theory]
    [MemberData(nameof(Echoed))]
    public void ArgumentsShownBackHaveTheirControlCharactersEscaped(string[] args, string shown)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(shown, error);
        // char.IsControl does not cover U+202E, a format character, so for that row the escaped
        // text expected above is what proves it was replaced.
        Assert.DoesNotContain(error, char.IsControl);
        // The row of 5000 nines is cut to 200 and "...", which keeps the message below this limit.
        Assert.True(error.Length < 400, error);
    }

    // The game writes several files and a folder into its data folder: not among the system's.
    [Theory]
    [InlineData("/", "the root folder")]
    [InlineData("//", "the root folder")]
    [InlineData("/usr/..", "the root folder")]
    [InlineData("/etc/", "a folder of the system")]
    [InlineData("/tmp", "a folder of the system")]
    [InlineData("/home", "a folder of the system")]
    [InlineData("~home~", "the home folder itself")]
    [InlineData("~link~", "the root folder")]
    public void ADataFolderAmongTheSystemsFilesIsRefused(string folder, string what)
    {
        using var dir = new Save.TempDir();
        // By its path the link lies inside the temporary folder; it is recognised as the root only
        // when the link is followed.
        var link = Path.Combine(dir.Path, "root-link");
        File.CreateSymbolicLink(link, "/");
        var home = Environment.GetEnvironmentVariable("HOME");
        // A home of the test's own: the runner's may be /root, a folder of the system already.
        Environment.SetEnvironmentVariable("HOME", Path.Combine(dir.Path, "ann"));
        // The home folder is given with a trailing slash, which must not hide that it is the home
        // folder. The folder "ann" is never created, so the check cannot depend on its existence.
        folder = folder.Replace("~home~", Path.Combine(dir.Path, "ann") + "/", StringComparison.Ordinal)
                       .Replace("~link~", link, StringComparison.Ordinal);
        string error;
        try
        {
            Assert.False(CommandLine.TryParse(["--data-dir", folder], out _, out error));
        }
        finally
        {
            // HOME belongs to the whole process, so it is put back even when the assertion fails.
            // If it was unset, the null removes it again.
            Environment.SetEnvironmentVariable("HOME", home);
        }
        // The message quotes the folder as typed, not as resolved: "/usr/.." appears unchanged
        // beside "the root folder". The comparison stops at "(try /" and leaves the suggested path
        // open.
        Assert.StartsWith($"--data-dir needs a folder of the game's own, not '{folder}': that is {what}, and the game's files would be scattered among others (try /", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/tmp/critterbolt")]
    [InlineData("/usr/local/share/critterbolt")]
    [InlineData("/dev/null")]
    [InlineData("saves")]
    [InlineData("~home~/saves")]
    public void ADataFolderOfItsOwnIsTaken(string folder)
    {
        folder = folder.Replace("~home~", Environment.GetEnvironmentVariable("HOME"), StringComparison.Ordinal);
        Assert.True(CommandLine.TryParse(["--data-dir", folder], out var options, out var error), error);
        // The folder is kept as typed, so "saves" stays relative here.
        Assert.Equal(folder, options.DataDir);
    }

    // A screenshot's folder is checked, never made: a mistyped path leaves nothing behind.
    [Fact]
    public void AScreenshotIntoAFolderThatDoesNotExistIsRefusedAndNoFolderIsMade()
    {
        using var dir = new Save.TempDir();
        var shot = Path.Combine(dir.Path, "a", "b", "c.png");
        // The message names the full parent folder, a/b, although a is missing already.
        Assert.Equal($"--screenshot {shot} cannot be written: the folder {Path.Combine(dir.Path, "a", "b")} does not exist", CommandLine.ScreenshotProblem(shot));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
        // Null means no objection. The folder exists here, and the check after this one shows that
        // no trial file was left in it.
        Assert.Null(CommandLine.ScreenshotProblem(Path.Combine(dir.Path, "c.png")));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
        // An escape character in the folder's name has to come back escaped in both places where
        // the message shows the path.
        var odd = Path.Combine(dir.Path, "x\u001b", "c.png");
        Assert.Equal($"--screenshot {dir.Path}/x\\x1B/c.png cannot be written: the folder {dir.Path}/x\\x1B does not exist", CommandLine.ScreenshotProblem(odd));
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, not one empty argument. An
    /// argument with a space in it cannot be written this way.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Every key and pad button the game scene answers to is named in --help, the
    /// boosters' straight from their table.</summary>
    [Fact]
    public void TheHelpNamesEveryKeyAndPadButtonOfPlay()
    {
        string usage = CommandLine.Usage;
        // Cuts the help in two so that a pad button cannot pass by being named among the keys, or
        // the reverse. "Keys:" has to come before "Gamepad:", or the range throws.
        string keys = usage[usage.IndexOf("Keys:", StringComparison.Ordinal)..usage.IndexOf("Gamepad:", StringComparison.Ordinal)];
        string pad = usage[usage.IndexOf("Gamepad:", StringComparison.Ordinal)..];
        // Boosters without a key are left out. A key added to the table is looked for here under
        // its enum name, so the help must spell it the same way.
        var wantedKeys = new[] { "arrows", "Enter", "Space", "Tab", "Esc", "P", "M", "F11", "Alt+Enter", "Print Screen", "Ctrl+Q" }
            .Concat(Booster.All.Where(b => b.Key is not null).Select(b => b.Key!.Value.ToString()));
        var wantedPad = new[] { "D-pad", "left stick", "A", "B", "X", "Y", "LB", "RB", "Start", "Select" };
        // A name counts only when it stands alone, with no word character, "+" or "-" touching it.
        // So "A" is not found in "Alt", "B" not in "LB", and the "Enter" of "Alt+Enter" does not
        // stand in for Enter itself.
        static bool Names(string text, string name) =>
            System.Text.RegularExpressions.Regex.IsMatch(text, $@"(?<![\w+-]){System.Text.RegularExpressions.Regex.Escape(name)}(?![\w+-])");
        Assert.All(wantedKeys, k => Assert.True(Names(keys, k), $"--help does not name the key {k}"));
        Assert.All(wantedPad, b => Assert.True(Names(pad, b), $"--help does not name the pad's {b}"));
    }
}
