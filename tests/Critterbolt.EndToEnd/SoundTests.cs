using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Critterbolt.EndToEnd;

/// <summary>
/// What the game really plays: it plays level 1 by itself (--autoplay) into a private PulseAudio
/// null sink while the sink's output is recorded; M is pressed after a few matches. The recording
/// and the game's log lines share one clock. Level 1 has eight pairs: seven are heard, the
/// eighth and the win fall after M.
/// </summary>
[Collection(SoundCollection.Name)]
public sealed partial class SoundTests(ITestOutputHelper output)
{
    private const int Rate = PrivatePulseAudio.Rate;
    private const int ConnectsHeard = 7;

    /// <summary>Runs on a busy machine (other test assemblies run beside this one) may starve the
    /// sound server's own output: then the server reports an underrun, which no buffer of the
    /// game's can prevent, and the recording is made again.</summary>
    private const int Attempts = 3;

    [DesktopFact(needsXdotool: true, needsPulseAudio: true)]
    public void APlayedLevelHasMusicThroughoutEachConnectOnItsMatchAndSilenceAfterM()
    {
        for (int attempt = 1; ; attempt++)
        {
            bool serverUnderran = false;
            try
            {
                Attempt(out serverUnderran);
                return;
            }
            catch (Xunit.Sdk.XunitException e) when (serverUnderran && attempt < Attempts)
            {
                output.WriteLine($"attempt {attempt} failed while the sound server reported underruns; recording again:\n{e.Message}");
            }
        }
    }

    private void Attempt(out bool serverUnderran)
    {
        serverUnderran = false;
        using var pulse = PrivatePulseAudio.Start();
        using var recording = pulse.Record();
        // Mesa drawing on the game's own thread: long frames, as on a slow machine, while the
        // sound threads have the CPU they need, even when the machine is loaded (other builds,
        // other work): where permitted, the game goes before the rest of the machine, and every
        // thread of it but the frame thread (the sound threads among them) is served first, as
        // the sound server's are. Threads start as the game does: each step is seen to.
        var environment = new Dictionary<string, string>(pulse.ClientEnvironment) { ["LP_NUM_THREADS"] = "0" };
        using var run = GameRun.Start(new GameLaunch { Args = ["--autoplay", "--seed", "3"], Environment = environment, Nice = -10 });
        foreach (var step in new[] { "first frame drawn", "scene 1 (game) loaded", "board settled" })
        {
            run.Expect(step);
            Signals.ServeFirst(run.GamePid!.Value, firstThreadToo: false);
        }
        Assert.True(run.WaitForLines(IsConnect, ConnectsHeard, GameRun.Patience), run.Output);
        var window = run.WindowId;
        // Between two matches (they come every 1.3 s), so M's click does not cover a connect:
        // 0.6 s after the last one heard.
        WaitUntil(run.TimedLines.Where(l => IsConnect(l.Text)).ElementAt(ConnectsHeard - 1).At, 0.6);
        long pressedM = Stopwatch.GetTimestamp();
        run.Xdotool("windowfocus", window, "keydown", "m", "sleep", "0.1", "keyup", "m");
        run.Expect("win ok");
        // The recording goes on until 1.5 s after the win, past the moment its jingle would sound
        // were sound still on (a second after the line).
        WaitUntil(run.TimedLines.First(l => l.Text == "win ok").At, 1.5);
        var (samples, startTicks) = recording.Stop();
        var rec = new Recorded(samples, startTicks);
        // With E2E_KEEP=1 the run's folder stays, and the recording with it, to listen to.
        if (Environment.GetEnvironmentVariable("E2E_KEEP") is not null) WriteWav(Path.Combine(run.Root, "recording.wav"), samples);
        var lines = run.TimedLines;
        // The daemon logs at debug level so that a gap can be told apart: an underrun of the
        // game's stream means its sound thread was late, not that the music ran dry.
        var daemon = pulse.Log.Split('\n').Where(l => l.StartsWith("E:", StringComparison.Ordinal) ||
            l.StartsWith("W:", StringComparison.Ordinal) || l.Contains("nderrun", StringComparison.Ordinal));
        string context = $"\n--- game:\n{run.Output}\n--- pulseaudio (errors, warnings, underruns):\n{string.Join('\n', daemon)}";
        serverUnderran = daemon.Any(l => l.Contains("nderrun", StringComparison.Ordinal));

        long levelStart = lines.First(l => l.Text.Contains("scene 1 (game) loaded", StringComparison.Ordinal)).At;
        var connects = lines.Where(l => IsConnect(l.Text)).ToList();
        long won = lines.First(l => l.Text == "win ok").At;

        // Music from the level start: sound begins within 0.25 s of the scene's line, and from
        // then until M never stops for more than a millisecond nor drops to a whisper.
        int from = rec.IndexAt(levelStart), until = rec.IndexAt(pressedM) - Rate / 50;
        int musicStart = rec.FirstSoundFrom(from, until);
        Assert.True(musicStart >= 0 && musicStart - from <= Rate / 4,
            $"no sound within 0.25 s of the level start (first at {Ms(musicStart - from)} ms){context}");
        // The title's click can still be ringing out at the level start: the music begins after its gap.
        musicStart = rec.EndOfLastSilence(musicStart, musicStart + Rate / 4);
        Assert.True(musicStart - from <= Rate / 4, $"the music began {Ms(musicStart - from)} ms after the level start{context}");
        var gaps = rec.SilentRuns(musicStart, until, minFrames: Rate / 1000 + 1);
        Assert.True(gaps.Count == 0, "digital silence inside the music: " +
            string.Join(", ", gaps.Take(10).Select(g => $"{Ms(g.Length)} ms at +{Ms(g.Start - from)} ms")) + context);
        double quietest = rec.QuietestWindow(musicStart, until, Rate / 5);
        Assert.True(quietest > -50, $"the music fell to {quietest:0.0} dBFS over 0.2 s{context}");

        // Each connect before M: its own clip, which climbs with the streak, starts within 50 ms of its line.
        var clips = Enumerable.Range(1, 3).Select(k => ReadWavMono(ContentSound($"connect{k}.wav"))).ToArray();
        int index = 0;
        var heard = new List<string>();
        var lateness = new List<double>();
        foreach (var (at, text) in connects.Where(c => c.At < pressedM))
        {
            double elapsed = double.Parse(text["on troi ".Length..], CultureInfo.InvariantCulture);
            index = elapsed < 3 ? Math.Min(index + 1, 2) : 0;
            int line = rec.IndexAt(at);
            var (onset, match) = rec.Find(clips[index], line - Rate / 10, line + Rate * 3 / 10);
            double late = (onset - line) * 1000.0 / Rate;
            double rise = rec.Rise(onset, Rate / 100);
            heard.Add($"connect{index + 1} {late:0} ms, match {match:0.00}, rise {rise:0.0} dB");
            lateness.Add(late);
            Assert.True(match >= 0.9 && late >= -50 && late <= 100 && rise >= 6,
                $"a connect's sound was not heard on its match ({string.Join("; ", heard)}){context}");
        }
        // As a player hears it: most connects sound within 50 ms of the match, nine in ten
        // within 80 ms.
        lateness.Sort();
        double median = lateness[lateness.Count / 2], p90 = lateness[(int)Math.Ceiling(0.9 * lateness.Count) - 1];
        output.WriteLine($"connects late by {median:0} ms (median), {p90:0} ms (p90)");
        Assert.True(median <= 50 && p90 <= 80, $"connects late by {median:0} ms (median), {p90:0} ms (p90): {string.Join("; ", heard)}{context}");
        output.WriteLine($"music from +{Ms(musicStart - from)} ms after the level start, quietest 0.2 s {quietest:0.0} dBFS");
        foreach (var h in heard) output.WriteLine(h);
        Assert.True(heard.Count >= ConnectsHeard, $"only {heard.Count} connects before M{context}");

        // After M (and what was already playing has rung out: the last connect began 0.6 s
        // before it) nothing at all is heard, though the level goes on: a connect and the win.
        int quietFrom = rec.IndexAt(pressedM) + Rate / 2;
        Assert.True(connects.Any(c => rec.IndexAt(c.At) > quietFrom) && rec.IndexAt(won) > quietFrom,
            $"the level ended too soon after M to hear that it is silent{context}");
        var loud = rec.LoudestSample(quietFrom, rec.Frames);
        Assert.True(loud == 0, $"sound after M: a sample of {loud}{context}");
    }

    private static bool IsConnect(string line) => line.StartsWith("on troi ", StringComparison.Ordinal);

    /// <summary>Until <paramref name="seconds"/> after a moment on the <see cref="Stopwatch"/> clock.</summary>
    private static void WaitUntil(long moment, double seconds)
    {
        long until = moment + (long)(seconds * Stopwatch.Frequency);
        for (long now = Stopwatch.GetTimestamp(); now < until; now = Stopwatch.GetTimestamp())
            Thread.Sleep(TimeSpan.FromSeconds((until - now) / (double)Stopwatch.Frequency));
    }

    private static string Ms(int frames) => (frames * 1000.0 / Rate).ToString("0", CultureInfo.InvariantCulture);

    private static string ContentSound(string name) =>
        Path.Combine(Path.GetDirectoryName(GameRun.GameDll())!, "content", "sounds", name);

    private static void WriteWav(string path, short[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var x in samples) w.Write(x);
    }

    /// <summary>A 16-bit PCM WAV file's first channel as floats.</summary>
    private static float[] ReadWavMono(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int channels = 1, pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ") channels = BitConverter.ToInt16(bytes, pos + 10);
            if (id == "data")
            {
                int frames = Math.Min(size, bytes.Length - pos - 8) / (2 * channels);
                var result = new float[frames];
                for (int i = 0; i < frames; i++) result[i] = BitConverter.ToInt16(bytes, pos + 8 + i * 2 * channels) / 32768f;
                return result;
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }

    /// <summary>A stereo recording placed on the Stopwatch clock.</summary>
    private sealed class Recorded(short[] samples, long startTicks)
    {
        public int Frames => samples.Length / 2;

        public int IndexAt(long ticks) =>
            (int)Math.Clamp((ticks - startTicks) * (double)Rate / Stopwatch.Frequency, 0, Frames);

        private bool Silent(int i) => samples[2 * i] == 0 && samples[2 * i + 1] == 0;

        private float Mono(int i) => (samples[2 * i] + samples[2 * i + 1]) / 65536f;

        public int FirstSoundFrom(int from, int until)
        {
            for (int i = from; i < until; i++) if (!Silent(i)) return i;
            return -1;
        }

        /// <summary>Where the last run of silence longer than a millisecond in the range ends
        /// (<paramref name="from"/> when there is none).</summary>
        public int EndOfLastSilence(int from, int until)
        {
            int end = from;
            foreach (var run in SilentRuns(from, until, Rate / 1000 + 1)) end = run.Start + run.Length;
            return end;
        }

        public List<(int Start, int Length)> SilentRuns(int from, int until, int minFrames)
        {
            var runs = new List<(int, int)>();
            until = Math.Min(until, Frames);
            for (int i = from; i < until;)
            {
                if (!Silent(i)) { i++; continue; }
                int j = i;
                while (j < until && Silent(j)) j++;
                if (j - i >= minFrames) runs.Add((i, j - i));
                i = j;
            }
            return runs;
        }

        /// <summary>The lowest RMS level (dBFS) of any window of the range.</summary>
        public double QuietestWindow(int from, int until, int window)
        {
            double lowest = double.MaxValue;
            for (int s = from; s + window <= until; s += window / 2)
            {
                double sum = 0;
                for (int i = s; i < s + window; i++) sum += Mono(i) * Mono(i);
                lowest = Math.Min(lowest, 10 * Math.Log10(sum / window + 1e-20));
            }
            return lowest;
        }

        /// <summary>Where in the range <paramref name="clip"/>'s opening best lines up with the
        /// recording, and how well (normalised correlation, 1 = the clip alone).</summary>
        public (int Onset, double Match) Find(float[] clip, int from, int until)
        {
            int n = Math.Min(clip.Length, Rate / 20);
            double clipEnergy = 0;
            for (int k = 0; k < n; k++) clipEnergy += clip[k] * (double)clip[k];
            from = Math.Max(from, 0);
            until = Math.Min(until, Frames - n);
            int best = from;
            double bestMatch = double.MinValue;
            for (int s = from; s < until; s++)
            {
                double dot = 0, energy = 0;
                for (int k = 0; k < n; k++)
                {
                    float x = Mono(s + k);
                    dot += x * clip[k];
                    energy += x * x;
                }
                double match = dot / Math.Sqrt(energy * clipEnergy + 1e-20);
                if (match > bestMatch) { bestMatch = match; best = s; }
            }
            return (best, bestMatch);
        }

        /// <summary>How much louder (dB) the window after <paramref name="at"/> is than the one before.</summary>
        public double Rise(int at, int window)
        {
            double before = 0, after = 0;
            for (int i = Math.Max(at - window, 0); i < at; i++) before += Mono(i) * Mono(i);
            for (int i = at; i < Math.Min(at + window, Frames); i++) after += Mono(i) * Mono(i);
            return 10 * Math.Log10((after + 1e-12) / (before + 1e-12));
        }

        public int LoudestSample(int from, int until)
        {
            int loudest = 0;
            for (int i = 2 * from; i < 2 * Math.Min(until, Frames); i++) loudest = Math.Max(loudest, Math.Abs((int)samples[i]));
            return loudest;
        }
    }
}

/// <summary>The recording is made with nothing else of these tests running (xunit runs such a
/// collection after the parallel ones): on a loaded machine the game's sound stream runs dry
/// now and then, and what is measured should be the game, not the tests beside it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundCollection
{
    public const string Name = "Sound";
}
