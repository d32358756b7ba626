namespace Critterbolt.Tests.Shell;

/// <summary>Parsing the command line (no process started).</summary>
public sealed class CommandLineTests
{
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

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Every key and pad button the game scene answers to is named in --help, the
    /// boosters' straight from their table.</summary>
    [Fact]
    public void TheHelpNamesEveryKeyAndPadButtonOfPlay()
    {
        string usage = CommandLine.Usage;
        string keys = usage[usage.IndexOf("Keys:", StringComparison.Ordinal)..usage.IndexOf("Gamepad:", StringComparison.Ordinal)];
        string pad = usage[usage.IndexOf("Gamepad:", StringComparison.Ordinal)..];
        var wantedKeys = new[] { "arrows", "Enter", "Space", "Tab", "Esc", "P", "M", "F11", "Alt+Enter", "Print Screen", "Ctrl+Q" }
            .Concat(Booster.All.Where(b => b.Key is not null).Select(b => b.Key!.Value.ToString()));
        var wantedPad = new[] { "D-pad", "left stick", "A", "B", "X", "Y", "LB", "RB", "Start", "Select" };
        static bool Names(string text, string name) =>
            System.Text.RegularExpressions.Regex.IsMatch(text, $@"(?<![\w+-]){System.Text.RegularExpressions.Regex.Escape(name)}(?![\w+-])");
        Assert.All(wantedKeys, k => Assert.True(Names(keys, k), $"--help does not name the key {k}"));
        Assert.All(wantedPad, b => Assert.True(Names(pad, b), $"--help does not name the pad's {b}"));
    }
}
