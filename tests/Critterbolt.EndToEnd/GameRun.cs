using System.Diagnostics;

namespace Critterbolt.EndToEnd;

/// <summary>
/// The real game, started from its own build output with its own temporary data and state
/// folders, optionally on an X server of its own (a fresh Xvfb that picks a free display).
/// Every line it writes is kept, with the moment it arrived.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly Process process;
    private readonly Process? xvfb;
    private readonly List<(long At, string Text)> lines = new();
    private readonly object gate = new();

    private GameRun(Process process, Process? xvfb, string? display, string root)
    {
        this.process = process;
        this.xvfb = xvfb;
        Display = display;
        Root = root;
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string StateDir => Path.Combine(Root, "state");
    public string LogFile => Path.Combine(StateDir, "critterbolt", "critterbolt.log");

    /// <summary>The run's own X display, when it has one.</summary>
    public string? Display { get; }

    public int? GamePid => process.Id;

    public string Output
    {
        get { lock (gate) return string.Join('\n', lines.Select(l => l.Text)); }
    }

    /// <summary>The lines so far, each with the <see cref="Stopwatch"/> timestamp of its arrival.</summary>
    public IReadOnlyList<(long At, string Text)> TimedLines
    {
        get { lock (gate) return lines.ToList(); }
    }

    /// <summary>A fresh folder for one run (removed when the run is disposed).</summary>
    public static string NewRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "critterbolt-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>Starts the game with <c>--data-dir ROOT/data</c> before <paramref name="gameArgs"/>.</summary>
    public static GameRun Start(string root, bool underXvfb, params string[] gameArgs) =>
        StartBuild(GameDll(), root, underXvfb, gameArgs);

    /// <summary>The same with another copy of the game (one whose content a test changed).</summary>
    public static GameRun StartBuild(string gameDll, string root, bool underXvfb, params string[] gameArgs) =>
        StartBuild(gameDll, root, underXvfb, new Dictionary<string, string>(), gameArgs);

    /// <summary>The same with extra environment variables for the game.</summary>
    public static GameRun StartWithEnvironment(string root, bool underXvfb, IReadOnlyDictionary<string, string> environment,
                                               params string[] gameArgs) =>
        StartBuild(GameDll(), root, underXvfb, environment, gameArgs);

    private static GameRun StartBuild(string gameDll, string root, bool underXvfb,
                                      IReadOnlyDictionary<string, string> environment, string[] gameArgs)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.FileName = DotnetHost();
        foreach (var a in new[] { gameDll, "--data-dir", Path.Combine(root, "data") }.Concat(gameArgs)) psi.ArgumentList.Add(a);
        Process? xvfb = null;
        string? display = null;
        if (underXvfb) (xvfb, display) = StartXvfb();
        psi.Environment.Remove("XAUTHORITY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(root, "xdg-data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(root, "state");
        psi.Environment["LP_NUM_THREADS"] = "2";
        foreach (var (name, value) in environment) psi.Environment[name] = value;

        var p = new Process { StartInfo = psi };
        var run = new GameRun(p, xvfb, display, root);
        p.OutputDataReceived += (_, e) => run.Add(e.Data);
        p.ErrorDataReceived += (_, e) => run.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

    public bool WaitForLine(string contains, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            lock (gate)
                if (lines.Any(l => l.Text.Contains(contains, StringComparison.Ordinal))) return true;
            if (process.HasExited)
            {
                process.WaitForExit();
                lock (gate) return lines.Any(l => l.Text.Contains(contains, StringComparison.Ordinal));
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The exit code, or null when the process is still running after the timeout.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return null;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Runs an X tool on this run's display; its standard output, or throws with its errors.</summary>
    public string X(string tool, TimeSpan timeout, params string[] args)
    {
        if (Display is null) throw new InvalidOperationException("no display yet:\n" + Output);
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment.Remove("XAUTHORITY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>The game's window, found by its title.</summary>
    public string FindWindow(TimeSpan timeout) =>
        X("xdotool", timeout, "search", "--sync", "--name", "^Critterbolt$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>A left click at a window pixel. A press and a release in one frame would be lost:
    /// the button is held for 50 ms, and a frame passes after the release so a next press is seen.</summary>
    public void Click(string window, System.Numerics.Vector2 at, TimeSpan timeout)
    {
        X("xdotool", timeout, "mousemove", "--window", window,
          ((int)at.X).ToString(System.Globalization.CultureInfo.InvariantCulture),
          ((int)at.Y).ToString(System.Globalization.CultureInfo.InvariantCulture),
          "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        Thread.Sleep(80);
    }

    /// <summary>Print Screen, then the picture the game saved (the n-th of this run).</summary>
    public Png PrintScreen(int n, TimeSpan timeout)
    {
        Press("Print", timeout);
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var saved = Output.Split('\n').Where(l => l.StartsWith("screenshot saved to ", StringComparison.Ordinal)).ToList();
            if (saved.Count >= n) return Png.Read(saved[n - 1]["screenshot saved to ".Length..]);
            Thread.Sleep(30);
        }
        throw new TimeoutException("Print Screen saved no screenshot:\n" + Output);
    }

    /// <summary>Keys held down long enough for a frame to see them (xdotool names, e.g. "ctrl+q").</summary>
    public void Press(string keys, TimeSpan timeout) => X("xdotool", timeout, "keydown", keys, "sleep", "0.1", "keyup", keys);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        if (xvfb is not null) Terminate(xvfb);
        // E2E_KEEP=1 keeps the run's folder (screenshots, store, log) to look at afterwards.
        if (Environment.GetEnvironmentVariable("E2E_KEEP") is null) try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Add(string? line)
    {
        if (line is null) return;
        long at = Stopwatch.GetTimestamp();
        lock (gate) lines.Add((at, line));
    }

    /// <summary>A fresh X server on the first free display; it says which once it is ready.</summary>
    private static (Process Server, string Display) StartXvfb()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Terminate(server);
            throw new InvalidOperationException("Xvfb did not start");
        }
        return (server, ":" + number.Result.Trim());
    }

    // SIGTERM lets the server remove its lock file and socket; a kill is the fallback.
    private static void Terminate(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                using (var kill = Process.Start("kill", new[] { "-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
                    kill.WaitForExit(5_000);
                if (!server.WaitForExit(5_000)) server.Kill();
            }
            server.WaitForExit(5_000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    /// <summary>The game as built next to these tests (same configuration), run with dotnet.</summary>
    public static string GameDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);   // .../tests/Critterbolt.EndToEnd/bin/<Config>/net10.0/
        string framework = here.Name, configuration = here.Parent!.Name;
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Critterbolt.sln")))
            {
                var dll = Path.Combine(dir.FullName, "src", "Critterbolt.Desktop", "bin", configuration, framework, "critterbolt.dll");
                if (File.Exists(dll)) return dll;
                break;
            }
        }
        // Fall back to the copy the project reference put next to the tests.
        return Path.Combine(AppContext.BaseDirectory, "critterbolt.dll");
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
