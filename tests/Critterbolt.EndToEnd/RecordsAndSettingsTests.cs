using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>The real game with the player's settings and records in their own files: a setting
/// kept from before shows in the window, a won level leaves its record in records.json and
/// nothing of either among the saved game's keys.</summary>
public sealed class RecordsAndSettingsTests
{
    [DesktopFact]
    public void SettingsKeptFromBeforeShowAtStartAndAWonLevelWritesItsRecordApartFromTheSave()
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
        using (var run = GameRun.Start(new GameLaunch
        {
            Root = root,
            DataDir = data,
            Args = ["--autoplay", "--pace", "2", "--mute", "--seed", "4", "--screenshot", shot, "--after", "4"],
        }))
        {
            run.ExpectExit(0);
            // High contrast: the seconds left on a dark plate in the middle of the time bar,
            // where the bar is otherwise its green fill.
            var png = Png.Read(shot);
            int x = png.Width / 2 - png.Width * 45 / 540, y = png.Height * 100 / 960;
            var (r, g, b) = png.Pixel(x, y);
            Assert.True(r < 60 && g < 60 && b < 60, $"no dark readout at <{x}, {y}>: ({r}, {g}, {b})");
        }

        using (var run = GameRun.Start(new GameLaunch { DataDir = data, Args = ["--autoplay", "--levels", "1", "--pace", "0.3", "--mute", "--seed", "4"] }))
        {
            run.ExpectExit(0);
            Assert.Contains("win ok", run.Output, StringComparison.Ordinal);
        }
        var records = PreferenceStore.Open(data, "records.json");
        Assert.True(records.GetInt("level 1 seconds", -1) > 0);
        var save = PreferenceStore.Open(data);
        Assert.DoesNotContain(save.Keys, k => k.StartsWith("level ", StringComparison.Ordinal) || k.Contains("contrast", StringComparison.Ordinal));
        Assert.Equal(1, PreferenceStore.Open(data, "settings.json").GetInt("high-contrast"));
    }
}
