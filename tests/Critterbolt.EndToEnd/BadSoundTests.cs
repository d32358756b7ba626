using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>
/// Sound as it goes wrong on a player's machine: sound files that are no files or whose headers
/// lie, played with a real sound device; a sound server that takes the connection and never
/// answers. The game starts, plays on silent where it must, and quits on a SIGTERM as ever.
/// </summary>
public sealed class BadSoundTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    // Each was a hang (a named pipe, even past a SIGTERM), gigabytes read (/dev/zero), a crash
    // after 4.4 GB (the data chunk's claim) or 865 MB (1 Hz) before sounds were checked.
    [DesktopFact(needsPulseAudio: true)]
    public void BadSoundFilesAreEachNamedOnceAndTheGamePlaysOnWithASoundDevice()
    {
        var root = GameRun.NewRoot();
        string sounds = "";
        var dll = BadInputTests.CopyOfTheGame(root, levels =>
        {
            sounds = Path.Combine(Path.GetDirectoryName(levels)!, "sounds");
            Replace("click.wav", path => Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))));
            Replace("music.ogg", path => Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))));
            Replace("select.wav", path => File.CreateSymbolicLink(path, "/dev/zero"));
            // Cut to 4 KB, its RIFF header saying so, its data chunk still claiming nearly 4 GB.
            var claims = File.ReadAllBytes(Path.Combine(sounds, "connect1.wav"))[..4096];
            BinaryPrimitives.WriteUInt32LittleEndian(claims.AsSpan(4), 4096 - 8);
            BinaryPrimitives.WriteUInt32LittleEndian(claims.AsSpan(Chunk(claims, "data") + 4), 0xFFFFFFF0);
            Replace("connect1.wav", path => File.WriteAllBytes(path, claims));
            var slow = File.ReadAllBytes(Path.Combine(sounds, "connect2.wav"));
            BinaryPrimitives.WriteUInt32LittleEndian(slow.AsSpan(Chunk(slow, "fmt ") + 12), 1);
            Replace("connect2.wav", path => File.WriteAllBytes(path, slow));
        });
        using var pulse = PrivatePulseAudio.Start();
        var shot = Path.Combine(root, "shot.png");
        // Long enough for the level's music, its start and a few matches, each sound tried.
        using var run = GameRun.Start(new GameLaunch
        {
            Root = root,
            Game = dll,
            Environment = pulse.ClientEnvironment,
            Args = ["--autoplay", "--seed", "3", "--screenshot", shot, "--after", "7"],
        });
        run.ExpectExit(0);
        Assert.Contains(run.Lines, l => l.StartsWith("sound device ready", StringComparison.Ordinal));
        Assert.True(run.Lines.Count(l => l.StartsWith("on troi ", StringComparison.Ordinal)) >= 3, run.Output);
        string Line(string file, string what) => $"sound {Path.Combine(sounds, file)} {what}; it stays silent";
        var expected = new[]
        {
            Line("click.wav", "is a named pipe, not a file"),
            Line("music.ogg", "is a named pipe, not a file"),
            Line("select.wav", "is a device, not a file"),
            Line("connect1.wav", "cannot be loaded: its data chunk claims 4 GB, but the file holds 4 KB"),
            Line("connect2.wav", "cannot be loaded: its sample rate is 1 Hz; the game plays 8000 to 192000 Hz"),
        };
        foreach (var line in expected)
        {
            var file = line[..line.IndexOf(';', StringComparison.Ordinal)].Split(' ')[1];
            Assert.Equal(line, Assert.Single(run.Lines, l => l.Contains(file, StringComparison.Ordinal)));
        }

        void Replace(string name, Action<string> with)
        {
            var path = Path.Combine(sounds, name);
            File.Delete(path);
            with(path);
        }
    }

    // The window waited for the device: 60 s of nothing, a SIGTERM meanwhile handled only then.
    [DesktopFact]
    public void ASoundServerThatNeverAnswersHoldsUpNeitherTheStartNorTheQuit()
    {
        var root = GameRun.NewRoot();
        using var server = new SlowSoundServer(Path.Combine(root, "pulse-native"));
        var config = Path.Combine(root, "client.conf");
        File.WriteAllText(config, "autospawn = no\n");
        using var run = GameRun.Start(new GameLaunch
        {
            Root = root,
            Args = ["--autoplay", "--seed", "3"],
            Environment = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + server.Path, ["PULSE_CLIENTCONFIG"] = config },
        });
        run.Expect("first frame drawn");
        Assert.False(run.Lines.Any(Outcome), $"the first frame waited for the sound device:\n{run.Output}");
        Assert.True(server.WaitForConnection(GameRun.Patience), "the game never asked the sound server");
        run.Expect("board settled", "the level did not start while the sound device was opening");
        Assert.Equal("the sound device has not answered in 5 s: the game runs silent until it does",
            run.Expect("the sound device has not answered"));
        Assert.True(server.Connections > 0 && !run.Lines.Any(Outcome), $"the device had its outcome already:\n{run.Output}");

        run.Quit();
        // Quit before the server could be given up on: the device was still opening.
        Assert.DoesNotContain(run.Lines, Outcome);
        var saved = PreferenceStore.Open(run.DataDir).GetString(GameController.CLASSIC_KEY_ITEM_MATRIX);
        Assert.True(saved.Length > 0, $"no board saved:\n{run.Output}");
    }

    // Music asked for while the device was opening starts once it opens; before, the first frame
    // itself waited for the server.
    [DesktopFact(needsPulseAudio: true)]
    public void TheMusicComesInOnceASlowSoundServerAnswers()
    {
        var root = GameRun.NewRoot();
        using var pulse = PrivatePulseAudio.Start();
        var real = pulse.ClientEnvironment["PULSE_SERVER"]["unix:".Length..];
        using var server = new SlowSoundServer(Path.Combine(root, "pulse-native"), real);
        using var recording = pulse.Record();
        var environment = new Dictionary<string, string>(pulse.ClientEnvironment) { ["PULSE_SERVER"] = "unix:" + server.Path };
        using var run = GameRun.Start(new GameLaunch { Root = root, Args = ["--autoplay", "--seed", "3"], Environment = environment });
        // The level's music was asked for at its start, with the server still silent.
        run.Expect("board settled", "the level did not start while the sound device was opening");
        Assert.True(server.WaitForConnection(GameRun.Patience), "the game never asked the sound server");
        Assert.False(run.Lines.Any(Outcome), $"the device opened before the server answered:\n{run.Output}");
        long released = Stopwatch.GetTimestamp();
        server.Release();
        Assert.True(run.WaitForLines(Outcome, 1, GameRun.Patience), $"the device never opened:\n{run.Output}");
        var opened = run.TimedLines.First(l => Outcome(l.Text));
        Assert.False(opened.Text.StartsWith("no sound device", StringComparison.Ordinal), run.Output);
        Thread.Sleep(TimeSpan.FromSeconds(1.5));
        var (samples, start) = recording.Stop();

        int Index(long ticks) => (int)Math.Clamp((ticks - start) * (double)PrivatePulseAudio.Rate / Stopwatch.Frequency, 0, samples.Length / 2);
        int Loudest(int from, int until) => Enumerable.Range(2 * from, 2 * (until - from)).Max(i => Math.Abs((int)samples[i]));
        int frames = samples.Length / 2, releasedAt = Index(released);
        Assert.True(frames - releasedAt > PrivatePulseAudio.Rate, "less than a second recorded after the release");
        Assert.Equal(0, Loudest(0, releasedAt));
        // The music plays at 0.3 (its peaks reach some 4,000 of 32,768) without a break, where
        // the effects alone would leave gaps.
        int loudest = Loudest(releasedAt, frames);
        Assert.True(loudest > 1000, $"nothing heard once the device opened (loudest sample {loudest}):\n{run.Output}");
        int window = PrivatePulseAudio.Rate / 10;
        for (int at = Index(opened.At) + 3 * window; at + window <= frames; at += window)
            Assert.True(Loudest(at, at + window) > 0, $"silence {(at - releasedAt) * 1000 / PrivatePulseAudio.Rate} ms after the release: no music\n{run.Output}");
    }

    private static bool Outcome(string line) => line.StartsWith("no sound device", StringComparison.Ordinal) ||
                                                line.StartsWith("sound device ready", StringComparison.Ordinal) ||
                                                line.StartsWith("the sound device answered", StringComparison.Ordinal);

    private static int Chunk(byte[] wav, string id)
    {
        for (int at = 12; at + 8 <= wav.Length; at += 8 + BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4)))
            if (System.Text.Encoding.ASCII.GetString(wav, at, 4) == id) return at;
        throw new InvalidDataException($"no {id} chunk");
    }
}
