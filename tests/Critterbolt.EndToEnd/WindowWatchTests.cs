using System.Diagnostics;
using System.Globalization;

namespace Critterbolt.EndToEnd;

/// <summary>
/// The game watches its own X window, which raylib does not report on: unmapped or wholly
/// covered it draws nothing (a fraction of a percent of a core instead of a core or more), and
/// it draws again once the window is back. Nothing in the log says so, so the process's CPU is
/// the witness: on the title, whose critters bob and are drawn every frame, it must fall to a
/// trickle while nothing of the window can be seen and rise again after. Run once on a bare X
/// server, where the window is a child of the root, and once under a window manager, which
/// puts it inside a frame of its own.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowWatchTests
{
    private static readonly TimeSpan Launch = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(15);

    /// <summary>What the game logs when it cannot watch its window.</summary>
    private const string NotWatched = "the window's being covered is not reported";

    [DesktopFact(needsXdotool: true)]
    public void WithoutAWindowManagerTheGameStopsDrawingWhileItsWindowIsUnmappedOrCovered() =>
        UnmapAndCover(windowManager: false);

    [WindowManagerFact]
    public void UnderAWindowManagerTheGameStopsDrawingWhileItsWindowIsUnmappedOrCovered() =>
        UnmapAndCover(windowManager: true);

    private static void UnmapAndCover(bool windowManager)
    {
        using var x = XServer.Start(windowManager);
        using var run = GameRun.Start(new GameLaunch
        { Window = false, Environment = new Dictionary<string, string> { ["DISPLAY"] = x.Display }, Args = ["--mute"] });
        Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
        Assert.DoesNotContain(NotWatched, run.Output, StringComparison.Ordinal);
        var window = x.Run("xdotool", "search", "--sync", "--name", "^Critterbolt$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // The case is the one it says: the window manager has framed the game's window.
        var parent = x.Run("xwininfo", "-children", "-id", window).Split('\n').Single(l => l.Contains("Parent window id:", StringComparison.Ordinal));
        Assert.Equal(windowManager, !parent.Contains("(the root window)", StringComparison.Ordinal));

        var cpu = new CpuWitness(run);
        x.Run("xdotool", "key", "shift");   // input keeps the title from settling
        double shown = Math.Min(cpu.Percent(), cpu.Percent());
        double idle = shown / 20, busy = shown / 3;

        x.Run("xdotool", "windowunmap", "--sync", window);
        cpu.Settles(v => v < idle, $"below {idle:0.#} % once unmapped (shown: {shown:0.#} %)");

        x.Run("xdotool", "windowmap", "--sync", window);
        // Without a window manager no one gives the window its focus back.
        x.Run("xdotool", "windowfocus", "--sync", window);
        x.Run("xdotool", "key", "shift");
        cpu.Settles(v => v > busy, $"above {busy:0.#} % once mapped again (shown: {shown:0.#} %)");

        using (var cover = x.Spawn("xmessage", "-geometry", $"{XServer.Width}x{XServer.Height}+0+0", "over the game"))
        {
            x.Run("xdotool", "search", "--sync", "--onlyvisible", "--classname", "^xmessage$");
            // A window manager hands the focus to the new window; taken back, the game would
            // draw every frame unless it knew it was covered.
            x.Run("xdotool", "windowfocus", "--sync", window);
            cpu.Settles(v => v < idle, $"below {idle:0.#} % while covered (shown: {shown:0.#} %)");
            cover.Kill();
            cover.WaitForExit();
        }
        x.Run("xdotool", "key", "shift");
        cpu.Settles(v => v > busy, $"above {busy:0.#} % once uncovered (shown: {shown:0.#} %)");

        x.Run("kill", "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit(Step));
    }

    /// <summary>The game's CPU, all its threads, in percent of one core over a second at a time.</summary>
    private sealed class CpuWitness(GameRun run)
    {
        private readonly List<string> seen = new();

        public double Percent()
        {
            using var process = Process.GetProcessById(run.GamePid!.Value);
            var before = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            Thread.Sleep(1000);   // the stretch measured, not a wait for the game
            process.Refresh();
            double percent = 100 * (process.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
            seen.Add(percent.ToString("0.#", CultureInfo.InvariantCulture));
            return percent;
        }

        /// <summary>Measures until a second's CPU is as <paramref name="wanted"/> says, or fails.</summary>
        public void Settles(Func<double, bool> wanted, string what)
        {
            var until = DateTime.UtcNow + Settle;
            while (DateTime.UtcNow < until)
                if (wanted(Percent())) return;
            Assert.Fail($"the game's CPU did not fall or rise to {what}; each second so far: {string.Join(", ", seen)} %\n{run.Output}");
        }
    }
}
