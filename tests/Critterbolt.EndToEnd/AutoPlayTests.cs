namespace Critterbolt.EndToEnd;

/// <summary>The demo in the real window, told to stop after a number of levels.</summary>
[Collection(DesktopCollection.Name)]
public sealed class AutoPlayTests
{
    [DesktopFact]
    public void Autoplay_with_a_number_of_levels_wins_them_in_the_window_and_exits_cleanly()
    {
        var root = GameRun.NewRoot();
        using var run = GameRun.Start(root, underXvfb: true, "--autoplay", "--levels", "3", "--pace", "0.3", "--mute", "--seed", "4");

        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(150)) == 0, "the demo did not finish its levels:\n" + run.Output);
        var lines = run.Output.Split('\n');
        Assert.Equal(3, lines.Count(l => l.EndsWith("win ok", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("first frame drawn", StringComparison.Ordinal));
        // Three wins in, the store holds the progress: the fourth level's board or the third's cleared one.
        Assert.True(File.Exists(Path.Combine(run.DataDir, "prefs.json")), run.Output);
    }
}
