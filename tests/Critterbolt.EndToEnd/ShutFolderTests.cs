namespace Critterbolt.EndToEnd;

/// <summary>A data folder nobody may enter (mode 000): the game plays without saving, with one
/// line, as it does with any folder it cannot write.</summary>
public sealed class ShutFolderTests
{
    [DesktopFact]
    public void AFolderThatCannotBeEnteredIsSaidOnceAndTheGamePlays()
    {
        if (OperatingSystem.IsWindows()) return;
        // Apart from the run's own folder, which goes with the run: what is left here is looked at after.
        var root = GameRun.NewRoot();
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"values\": {}}");
        // Root passes any file mode by: the game runs without that power, as any player would.
        var game = Path.Combine(root, "game.sh");
        var dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var bound = Environment.IsPrivilegedProcess ? "setpriv --bounding-set=-dac_override,-dac_read_search " : "";
        File.WriteAllText(game, $"#!/bin/sh\nexec {bound}'{dotnet}' '{GameRun.GameDll()}' \"$@\"\n");
        File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(data, UnixFileMode.None);
        try
        {
            var shot = Path.Combine(root, "s.png");
            using var run = GameRun.Start(new GameLaunch { Game = game, DataDir = data, Verbose = false, Args = ["--mute", "--screenshot", shot, "--after", "0.2"] });
            run.ExpectExit(0);
            // The terminal as a player sees it: the lines a player needs.
            var said = run.Lines.Where(l => l.Contains(data, StringComparison.Ordinal)).ToArray();
            Assert.True(said.Length == 1, run.Output);
            Assert.Equal($"progress will not be kept: the folder {data} cannot be entered (permission denied)", said[0]);
            Assert.True(File.Exists(shot), run.Output);
        }
        finally
        {
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        try
        {
            Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
            Assert.Equal("{\"values\": {}}", File.ReadAllText(Path.Combine(data, "prefs.json")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
