/*
 * Gives one fuzzing thread the servers its game runs talk to, kept apart from those of other
 * workers and of the user's session. The constructor starts Xvfb and returns once its display is
 * known; the two sound servers start on first request and are then reused for later inputs.
 * Sockets and settings of the sound servers live in the worker's temporary folder, so Dispose
 * stops the processes before deleting it. Nothing here locks: a worker is meant for the thread
 * that made it.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Critterbolt.Fuzz;

/// <summary>One of the parallel runners: an X server of its own (Xvfb), and when an input needs
/// them a sound server (PulseAudio on a null sink) and a sound server that never answers.</summary>
internal sealed class Worker : IDisposable
{
    private readonly Process xvfb;
    private readonly string folder;
    private Process? pulse;
    private Socket? mute;

    public Worker(int number)
    {
        Number = number;
        folder = Directory.CreateTempSubdirectory("critterbolt-fuzz-worker-").FullName;
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display itself and writes its number to
        // standard output, so workers starting together do not clash over one.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        xvfb = Process.Start(psi)!;
        // The empty handler drains the pipe; left unread, it could fill up and block Xvfb.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        // If Xvfb exits early the line is null, which ends here just as 30 s of silence does.
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            // No caller gets an object to dispose when a constructor throws, so the process is
            // stopped here.
            Stop(xvfb);
            throw new InvalidOperationException("Xvfb did not start");
        }
        // Output of "7" becomes ":7", the form DISPLAY takes.
        Display = ":" + line.Result.Trim();
    }

    public int Number { get; }
    public string Display { get; }

    /// <summary>PULSE_SERVER for a PulseAudio daemon of this worker's own, started on first use.</summary>
    public string SoundServer()
    {
        var socket = Path.Combine(folder, "pulse", "native");
        if (pulse is null)
        {
            var root = Path.Combine(folder, "pulse");
            Directory.CreateDirectory(Path.Combine(root, "runtime"));
            // The null sink needs no sound hardware, and anonymous access lets the game connect
            // without the cookie of a daemon that has another HOME.
            File.WriteAllText(Path.Combine(root, "default.pa"), $"""
                load-module module-null-sink sink_name=fuzz format=s16le rate=44100 channels=2
                set-default-sink fuzz
                load-module module-native-protocol-unix socket={socket} auth-anonymous=1
                """);
            var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // -n skips the system's startup script in favour of the one above, and an idle time of
            // -1 keeps the daemon up between inputs, when no client is connected.
            foreach (var a in new[] { "-n", "-F", Path.Combine(root, "default.pa"), "--daemonize=no", "--system=no", "--exit-idle-time=-1",
                                      "--use-pid-file=no", "--disable-shm=yes", "--log-target=stderr" })
                psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = root;
            psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(root, "runtime");
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
            psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(root, "runtime", "pulse");
            psi.Environment["PULSE_STATE_PATH"] = Path.Combine(root, "state");
            // Inherited values would point the daemon at the session's own sound server, bus or
            // display.
            foreach (var name in new[] { "PULSE_SERVER", "DBUS_SESSION_BUS_ADDRESS", "DISPLAY" }) psi.Environment.Remove(name);
            pulse = Process.Start(psi)!;
            pulse.OutputDataReceived += (_, _) => { };
            pulse.ErrorDataReceived += (_, _) => { };
            pulse.BeginOutputReadLine();
            pulse.BeginErrorReadLine();
            // The socket file shows that the daemon is listening. The wait also ends if the daemon
            // exits or 20 s pass, and the address is returned in each case.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!File.Exists(socket) && !pulse.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        }
        return "unix:" + socket;
    }

    /// <summary>PULSE_SERVER for a socket that takes connections and never says a word.</summary>
    public string SilentSoundServer()
    {
        var path = Path.Combine(folder, "silent-pulse");
        if (mute is null)
        {
            // Held in a field so that it stays open, and connections to it keep succeeding, until
            // Dispose.
            mute = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            mute.Bind(new UnixDomainSocketEndPoint(path));
            // Connections wait in the backlog, never accepted or answered.
            mute.Listen(64);
        }
        return "unix:" + path;
    }

    public void Dispose()
    {
        mute?.Dispose();
        if (pulse is not null) Stop(pulse);
        Stop(xvfb);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    // SIGTERM lets the servers remove their sockets and lock files.
    private static void Stop(Process p)
    {
        try
        {
            // A process that has already ended is not signalled, as its id may belong to another
            // by then.
            if (!p.HasExited)
            {
                Native.Signal(p.Id, Native.Term);
                if (!p.WaitForExit(5_000)) p.Kill();
            }
            // After Kill the process still needs a moment to go; waiting, for 5 s at most, keeps
            // it from using the folder while Dispose deletes it.
            p.WaitForExit(5_000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}
