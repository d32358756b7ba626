using System.Diagnostics;
using System.Globalization;

namespace Critterbolt.EndToEnd;

/// <summary>An X server of the test's own (Xvfb), with openbox managing it when asked; the
/// game is pointed at it through DISPLAY. For the tests that need a real window manager, which
/// the run's own Xvfb (<see cref="GameRun"/>) lacks.</summary>
internal sealed class XServer : IDisposable
{
    public const int Width = 1280, Height = 1024;

    /// <summary>How long the server, the window manager or an X tool may take.</summary>
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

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

    // openbox's stock configuration takes keys the game answers (Print Screen runs scrot): this
    // one binds none, as a desktop without shortcuts, so every key reaches the focused window.
    private const string NoKeyBindings = """
        <?xml version="1.0" encoding="UTF-8"?>
        <openbox_config xmlns="http://openbox.org/3.4/rc"><keyboard/></openbox_config>
        """;

    private string? windowManagerConfig;

    /// <summary>openbox, ready once it has named itself on the root window.</summary>
    private void StartWindowManager()
    {
        windowManagerConfig = Path.Combine(Path.GetTempPath(), "critterbolt-openbox-" + Guid.NewGuid().ToString("N")[..8] + ".xml");
        File.WriteAllText(windowManagerConfig, NoKeyBindings);
        Spawn("openbox", "--sm-disable", "--config-file", windowManagerConfig);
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
        if (windowManagerConfig is not null) File.Delete(windowManagerConfig);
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
internal sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        Skip = new DesktopFactAttribute(needsXdotool: true).Skip;
        if (Skip is null && !Tools.OnCi && !Tools.OnPath("openbox"))
            Skip = "needs openbox (apt-get install openbox, or run ./test.sh as root)";
    }
}
