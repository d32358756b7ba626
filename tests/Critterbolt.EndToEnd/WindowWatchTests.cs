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
    public void Without_a_window_manager_the_game_stops_drawing_while_its_window_is_unmapped_or_covered() =>
        UnmapAndCover(windowManager: false);

    [WindowManagerFact]
    public void Under_a_window_manager_the_game_stops_drawing_while_its_window_is_unmapped_or_covered() =>
        UnmapAndCover(windowManager: true);

    private static void UnmapAndCover(bool windowManager)
    {
        using var x = XServer.Start(windowManager);
        using var run = GameRun.StartWithEnvironment(GameRun.NewRoot(), underXvfb: false,
            new Dictionary<string, string> { ["DISPLAY"] = x.Display }, "--mute");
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

    /// <summary>An X server of the test's own (Xvfb), with openbox managing it when asked; the
    /// game is pointed at it through DISPLAY.</summary>
    private sealed class XServer : IDisposable
    {
        public const int Width = 1280, Height = 1024;

        private readonly Process server;
        private readonly List<Process> clients = new();

        private XServer(Process server, string display)
        {
            this.server = server;
            Display = display;
        }

        public string Display { get; }

        public static XServer Start(bool windowManager)
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(Step) || string.IsNullOrWhiteSpace(number.Result))
            {
                Terminate(server);
                throw new InvalidOperationException("Xvfb did not start");
            }
            var x = new XServer(server, ":" + number.Result.Trim());
            if (windowManager) x.StartWindowManager();
            return x;
        }

        /// <summary>openbox, ready once it has named itself on the root window.</summary>
        private void StartWindowManager()
        {
            Spawn("openbox", "--sm-disable");
            var until = DateTime.UtcNow + Step;
            while (!Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("openbox did not take the display " + Display);
                Thread.Sleep(50);
            }
        }

        /// <summary>Runs an X tool on this display; its standard output, or throws with its errors.</summary>
        public string Run(string tool, params string[] args)
        {
            using var p = Process.Start(Info(tool, args))!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Step))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish in {Step.TotalSeconds} s");
            }
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
            return stdout.Result;
        }

        /// <summary>Starts an X client on this display; it ends with the server at the latest.</summary>
        public Process Spawn(string tool, params string[] args)
        {
            var p = Process.Start(Info(tool, args))!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            clients.Add(p);
            return p;
        }

        private ProcessStartInfo Info(string tool, string[] args)
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = Display;
            psi.Environment.Remove("XAUTHORITY");
            return psi;
        }

        public void Dispose()
        {
            foreach (var p in clients)
            {
                try
                {
                    if (!p.HasExited) p.Kill();
                    p.WaitForExit(5_000);
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
            Terminate(server);
        }

        // SIGTERM lets the server remove its lock file and socket; a kill is the fallback.
        private static void Terminate(Process server)
        {
            try
            {
                if (!server.HasExited)
                {
                    using (var kill = Process.Start("kill", new[] { "-TERM", server.Id.ToString(CultureInfo.InvariantCulture) }))
                        kill.WaitForExit(5_000);
                    if (!server.WaitForExit(5_000)) server.Kill();
                }
                server.WaitForExit(5_000);
            }
            catch (InvalidOperationException) { }
            server.Dispose();
        }
    }

    /// <summary>A desktop test that also needs openbox: off CI, skipped without it.</summary>
    private sealed class WindowManagerFactAttribute : FactAttribute
    {
        public WindowManagerFactAttribute()
        {
            Skip = new DesktopFactAttribute(needsXdotool: true).Skip;
            if (Skip is null && !Tools.OnCi && !Tools.OnPath("openbox"))
                Skip = "needs openbox (apt-get install openbox, or run ./test.sh as root)";
        }
    }
}
