namespace Critterbolt.EndToEnd;

/// <summary>The demo in the real window, told to stop after a number of levels.</summary>
public sealed class AutoPlayTests
{
    [DesktopFact]
    public void AutoplayWithANumberOfLevelsWinsThemInTheWindowAndExitsCleanly()
    {
        using var run = GameRun.Start("--autoplay", "--levels", "3", "--pace", "0.3", "--mute", "--seed", "4");

        run.ExpectExit(0, GameRun.Patience * 2, "the demo did not finish its levels");
        var lines = run.Lines;
        Assert.Equal(3, lines.Count(l => l.EndsWith("win ok", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("first frame drawn", StringComparison.Ordinal));
        // Three wins in, the store holds the progress: the fourth level's board or the third's cleared one.
        Assert.True(File.Exists(Path.Combine(run.DataDir, "prefs.json")), run.Output);
    }

    [DesktopFact]
    public void APlayersTerminalShowsOnlyTheLinesAPlayerNeedsWhileTheLogFileKeepsThemAll()
    {
        using var run = GameRun.Start(new GameLaunch { Verbose = false, Args = ["--autoplay", "--levels", "1", "--pace", "0.3", "--mute", "--seed", "4"] });

        run.ExpectExit(0, GameRun.Patience, "the demo did not finish its level");
        // The detail lines of a session: the first frame, a scene load, a match's sound, a save, the level's end.
        string[] details = ["first frame drawn", "scene 1 (game) loaded", "on troi ", " hehe ", "win ok"];
        Assert.True(File.Exists(run.LogFile), "no log file:\n" + run.Output);
        var log = File.ReadAllText(run.LogFile);
        foreach (var detail in details)
        {
            Assert.DoesNotContain(detail, run.Output, StringComparison.Ordinal);
            Assert.Contains(detail, log, StringComparison.Ordinal);
        }
        Assert.Contains("sound is off (--mute)", run.Output, StringComparison.Ordinal);
    }
}
