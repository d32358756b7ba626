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
}
