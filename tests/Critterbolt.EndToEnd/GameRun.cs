using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>
/// The real game as a test starts it (see <see cref="GameLaunch"/>): from its build output, with
/// temporary data and state folders of its own, in a window on an X server of its own. Every
/// line it writes is kept with the moment it arrived. Every wait is on those lines, on the
/// screen or on the process, with <see cref="Patience"/> as its deadline: never a guess at how
/// long the game takes, which a loaded machine proves wrong.
/// </summary>
internal sealed partial class GameRun : IDisposable
{
    /// <summary>How long one wait may take before the test fails: far more than a loaded machine
    /// needs, so only a fault reaches it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>The window a first start opens; tests place their clicks in its pixels.</summary>
    public static readonly ScreenInfo DefaultWindow = ScreenInfo.ForWindow(GameOptions.DefaultWidth, GameOptions.DefaultHeight);

    private const string Saved = "screenshot saved to ";

    private readonly Process process;
    private readonly PrivateXServer? xserver;
    private readonly List<(long At, string Text)> lines = new();
    private readonly object gate = new();
    private int openStreams = 2;
    private int printScreens;
    private string? window;

    private readonly Func<string, string> hostPath;
    private readonly bool shotOnRelease;

    private GameRun(Process process, PrivateXServer? xserver, string root, string dataDir, GameLaunch launch)
    {
        this.process = process;
        this.xserver = xserver;
        hostPath = launch.HostPath;
        shotOnRelease = launch.ShotOnRelease;
        Root = root;
        DataDir = dataDir;
    }

    public string Root { get; }
    public string DataDir { get; }
    public string StateDir => Path.Combine(Root, "state");
    public string LogFile => Path.Combine(StateDir, "critterbolt", "critterbolt.log");

    /// <summary>Where the run keeps its prepared pictures (XDG_CACHE_HOME is the run's own).</summary>
    public string PictureCache => Path.Combine(Root, "cache", "critterbolt", "pictures");

    /// <summary>The run's own X display, when it has one.</summary>
    public string? Display => xserver?.Display;

    public int? GamePid => process.Id;

    public string Output
    {
        get { lock (gate) return string.Join('\n', lines.Select(l => l.Text)); }
    }

    public string[] Lines
    {
        get { lock (gate) return lines.Select(l => l.Text).ToArray(); }
    }

    /// <summary>The lines so far, each with the <see cref="Stopwatch"/> timestamp of its arrival.</summary>
    public IReadOnlyList<(long At, string Text)> TimedLines
    {
        get { lock (gate) return lines.ToList(); }
    }

    /// <summary>A fresh folder for a run (removed when the run is disposed).</summary>
    public static string NewRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "critterbolt-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>The game in a window with these options.</summary>
    public static GameRun Start(params string[] args) => Start(new GameLaunch { Args = args });

    /// <summary>The game's cache under the run's own folder; Mesa's compiled shaders, which it
    /// keeps under XDG_CACHE_HOME too, stay where the machine keeps them, so a run does not
    /// compile every shader again (about 100 ms of a start).</summary>
    internal static void OwnCache(ProcessStartInfo psi, string folder)
    {
        var usual = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } set ? set
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        psi.Environment["MESA_SHADER_CACHE_DIR"] = Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") ?? usual;
        psi.Environment["XDG_CACHE_HOME"] = folder;
    }

    public static GameRun Start(GameLaunch launch)
    {
        var root = launch.Root ?? NewRoot();
        var dataDir = launch.DataDir ?? Path.Combine(root, "data");
        var game = launch.Game ?? GameDll();
        var command = new List<string>();
        // nice execs the game in its own process, so the pid is the game's all the same.
        if (launch.Nice > 0 || (launch.Nice < 0 && Environment.IsPrivilegedProcess))
            command.AddRange(["nice", "-n", launch.Nice.ToString(CultureInfo.InvariantCulture)]);
        if (launch.Under is not null) command.Add(launch.Under);
        if (game.EndsWith(".dll", StringComparison.Ordinal)) command.AddRange([DotnetHost(), game]);
        else command.Add(game);
        if (launch.PassDataDir) command.AddRange(["--data-dir", dataDir]);
        if (launch.Verbose) command.Add("--verbose");
        command.AddRange(launch.Args);
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);

        var xserver = launch.Window ? PrivateXServer.Start(Patience) : null;
        psi.Environment.Remove("XAUTHORITY");
        if (xserver is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = xserver.Display;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(root, "xdg-data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(root, "state");
        OwnCache(psi, Path.Combine(root, "cache"));
        psi.Environment["LP_NUM_THREADS"] = "2";
        foreach (var (name, value) in launch.Environment) psi.Environment[name] = value;

        var p = new Process { StartInfo = psi };
        var run = new GameRun(p, xserver, root, dataDir, launch);
        p.OutputDataReceived += (_, e) => run.Add(e.Data);
        p.ErrorDataReceived += (_, e) => run.Add(e.Data);
        try
        {
            p.Start();
        }
        catch
        {
            run.Dispose();
            throw;
        }
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

    /// <summary>The game started and played from the title until the level's board is at rest.</summary>
    public static GameRun StartPlaying(GameLaunch launch)
    {
        var run = Start(launch);
        try
        {
            run.PlayLevel();
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    // ---- Waiting on the game

    /// <summary>Whether a line containing <paramref name="contains"/> came within the time.</summary>
    public bool WaitForLine(string contains, TimeSpan timeout) =>
        WaitUntil(all => all.Exists(l => l.Text.Contains(contains, StringComparison.Ordinal)), timeout);

    /// <summary>The first line containing <paramref name="contains"/>; the test fails, saying
    /// <paramref name="failure"/> and all the game wrote, when none comes.</summary>
    public string Expect(string contains, string? failure = null)
    {
        if (!WaitForLine(contains, Patience))
            Assert.Fail($"{failure ?? $"no line with '{contains}'"} (waited {Patience.TotalSeconds} s or until the game ended):\n{Output}");
        lock (gate) return lines.First(l => l.Text.Contains(contains, StringComparison.Ordinal)).Text;
    }

    /// <summary>Waits until <paramref name="count"/> lines pass <paramref name="which"/>; whether they did.</summary>
    public bool WaitForLines(Func<string, bool> which, int count, TimeSpan timeout) =>
        WaitUntil(all => all.Count(l => which(l.Text)) >= count, timeout);

    /// <summary>The exit code, or null when the process is still running after the timeout.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return null;
        process.WaitForExit();   // the last lines of its output
        return process.ExitCode;
    }

    /// <summary>The game ends by itself with this code, or the test fails with its output.</summary>
    public void ExpectExit(int code, TimeSpan? within = null, string? failure = null)
    {
        var got = WaitForExit(within ?? Patience);
        Assert.True(got == code, $"{failure ?? "the game did not end as expected"}: exit code {got?.ToString(CultureInfo.InvariantCulture) ?? "none yet"}, not {code}:\n{Output}");
    }

    /// <summary>SIGTERM, as a desktop session sends it; the game must quit cleanly.</summary>
    public void Quit()
    {
        Signals.Send(process.Id, Signals.Term);
        ExpectExit(0, failure: "the game did not quit cleanly on SIGTERM");
    }

    /// <summary>The first frame is drawn (input sent before it is lost) and the pointer rests in
    /// a corner of the window, where keys go without a window manager.</summary>
    public void Ready()
    {
        Expect("first frame drawn", "no first frame");
        Xdotool("mousemove", "--window", WindowId, "10", "10");
    }

    /// <summary>From the title into the level saved (or a new one): Start clicked, and the board
    /// entered and at rest for play.</summary>
    public void PlayLevel()
    {
        Ready();
        Click(DefaultWindow.CanvasToPixel(TitleScene.StartPosition));
        Expect("scene 1 (game) loaded", "Start did not reach the game");
        Expect("board settled", "the board did not settle for play");
    }

    private bool WaitUntil(Predicate<List<(long At, string Text)>> done, TimeSpan timeout)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (!done(lines))
            {
                long left = deadline - Stopwatch.GetTimestamp();
                if (openStreams == 0 || left <= 0) return false;
                // Woken by each line; the cap only bounds a missed wake-up.
                Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min(left / (double)Stopwatch.Frequency, 1.0)));
            }
            return true;
        }
    }

    private void Add(string? line)
    {
        long at = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (line is null) openStreams--;
            else lines.Add((at, line));
            Monitor.PulseAll(gate);
        }
    }

    // ---- The forms tests written before GameLaunch call

    public static GameRun Start(string root, bool underXvfb, params string[] gameArgs) =>
        Start(new GameLaunch { Root = root, Window = underXvfb, Args = gameArgs });

    public void Click(string inWindow, Vector2 at, TimeSpan timeout) => Click(inWindow, at);

    /// <summary>The n-th picture this run's Print Screens saved (clicks save their own besides).</summary>
    public Png PrintScreen(int n, TimeSpan timeout)
    {
        Assert.Equal(printScreens + 1, n);
        return PrintScreen();
    }

    public void Press(string keys, TimeSpan timeout) => Press(keys);

    // ---- Ending

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        xserver?.Dispose();
        // E2E_KEEP=1 keeps the run's folder (screenshots, store, log) to look at afterwards.
        if (Environment.GetEnvironmentVariable("E2E_KEEP") is null) try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
