using System.Diagnostics;

namespace Critterbolt.EndToEnd;

/// <summary>A script or tool run to its end with its output kept, stopped (the whole tree) past its time.</summary>
internal static class ToolRun
{
    /// <summary>The exit code (-1 when stopped) and stdout followed by stderr.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, TimeSpan limit, Action<ProcessStartInfo>? prepare = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        prepare?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"{program} ran past {limit}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
