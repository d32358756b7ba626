using System.Diagnostics;
using System.Globalization;

namespace Critterbolt.EndToEnd;

/// <summary>
/// A PulseAudio daemon of this test's own: its own folder, socket and runtime directory, one
/// null sink and nothing else, so what a game plays to it can be recorded sample for sample
/// from the sink's monitor. Never a shared or spawned daemon: clients get the socket by name
/// and autospawn is off. Stopped (SIGTERM) and its folder removed on dispose.
/// </summary>
internal sealed class PrivatePulseAudio : IDisposable
{
    public const int Rate = 44100;
    public const int Channels = 2;
    private const string Sink = "recorded";

    private readonly Process daemon;
    private readonly string root;
    private readonly System.Text.StringBuilder daemonLog = new();

    private PrivatePulseAudio(Process daemon, string root)
    {
        this.daemon = daemon;
        this.root = root;
    }

    /// <summary>What a client (the game, parec) needs to play to this daemon and only to it.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + Path.Combine(root, "native"),
        ["PULSE_CLIENTCONFIG"] = Path.Combine(root, "client.conf"),
        ["PULSE_SINK"] = Sink,
    };

    public string Log
    {
        get { lock (daemonLog) return daemonLog.ToString(); }
    }

    public static PrivatePulseAudio Start()
    {
        var root = Path.Combine(Path.GetTempPath(), "critterbolt-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(root, "runtime"));
        File.WriteAllText(Path.Combine(root, "default.pa"), $"""
            load-module module-null-sink sink_name={Sink} format=s16le rate={Rate} channels={Channels}
            set-default-sink {Sink}
            load-module module-native-protocol-unix socket={Path.Combine(root, "native")} auth-anonymous=1
            """);
        File.WriteAllText(Path.Combine(root, "client.conf"), "autospawn = no\n");

        var psi = new ProcessStartInfo("pulseaudio") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Real-time output and a high priority, as a desktop runs it (where permitted): a loaded
        // machine must not starve the sound server, or what is recorded is the machine's load.
        foreach (var a in new[] { "-n", "-F", Path.Combine(root, "default.pa"), "--daemonize=no", "--system=no",
                                  "--exit-idle-time=-1", "--use-pid-file=no", "--realtime=yes", "--high-priority=yes",
                                  "--disable-shm=yes", "--log-target=stderr", "--log-level=debug" })
            psi.ArgumentList.Add(a);
        // Everything the daemon could share with another one points into this folder instead.
        psi.Environment["HOME"] = root;
        psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(root, "runtime");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(root, "runtime", "pulse");
        psi.Environment["PULSE_STATE_PATH"] = Path.Combine(root, "state");
        foreach (var name in new[] { "PULSE_SERVER", "DBUS_SESSION_BUS_ADDRESS", "DISPLAY" }) psi.Environment.Remove(name);

        var p = new Process { StartInfo = psi };
        var pulse = new PrivatePulseAudio(p, root);
        p.OutputDataReceived += (_, e) => pulse.AddLog(e.Data);
        p.ErrorDataReceived += (_, e) => pulse.AddLog(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited) break;
            if (File.Exists(Path.Combine(root, "native")) && pulse.Answers())
            {
                // Its main thread too, which takes in what the clients send.
                Signals.ServeFirst(p.Id, firstThreadToo: true);
                return pulse;
            }
            Thread.Sleep(100);
        }
        var log = pulse.Log;
        pulse.Dispose();
        throw new InvalidOperationException("the private PulseAudio daemon did not start:\n" + log);
    }

    /// <summary>Starts recording the sink's output.</summary>
    public Recording Record() => new(ClientEnvironment, Sink + ".monitor");

    public void Dispose()
    {
        try
        {
            if (!daemon.HasExited)
            {
                using (var kill = Process.Start("kill", new[] { "-TERM", daemon.Id.ToString(CultureInfo.InvariantCulture) }))
                    kill.WaitForExit(5_000);
                if (!daemon.WaitForExit(5_000)) daemon.Kill();
            }
            daemon.WaitForExit(5_000);
        }
        catch (InvalidOperationException) { }
        daemon.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private bool Answers()
    {
        var psi = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("info");
        foreach (var (name, value) in ClientEnvironment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(5_000)) { p.Kill(); return false; }
        return p.ExitCode == 0;
    }

    private void AddLog(string? line)
    {
        if (line is null) return;
        lock (daemonLog) daemonLog.AppendLine(line);
    }

    /// <summary>
    /// parec's raw output (16-bit stereo), read as it comes. Each read notes when it arrived:
    /// no sample arrives before it was played, so the earliest arrival time less the samples
    /// before it places sample 0 on the <see cref="Stopwatch"/> clock the game's lines use.
    /// </summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process parec;
        private readonly Thread reader;
        private readonly MemoryStream data = new();
        private long startTicks = long.MaxValue;
        private string errors = "";

        internal Recording(IReadOnlyDictionary<string, string> environment, string source)
        {
            var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", source, "--raw", "--format=s16le", $"--rate={Rate}", $"--channels={Channels}", "--latency-msec=10" })
                psi.ArgumentList.Add(a);
            foreach (var (name, value) in environment) psi.Environment[name] = value;
            parec = Process.Start(psi)!;
            parec.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors += e.Data + "\n"; };
            parec.BeginErrorReadLine();
            reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
            reader.Start();
        }

        /// <summary>Stops recording; the samples (interleaved stereo) and the Stopwatch time of the first.</summary>
        public (short[] Samples, long StartTicks) Stop()
        {
            if (!parec.HasExited) parec.Kill();
            parec.WaitForExit(5_000);
            reader.Join(5_000);
            var bytes = data.ToArray();
            var samples = new short[bytes.Length / 2 / Channels * Channels];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
            if (samples.Length == 0) throw new InvalidOperationException("parec recorded nothing: " + errors);
            return (samples, startTicks);
        }

        public void Dispose()
        {
            try { if (!parec.HasExited) parec.Kill(); } catch (InvalidOperationException) { }
            parec.Dispose();
        }

        private void Read()
        {
            var stream = parec.StandardOutput.BaseStream;
            var buffer = new byte[4096];
            long frames = 0;
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                long now = Stopwatch.GetTimestamp();
                data.Write(buffer, 0, n);
                frames = data.Length / (2 * Channels);
                long start = now - frames * Stopwatch.Frequency / Rate;
                if (start < startTicks) startTicks = start;
            }
        }
    }
}
