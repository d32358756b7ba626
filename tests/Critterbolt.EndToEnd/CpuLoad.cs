using System.Diagnostics;
using System.Globalization;

namespace Critterbolt.EndToEnd;

/// <summary>A busy machine: stress-ng's CPU workers at normal priority, stopped on dispose (and
/// after a minute at the latest, should the test process die first).</summary>
internal sealed class CpuLoad : IDisposable
{
    private readonly Process stress;

    private CpuLoad(Process stress) => this.stress = stress;

    public static CpuLoad Start(int workers)
    {
        var psi = new ProcessStartInfo("stress-ng") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--cpu", workers.ToString(CultureInfo.InvariantCulture), "--timeout", "60s", "--quiet" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new CpuLoad(p);
    }

    public void Dispose()
    {
        try
        {
            // stress-ng stops its workers on SIGTERM.
            if (!stress.HasExited) Signals.Send(stress.Id, Signals.Term);
            if (!stress.WaitForExit(10_000)) stress.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        stress.Dispose();
    }
}
