/*
 * Tests the self-playing mode at two levels: option lines go through CommandLine.TryParse, and
 * whole headless runs go through HeadlessRun.Run with parsed options, a seed, a store and a text
 * writer. A run is judged by its return code, the lines it writes, the captured log and what it
 * leaves in the store. Play does the set-up for most runs; the store test does its own, because it
 * has to look into the store afterwards. ForgetManagers is called before a run starts.
 */
using Critterbolt.Desktop;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Shell;

/// <summary>The demo and balance tool: its options, and whole levels played without a window.</summary>
public sealed class AutoPlayRunTests
{
    /// <summary>
    /// Without --levels the count reads 0, a value the option itself refuses, so 0 can only mean
    /// that none was given. The last row mixes the "=" and space forms and puts --autoplay late:
    /// order does not matter.
    /// </summary>
    public static TheoryData<string, int, float, bool> AcceptedLines => new()
    {
        { "--autoplay", 0, AutoPlayer.DefaultSecondsPerPair, false },
        { "--autoplay --levels 3", 3, AutoPlayer.DefaultSecondsPerPair, false },
        { "--levels=2 --pace 5 --autoplay --headless", 2, 5f, true },
    };

    [Theory]
    [MemberData(nameof(AcceptedLines))]
    public void AutoplayOptionsAreRead(string line, int levels, float pace, bool headless)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out var options, out var error), error);
        Assert.True(options.AutoPlay);
        Assert.Equal((levels, pace, headless), (options.Levels, options.Pace, options.Headless));
    }

    [Theory]
    [InlineData("--levels 3", "--levels only goes with --autoplay")]
    [InlineData("--headless", "--headless only goes with --autoplay")]
    [InlineData("--pace 2", "--pace only goes with --autoplay")]
    [InlineData("--autoplay --headless", "--headless needs --levels")]
    [InlineData("--autoplay --levels 0", "from 1 to 100000")]
    [InlineData("--autoplay --levels -4", "not '-4'")]
    [InlineData("--autoplay --pace 0", "from 0.05 to 600")]
    [InlineData("--autoplay --pace NaN", "not 'NaN'")]
    [InlineData("--autoplay --levels 1 --headless --fullscreen", "opens no window")]
    [InlineData("--autoplay --levels 1 --headless --screenshot a.png", "opens no window")]
    public void AutoplayOptionsThatCannotWorkAreRefused(string line, string reason)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void AHeadlessRunPlaysItsLevelsOneLineEachAndStops()
    {
        var lines = Play(levels: 3, pace: 2.5f, seed: 3, out var log, out int code);

        Assert.Equal(0, code);
        Assert.Equal(3, lines.Count);
        Assert.Equal(3, log.Count(l => l == "win ok"));
        for (int i = 0; i < 3; i++)
        {
            // The number is padded to three places, so the first line starts with "level   1".
            Assert.StartsWith($"level {i + 1,3}", lines[i]);
            Assert.Contains(" win ", lines[i]);
        }
        // Level 1 is 4 x 4: eight pairs.
        Assert.Contains("board  4x4 ", lines[0]);
        Assert.Contains("pairs   8", lines[0]);
        Assert.True(Engine.App.QuitRequested);
    }

    [Fact]
    public void ASlowerPlayerFinishesTheSameBoardsWithLessTimeLeft()
    {
        // Both runs share a seed, so pace is the only difference between them.
        var quick = Play(levels: 2, pace: 2.5f, seed: 11, out _, out _);
        var slow = Play(levels: 2, pace: 5f, seed: 11, out _, out _);
        for (int i = 0; i < 2; i++)
        {
            // Takes the text between "time left" and the next " s"; float.Parse ignores the
            // padding around the number.
            float left(string line) => float.Parse(line.Split("time left")[1].Split(" s")[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(left(slow[i]) < left(quick[i]), $"{slow[i]}\n{quick[i]}");
        }
    }

    [Fact]
    public void AHeadlessRunLeavesANamedStoreAtTheLevelItReached()
    {
        var store = PreferenceStore.InMemory();
        Game.GameWorld.ForgetManagers();
        Assert.True(CommandLine.TryParse("--autoplay --levels 2 --headless".Split(' '), out var options, out _));
        Assert.Equal(0, HeadlessRun.Run(options, seed: 5, store, TextWriter.Null));
        Assert.True(store.GetInt(GameController.CLASSIC_KEY_LV) >= 2, "the run plays on the store it was given");
    }

    private static List<string> Play(int levels, float pace, int seed, out IReadOnlyList<string> log, out int code)
    {
        // The pace is written with a point whatever the machine's culture: a comma culture would
        // otherwise give "2,5".
        var line = $"--autoplay --headless --levels {levels} --pace {pace.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        Assert.True(CommandLine.TryParse(line.Split(' '), out var options, out var error), error);
        var output = new StringWriter();
        using var capture = Log.Capture();
        Game.GameWorld.ForgetManagers();
        code = HeadlessRun.Run(options, seed, PreferenceStore.InMemory(), output);
        // The caller reads these lines after the capture has been disposed, so they must stay
        // readable then.
        log = capture.Lines;
        // StringWriter ends lines the platform's way; splitting on \n and trimming \r gives the
        // same list for both endings.
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
    }
}
