using System.Diagnostics;

namespace Critterbolt.EndToEnd;

/// <summary>
/// An Xvfb of one run's own: it picks a free display itself (<c>-displayfd</c>) and says which
/// once it accepts clients, so runs side by side never share or race for one. Stopped with
/// SIGTERM on dispose, so it removes its lock file and socket.
/// </summary>
internal sealed class PrivateXServer : IDisposable
{
    private readonly Process server;

    private PrivateXServer(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>The display name, such as ":3".</summary>
    public string Display { get; }

    public static PrivateXServer Start(TimeSpan timeout)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(timeout) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new PrivateXServer(server, ":" + number.Result.Trim());
    }

    public void Dispose() => Stop(server);

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                Signals.Send(server.Id, Signals.Term);
                if (!server.WaitForExit(5_000)) server.Kill();
            }
            server.WaitForExit(5_000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
