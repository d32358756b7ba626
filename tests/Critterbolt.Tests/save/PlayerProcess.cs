using System.Diagnostics;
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
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(PlayerPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        reader = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
                lock (lines) lines.Add(line);
        });
        errors = process.StandardError.ReadToEndAsync();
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
