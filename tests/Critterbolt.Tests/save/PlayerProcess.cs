using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Critterbolt.Tests.Save;

/// <summary>A separate game process on the headless host (tests/Critterbolt.Tests.Player), so a
/// restart is a real new launch and a kill is a real kill.</summary>
internal sealed class PlayerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly Task reader;
    private readonly Task<string> errors;

    public PlayerProcess(params string[] args)
        : this(Command(args))
    {
    }

    private PlayerProcess(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        process = Process.Start(psi)!;
        reader = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
                lock (lines) lines.Add(line);
        });
        errors = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The game in a terminal of its own (a pseudo-terminal held by the system's
    /// <c>script</c>): its output and its log lines go to that terminal, and <see cref="Kill"/>
    /// kills <c>script</c>, which closes the terminal under the game as a terminal window's
    /// close does.</summary>
    public static PlayerProcess InTerminal(params string[] args)
    {
        var game = Command(args);
        var line = string.Join(' ', new[] { game.FileName }.Concat(game.ArgumentList).Select(a => "'" + a.Replace("'", "'\\''", StringComparison.Ordinal) + "'"));
        var psi = new ProcessStartInfo("script");
        foreach (var a in new[] { "--quiet", "--flush", "--return", "--command", "exec " + line, "/dev/null" }) psi.ArgumentList.Add(a);
        return new PlayerProcess(psi);
    }

    private static ProcessStartInfo Command(string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(PlayerPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Sends a signal by name (TERM, HUP, INT) with the system's <c>kill</c>.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", new[] { "-s", name, process.Id.ToString(CultureInfo.InvariantCulture) });
        kill.WaitForExit();
        Assert.True(kill.ExitCode == 0, $"kill -s {name} failed");
    }

    /// <summary>Waits until the process <paramref name="pid"/> (not a child of this one) has ended.</summary>
    public static bool WaitUntilGone(int pid, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            string stat;
            try { stat = File.ReadAllText($"/proc/{pid}/stat"); }
            catch (IOException) { return true; }
            // Ended but not reaped yet (its parent was killed): as good as gone.
            if (stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z')) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public string Errors => errors.Result;

    /// <summary>Waits for the process to end by itself; fails the test with its errors otherwise.</summary>
    public void WaitForExit(int seconds = 60)
    {
        if (!process.WaitForExit(seconds * 1000))
        {
            process.Kill();
            Assert.Fail($"the game process did not end within {seconds} s");
        }
        reader.Wait();
        Assert.True(process.ExitCode == 0, $"the game process failed ({process.ExitCode}): {Errors}");
    }

    public bool WaitForLine(Func<string, bool> match, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Lines.Any(match)) return true;
            if (process.HasExited) return Lines.Any(match);
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>SIGKILL: no handler, no finally block and no flush of the game runs.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
        reader.Wait();
    }

    /// <summary>The JSON after the tag of the last line with that tag.</summary>
    public JsonElement Last(string tag)
    {
        var line = Lines.Last(l => l.StartsWith(tag + " ", StringComparison.Ordinal));
        return JsonDocument.Parse(line[(tag.Length + 1)..]).RootElement.Clone();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.Dispose();
    }

    // Built next to this project with the same configuration and target.
    private static string PlayerPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var testsRoot = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(testsRoot, "Critterbolt.Tests.Player", "bin", configuration, framework, "Critterbolt.Tests.Player.dll");
        Assert.True(File.Exists(path), $"the game process is not built at {path}");
        return path;
    }
}
