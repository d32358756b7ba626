namespace Critterbolt.EndToEnd;

/// <summary>
/// Bad input as players meet it: a level table that is broken or missing stops the game with a
/// message that says what to mend, before it even looks for a display; a corrupt save or a
/// missing picture is logged and the game plays on.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class BadInputTests
{
    private const string GoodRow = "{\"row\":4,\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}";

    [Fact]
    public void A_broken_row_stops_the_game_naming_its_level_and_field()
    {
        var root = GameRun.NewRoot();
        var dll = CopyOfTheGame(root, levels =>
            File.WriteAllText(levels, "{\"levels\":[" + GoodRow + ",{\"row\":4,\"col\":4,\"maxItem\":99,\"time\":20,\"swapModeLv\":0}]}"));
        using var run = GameRun.StartBuild(dll, root, underXvfb: false);
        var code = run.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(code == 1, $"exit code {code}:\n" + run.Output);
        Assert.Contains("level 2, field \"maxItem\" must be between 1 and 36 (is 99)", run.Output);
        Assert.DoesNotContain("no X display", run.Output);
        Assert.False(File.Exists(Path.Combine(run.DataDir, "prefs.json")));
    }

    [Fact]
    public void A_missing_table_says_which_file()
    {
        var root = GameRun.NewRoot();
        string? path = null;
        var dll = CopyOfTheGame(root, levels => { File.Delete(levels); path = levels; });
        using var run = GameRun.StartBuild(dll, root, underXvfb: false);
        var code = run.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(code == 1, $"exit code {code}:\n" + run.Output);
        Assert.Contains($"level table {path} is missing", run.Output);
    }

    [DesktopFact]
    public void A_corrupt_save_is_moved_aside_and_the_game_starts_fresh()
    {
        var root = GameRun.NewRoot();
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"values\":{\"LV_CLA");
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.Start(root, underXvfb: true, "--screenshot", shot, "--after", "0.5");
        var code = run.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"exit code {code}:\n" + run.Output);
        Assert.Contains("is unreadable", run.Output);
        var aside = Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
        Assert.StartsWith("{\"version\":1,\"values\":{\"LV_CLA", File.ReadAllText(aside));
        Assert.True(File.Exists(shot));
    }

    [DesktopFact]
    public void A_missing_picture_is_logged_and_the_title_still_draws()
    {
        var root = GameRun.NewRoot();
        var dll = CopyOfTheGame(root, levels => File.Delete(Path.Combine(Path.GetDirectoryName(levels)!, "ui", "background.png")));
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.StartBuild(dll, root, underXvfb: true, "--screenshot", shot, "--after", "0.5");
        var code = run.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"exit code {code}:\n" + run.Output);
        Assert.Contains("background.png is missing", run.Output);
        var png = Png.Read(shot);
        var colours = new HashSet<int>();
        for (int i = 0; i < png.Rgba.Length; i += 4) colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the title did not draw");
    }

    [DesktopFact]
    public void A_window_larger_than_the_screen_opens_at_the_screen_size()
    {
        var root = GameRun.NewRoot();
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.Start(root, underXvfb: true, "--windowed", "16384x16384", "--screenshot", shot, "--after", "0.2");
        var code = run.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"exit code {code}:\n" + run.Output);
        Assert.Contains("a window of 16384x16384 does not fit the screen's 1280x1024; opening 1280x1024", run.Output);
        var png = Png.Read(shot);
        Assert.True(png.Width <= 1280 && png.Height <= 1024, $"{png.Width} x {png.Height}");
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
