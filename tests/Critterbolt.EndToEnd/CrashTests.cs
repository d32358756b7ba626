using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>A game that dies of a fault: what the player and the log are told, and what is left of the save.</summary>
public sealed class CrashTests
{
    [DesktopFact]
    public void AFaultLeavesItsStackInTheLogOneLineOnTheTerminalAndTheLastSaveLoadable()
    {
        // The demo starts a level (which saves its fresh board) and plays on until the fault.
        using var run = GameRun.Start(new GameLaunch
        {
            Args = ["--autoplay", "--pace", "0.4", "--mute"],
            Environment = new Dictionary<string, string> { ["CRITTERBOLT_TEST_CRASH_AFTER"] = "7" },
        });

        int? code = run.WaitForExit(GameRun.Patience);
        Assert.True(code is not null and not 0, $"exit code {code}:\n{run.Output}");

        var terminal = run.Output.Split('\n').Where(l => l.Contains("crashed", StringComparison.Ordinal)).ToList();
        Assert.Single(terminal);
        Assert.Contains("InvalidOperationException: injected fault for a crash test", terminal[0]);
        Assert.Contains(run.LogFile, terminal[0]);
        Assert.DoesNotContain("   at ", run.Output);

        var log = File.ReadAllLines(run.LogFile);
        Assert.Contains(log, l => l.Contains("CrashInjection", StringComparison.Ordinal) && l.Contains(" at ", StringComparison.Ordinal));

        // The store opens as it was last written: no line about a damaged file, a level in it.
        using var capture = Log.Capture();
        var store = PreferenceStore.Open(run.DataDir);
        Assert.Empty(capture.Lines);
        Assert.True(store.HasKey(GameController.CLASSIC_KEY_LV), "no level in the save:\n" + run.Output);
    }
}
