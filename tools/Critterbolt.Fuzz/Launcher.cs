using System.Diagnostics;
using System.Globalization;

namespace Critterbolt.Fuzz;

/// <summary>How one copy of the game is started and when it is stopped.</summary>
internal sealed record Launch
{
    /// <summary>The game's command line; {data}, {root}... are filled in from the sandbox.</summary>
    public required string[] Args { get; init; }

    /// <summary>Variables set (or, with null, removed) over the run's own.</summary>
    public IReadOnlyDictionary<string, string?> Env { get; init; } = new Dictionary<string, string?>();

    /// <summary>The shell's redirections of the standard streams ($OUT and $ERR are the run's files).</summary>
    public string Streams { get; init; } = Launcher.Files;

    /// <summary>True: quit with SIGTERM once the first frame is drawn; false: the game ends by itself.</summary>
    public bool Window { get; init; } = true;

    /// <summary>The line after which the SIGTERM comes (with <see cref="Window"/>).</summary>
    public string Ready { get; init; } = "first frame drawn";

    /// <summary>Seconds after the first frame before the SIGTERM.</summary>
    public double Linger { get; init; } = 0.3;

    /// <summary>Seconds allowed until the first frame (a window) or the end (otherwise).</summary>
    public double Bound { get; init; } = 20;

    /// <summary>Run as the user nobody (only as root), for inputs root's rights would mask.</summary>
    public bool AsNobody { get; init; }

    /// <summary>A signal sent this many seconds after the start, however far the game is.</summary>
    public (double At, int Signal)? Interrupt { get; init; }

    /// <summary>A sound server the game plays to (PulseAudio); without it the game finds none.</summary>
    public bool Sound { get; init; }
}

/// <summary>What became of one copy: its exit code, whether it hung, its peak resident memory.</summary>
internal sealed record Outcome(int Code, string? Hang, bool FirstFrame, long PeakKb, bool OutOfMemory, bool Interrupted, double Seconds, string Output)
{
    public bool Signalled => Code > 128 && Hang is null && !OutOfMemory && !Interrupted;
}

/// <summary>Starts the game in a sandbox on a worker's X server and watches it: its memory every
/// 50 ms (killed past the limit, so one greedy input cannot take the machine down), its first frame
/// in its lines, its end within the bound.</summary>
internal static class Launcher
{
    public const string Files = "<\"$NULL\" >\"$OUT\" 2>\"$ERR\"";

    /// <summary>Seconds a copy may take to quit after SIGTERM.</summary>
    public static double TermBound { get; set; } = 8;

    /// <summary>Resident memory at which a copy is killed.</summary>
    public static long KillKb { get; set; } = 1536 * 1024;

    public static Outcome Run(Sandbox sb, Worker worker, GameBuild build, Launch launch, string tag = "run")
    {
        var outFile = Path.Combine(sb.Root, tag + ".out");
        var errFile = Path.Combine(sb.Root, tag + ".err");
        var command = new List<string>();
        if (launch.AsNobody && Environment.IsPrivilegedProcess)
            command.AddRange(["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--"]);
        command.AddRange(build.Command(sb.Game));
        command.AddRange(launch.Args.Select(sb.Fill));

        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, WorkingDirectory = sb.Root };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec \"$@\" " + launch.Streams);
        psi.ArgumentList.Add("sh");
        foreach (var a in command) psi.ArgumentList.Add(a);
        var env = psi.Environment;
        foreach (var name in new[] { "XAUTHORITY", "PULSE_SERVER", "DBUS_SESSION_BUS_ADDRESS", "WAYLAND_DISPLAY" }) env.Remove(name);
        env["DISPLAY"] = worker.Display;
        env["HOME"] = sb.Home;
        env["XDG_DATA_HOME"] = sb.XdgData;
        env["XDG_STATE_HOME"] = sb.State;
        env["XDG_CONFIG_HOME"] = Path.Combine(sb.Home, ".config");
        env["XDG_RUNTIME_DIR"] = Path.Combine(sb.Root, "runtime");
        env["LP_NUM_THREADS"] = "2";
        env["NULL"] = "/dev/null";
        env["OUT"] = outFile;
        env["ERR"] = errFile;
        if (launch.Sound) env["PULSE_SERVER"] = worker.SoundServer();
        foreach (var (name, value) in launch.Env)
        {
            if (value is null) env.Remove(name);
            else env[name] = sb.Fill(value).Replace("{silent-pulse}", worker.SilentSoundServer(), StringComparison.Ordinal);
        }
        Directory.CreateDirectory(Path.Combine(sb.Root, "runtime"));

        // Only this run's lines count: a run before it in the sandbox drew its own first frame.
        long logFrom = Native.IsPlainFile(sb.LogFile) ? new FileInfo(sb.LogFile).Length : 0;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        int pid = p.Id;
        long peak = 0;
        bool first = false, oom = false, interrupted = false;
        string? hang = null;
        double termAt = -1, firstAt = -1, lastLook = 0;
        while (!p.WaitForExit(50))
        {
            double now = clock.Elapsed.TotalSeconds;
            var (rss, hwm) = Memory(pid);
            peak = Math.Max(peak, Math.Max(rss, hwm));
            if (rss > KillKb && !oom)
            {
                oom = true;
                Native.Signal(pid, Native.Kill);
                continue;
            }
            if (launch.Interrupt is { } stop && !interrupted && now >= stop.At)
            {
                interrupted = true;
                Native.Signal(pid, stop.Signal);
                if (stop.Signal == Native.Term) termAt = now;
                continue;
            }
            if (!first && now - lastLook > 0.1)
            {
                lastLook = now;
                if (Lines.Contain([(errFile, 0), (sb.LogFile, logFrom)], launch.Ready))
                {
                    first = true;
                    firstAt = now;
                }
            }
            if (termAt < 0 && launch.Interrupt is null)
            {
                if (launch.Window && first && now - firstAt >= launch.Linger) termAt = Term(pid, now);
                else if (now > launch.Bound)
                {
                    hang = launch.Window && !first
                        ? string.Create(CultureInfo.InvariantCulture, $"no '{launch.Ready}' within {launch.Bound:0} s")
                        : string.Create(CultureInfo.InvariantCulture, $"still running after {launch.Bound:0} s");
                    termAt = Term(pid, now);
                }
            }
            else if (termAt >= 0 && now - termAt > TermBound)
            {
                hang = (hang is null ? "" : hang + "; ") + string.Create(CultureInfo.InvariantCulture, $"no exit within {TermBound:0} s of SIGTERM");
                Native.Signal(pid, Native.Kill);
                termAt = double.MaxValue;
            }
        }
        p.WaitForExit();
        if (!first) first = Lines.Contain([(errFile, 0), (sb.LogFile, logFrom)], launch.Ready);
        var output = Lines.Read(outFile) + Lines.Read(errFile);
        return new Outcome(p.ExitCode, hang, first, peak, oom, interrupted, clock.Elapsed.TotalSeconds, output);
    }

    private static double Term(int pid, double now)
    {
        Native.Signal(pid, Native.Term);
        return now;
    }

    /// <summary>VmRSS and VmHWM in kB; zeros once the process is gone.</summary>
    private static (long Rss, long Hwm) Memory(int pid)
    {
        long rss = 0, hwm = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (rss, hwm);
    }

    private static long Kb(string line) =>
        long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture, out long kb) ? kb : 0;
}

/// <summary>Reads the game's lines from its log and its terminal files, never from a planted
/// pipe, link or device, and never more than a few MB.</summary>
internal static class Lines
{
    private const int Limit = 4 << 20;

    public static string Read(string path, long from = 0)
    {
        try
        {
            if (!Native.IsPlainFile(path)) return "";
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            f.Position = from > f.Length ? 0 : Math.Max(from, f.Length - Limit);
            using var r = new StreamReader(f);
            return r.ReadToEnd();
        }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    public static bool Contain(IEnumerable<(string Path, long From)> files, string text) =>
        files.Any(f => Read(f.Path, f.From).Contains(text, StringComparison.Ordinal));
}
