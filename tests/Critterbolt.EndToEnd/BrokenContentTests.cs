namespace Critterbolt.EndToEnd;

/// <summary>A copy of the game whose level table is broken or missing: it stops with a message
/// that says what to mend, before any window opens, and touches no saved game.</summary>
[Collection(DesktopCollection.Name)]
public sealed class BrokenContentTests
{
    private const string GoodRow = "{\"row\":4,\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}";

    [DesktopFact]
    public void A_broken_row_stops_the_game_naming_its_level_and_field()
    {
        var root = GameRun.NewRoot();
        var dll = CopyOfTheGame(root, levels =>
            File.WriteAllText(levels, "{\"levels\":[" + GoodRow + ",{\"row\":4,\"col\":4,\"maxItem\":99,\"time\":20,\"swapModeLv\":0}]}"));
        using var run = GameRun.StartBuild(dll, root, underXvfb: true);
        Assert.Equal(1, run.WaitForExit(TimeSpan.FromSeconds(90)));
        Assert.Contains("level 2, field \"maxItem\" must be between 1 and 36 (is 99)", run.Output);
        Assert.DoesNotContain("first frame drawn", run.Output);
        Assert.False(File.Exists(Path.Combine(run.DataDir, "prefs.json")));
    }

    [DesktopFact]
    public void A_missing_table_says_which_file()
    {
        var root = GameRun.NewRoot();
        string? path = null;
        var dll = CopyOfTheGame(root, levels => { File.Delete(levels); path = levels; });
        using var run = GameRun.StartBuild(dll, root, underXvfb: true);
        Assert.Equal(1, run.WaitForExit(TimeSpan.FromSeconds(90)));
        Assert.Contains($"level table {path} is missing", run.Output);
    }

    /// <summary>The built game copied under the run's folder, its level table changed by <paramref name="change"/>.</summary>
    private static string CopyOfTheGame(string root, Action<string> change)
    {
        var from = Path.GetDirectoryName(GameRun.GameDll())!;
        var to = Path.Combine(root, "game");
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        change(Path.Combine(to, "content", "levels.json"));
        return Path.Combine(to, Path.GetFileName(GameRun.GameDll()));
    }
}
