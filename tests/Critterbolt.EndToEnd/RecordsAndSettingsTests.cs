using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>The real game with the player's settings and records in their own files: a setting
/// kept from before shows in the window, a won level leaves its record in records.json and
/// nothing of either among the saved game's keys.</summary>
[Collection(DesktopCollection.Name)]
public sealed class RecordsAndSettingsTests
{
    [DesktopFact]
    public void Settings_kept_from_before_show_at_start_and_a_won_level_writes_its_record_apart_from_the_save()
    {
        // The data folder outlives both runs (each run's own folder goes with it).
        var data = Path.Combine(Path.GetTempPath(), "critterbolt-e2e-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            Check(data);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Check(string data)
    {
        var settings = PreferenceStore.Open(data, "settings.json");
        settings.SetInt("high-contrast", 1);
        Assert.True(settings.Flush());

        var root = GameRun.NewRoot();
        var shot = Path.Combine(root, "board.png");
        using (var run = GameRun.Start(root, underXvfb: true, "--data-dir", data, "--autoplay", "--pace", "2", "--mute",
                                       "--seed", "4", "--screenshot", shot, "--after", "4"))
        {
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(90)) == 0, run.Output);
            // High contrast: the seconds left on a dark plate in the middle of the time bar,
            // where the bar is otherwise its green fill.
            var png = Png.Read(shot);
            int x = png.Width / 2 - png.Width * 45 / 540, y = png.Height * 100 / 960;
            var (r, g, b) = png.Pixel(x, y);
            Assert.True(r < 60 && g < 60 && b < 60, $"no dark readout at <{x}, {y}>: ({r}, {g}, {b})");
        }

        using (var run = GameRun.Start(GameRun.NewRoot(), underXvfb: true, "--data-dir", data, "--autoplay", "--levels", "1",
                                       "--pace", "0.3", "--mute", "--seed", "4"))
        {
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(120)) == 0, run.Output);
            Assert.Contains("win ok", run.Output, StringComparison.Ordinal);
        }
        var records = PreferenceStore.Open(data, "records.json");
        Assert.True(records.GetInt("level 1 seconds", -1) > 0);
        var save = PreferenceStore.Open(data);
        Assert.DoesNotContain(save.Keys, k => k.StartsWith("level ", StringComparison.Ordinal) || k.Contains("contrast", StringComparison.Ordinal));
        Assert.Equal(1, PreferenceStore.Open(data, "settings.json").GetInt("high-contrast"));
    }
}
