using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>
/// Minimised under a real window manager (openbox), a level in play is saved and paused as for
/// a focus loss, and the game ticks on at a trickle of CPU: a SIGTERM then quits with the level
/// and the window kept, and the pause panel is up when the window comes back. raylib waits for
/// window events with no timeout while its window is minimised unless the window is told to
/// keep running; then none of this happens until the window is restored.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class MinimiseTests
{
    private static readonly TimeSpan Launch = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);
    private static readonly ScreenInfo Window = ScreenInfo.ForWindow(GameOptions.DefaultWidth, GameOptions.DefaultHeight);

    private const string Paused = "paused: the window is away";

    /// <summary>Hidden, the host runs a frame every <see cref="HostLoop.HiddenTick"/> (20 a second);
    /// half that leaves room for a loaded machine and is still far from a stopped loop.</summary>
    private const double FewestWakesASecond = 0.5 / HostLoop.HiddenTick;

    [WindowManagerFact]
    public void MinimisedALevelIsSavedAndPausedTheFramesGoOnAndSIGTERMQuitsWithTheSave()
    {
        using var x = XServer.Start(windowManager: true);
        using var run = StartLevel(x, out var window);
        float full = Store(run).GetFloat(GameController.CLASSIC_KEY_TIMELEFT, -1f);
        Assert.True(full > 0, $"no time left saved as the level began ({full}):\n{run.Output}");

        x.Run("xdotool", "windowminimize", "--sync", window);
        Assert.True(run.WaitForLine(Paused, Step), "minimising did not pause the game:\n" + run.Output);
        // Saved as it was paused: the clock had run since the level began.
        float left = StoredTimeBelow(run, full);

        // Nothing is drawn, but the frames go on: the main thread wakes for each.
        var seen = new List<string>();
        var until = DateTime.UtcNow + Step;
        while (true)
        {
            var (cpu, wakes) = Measure(run.GamePid!.Value, TimeSpan.FromSeconds(3));
            seen.Add($"{cpu:0.##} % with {wakes:0} wakes a second");
            if (cpu < 1 && wakes >= FewestWakesASecond) break;
            Assert.True(DateTime.UtcNow < until,
                $"minimised, the game did not settle under 1 % of a core with at least {FewestWakesASecond:0} frames a second: {string.Join("; ", seen)}\n{run.Output}");
        }

        x.Run("kill", "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
        Assert.True(run.WaitForExit(Step) == 0, "SIGTERM while minimised did not quit cleanly:\n" + run.Output);
        var store = Store(run);
        Assert.Equal(1, store.GetInt(GameController.CLASSIC_KEY_LV, -1));
        // The clock stood still behind the pause panel until the quit.
        Assert.Equal(left, store.GetFloat(GameController.CLASSIC_KEY_TIMELEFT, -1f));
        // Level 1's board, 4 x 4 inside its empty ring, whole: no pair was cleared.
        var board = IntArrayPrefs.GetIntArray(store, GameController.CLASSIC_KEY_ITEM_MATRIX);
        Assert.Equal(6 * 6, board.Length);
        Assert.Equal(16, board.Count(cell => cell >= 0));
        // The window as it was before it was minimised.
        var placement = WindowMemory.Load(run.DataDir);
        Assert.True(placement is { Width: GameOptions.DefaultWidth, Height: GameOptions.DefaultHeight, Fullscreen: false },
            $"window.json holds {placement?.ToString() ?? "nothing"}:\n{run.Output}");
    }

    [WindowManagerFact]
    public void RestoredAfterMinimisingTheWindowShowsThePausePanel()
    {
        using var x = XServer.Start(windowManager: true);
        using var run = StartLevel(x, out var window);

        x.Run("xdotool", "windowminimize", "--sync", window);
        Assert.True(run.WaitForLine(Paused, Step), "minimising did not pause the game:\n" + run.Output);
        x.Run("xdotool", "windowactivate", "--sync", window);
        Assert.True(run.WaitForLine("resumed", Step), "the game did not hear the window come back:\n" + run.Output);

        // The panel's orange Continue button, where the panel puts it: once drawn, as the window
        // shows it from the first frame after the restore (the panel's entrance played meanwhile).
        double share = 0;
        var until = DateTime.UtcNow + Step;
        for (int n = 1; share < 0.6; n++)
        {
            Assert.True(DateTime.UtcNow < until, $"no pause panel after the restore ({share:P0} of Continue's orange):\n{run.Output}");
            share = Share(PrintScreen(x, run, n), ContinueButton, IsOrange);
        }

        x.Run("kill", "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
        Assert.True(run.WaitForExit(Step) == 0, "SIGTERM did not quit cleanly:\n" + run.Output);
    }

    // The pause panel's card stands 40 above the canvas centre, its Continue button 330 above
    // that, 560 x 130; the inside of it, clear of its rounded ends and its label.
    private static readonly (Vector2 Centre, Vector2 Size) ContinueButton = (new Vector2(-180, 40 + 330), new Vector2(100, 70));

    private static bool IsOrange((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 100 and < 170 && p.B < 70;

    /// <summary>The game on openbox's display, played from the title (Start) until the level's
    /// board has entered and its clock runs.</summary>
    private static GameRun StartLevel(XServer x, out string window)
    {
        var run = GameRun.Start(new GameLaunch
        { Window = false, Environment = new Dictionary<string, string> { ["DISPLAY"] = x.Display }, Args = ["--mute", "--seed", "1"] });
        try
        {
            Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
            window = x.Run("xdotool", "search", "--sync", "--name", "^Critterbolt$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var start = Window.CanvasToPixel(TitleScene.StartPosition);
            x.Run("xdotool", "mousemove", "--window", window, Pixel(start.X), Pixel(start.Y), "mousedown", "1", "sleep", "0.05", "mouseup", "1");
            Assert.True(run.WaitForLine("board settled", Step), "Start did not bring a level to play:\n" + run.Output);
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    private static PreferenceStore Store(GameRun run) => PreferenceStore.Open(run.DataDir);

    /// <summary>The time left in the saved game, once it is below <paramref name="full"/>.</summary>
    private static float StoredTimeBelow(GameRun run, float full)
    {
        var until = DateTime.UtcNow + Step;
        while (true)
        {
            float left = Store(run).GetFloat(GameController.CLASSIC_KEY_TIMELEFT, -1f);
            if (left > 0 && left < full) return left;
            Assert.True(DateTime.UtcNow < until, $"the level was not saved as it was paused (time left {left} of {full}):\n{run.Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// The game's CPU (every thread) in percent of one core over a stretch, and how often a
    /// second its main thread, which runs the frames, slept of its own accord: a frame that
    /// draws nothing sleeps once until the next is due, a loop stuck in raylib's wait not at all.
    /// </summary>
    private static (double Cpu, double Wakes) Measure(int pid, TimeSpan stretch)
    {
        using var process = Process.GetProcessById(pid);
        var cpuBefore = process.TotalProcessorTime;
        long sleptBefore = VoluntarySwitches(pid);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(stretch);   // the stretch measured, not a wait for the game
        process.Refresh();
        double seconds = clock.Elapsed.TotalSeconds;
        return (100 * (process.TotalProcessorTime - cpuBefore).TotalSeconds / seconds,
                (VoluntarySwitches(pid) - sleptBefore) / seconds);
    }

    // The main thread's id is the process's own.
    private static long VoluntarySwitches(int pid)
    {
        const string field = "voluntary_ctxt_switches:";
        var line = File.ReadLines($"/proc/{pid}/task/{pid}/status").Single(l => l.StartsWith(field, StringComparison.Ordinal));
        return long.Parse(line[field.Length..].Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>Print Screen on the focused window, then the n-th picture the game saved.</summary>
    private static Png PrintScreen(XServer x, GameRun run, int n)
    {
        x.Run("xdotool", "keydown", "Print", "sleep", "0.1", "keyup", "Print");
        const string saved = "screenshot saved to ";
        var until = DateTime.UtcNow + Step;
        while (true)
        {
            var paths = run.Output.Split('\n').Where(l => l.StartsWith(saved, StringComparison.Ordinal)).ToList();
            if (paths.Count >= n) return Png.Read(paths[n - 1][saved.Length..]);
            Assert.True(DateTime.UtcNow < until, "Print Screen saved no picture:\n" + run.Output);
            Thread.Sleep(30);
        }
    }

    /// <summary>The share of pixels inside a canvas rectangle that pass <paramref name="test"/>.</summary>
    private static double Share(Png png, (Vector2 Centre, Vector2 Size) area, Func<(byte, byte, byte), bool> test)
    {
        var lo = Window.CanvasToPixel(area.Centre + new Vector2(-area.Size.X / 2, area.Size.Y / 2));
        var hi = Window.CanvasToPixel(area.Centre + new Vector2(area.Size.X / 2, -area.Size.Y / 2));
        int hits = 0, all = 0;
        for (int y = (int)lo.Y; y <= (int)hi.Y; y++)
            for (int x = (int)lo.X; x <= (int)hi.X; x++, all++)
                if (test(png.Pixel(x, y))) hits++;
        return hits / (double)all;
    }

    private static string Pixel(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
}
