namespace Critterbolt.EndToEnd;

/// <summary>
/// The mix on a busy machine: the game plays level 1 by itself at the pace of a quick player
/// (about 20 s) with every core asked for twice over by CPU workers, and run as a player runs
/// it: no priority of its own, Mesa's threads as the machine gives them. The music must not
/// drop out: a gap of digital silence is a click across the spectrum. Gaps come at random
/// moments, so a 20 s recording over the bound is made again, up to three times: the device's
/// old buffer (12–19 ms) gave 19–48 gaps in each.
/// </summary>
public sealed partial class SoundTests
{
    /// <summary>At most two gaps a minute, none longer than 20 ms.</summary>
    private const double GapsAMinute = 2;
    private const int LongestGapMs = 20;

    [DesktopFact(needsPulseAudio: true, needsStressNg: true)]
    public void UnderCpuLoadTheMusicNeverDropsOut()
    {
        var tries = new List<string>();
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            if (RecordUnderLoad(out var figures)) return;
            tries.Add($"recording {attempt}: {figures}");
        }
        Assert.Fail($"the music dropped out under load (at most {GapsAMinute} gaps a minute, none over {LongestGapMs} ms):\n{string.Join('\n', tries)}");
    }

    /// <summary>One recording; false when it breaks the bound.</summary>
    private bool RecordUnderLoad(out string figures)
    {
        using var pulse = PrivatePulseAudio.Start();
        using var run = GameRun.Start(new GameLaunch
        {
            Args = ["--autoplay", "--seed", "3", "--pace", "2.5", "--levels", "1"],
            Environment = pulse.ClientEnvironment,
        });
        // Loaded from the title on, so the level's start (its board built, its pictures
        // decoded) falls under the load too.
        run.Expect("first frame drawn");
        int daemonLogFrom = pulse.Log.Length;
        using var load = CpuLoad.Start(2 * Environment.ProcessorCount);
        using var recording = pulse.Record();
        run.Expect("win ok");
        var (samples, startTicks) = recording.Stop();
        load.Dispose();
        var rec = new Recorded(samples, startTicks);

        // From the music's start with the level to the win, whose panel changes what plays.
        long levelStart = run.TimedLines.First(l => l.Text.Contains("scene 1 (game) loaded", StringComparison.Ordinal)).At;
        int until = rec.IndexAt(run.TimedLines.First(l => l.Text == "win ok").At) - Rate / 20;
        int from = rec.FirstSoundFrom(rec.IndexAt(levelStart), until);
        Assert.True(from >= 0, $"no music after the level start:\n{run.Output}");
        // Past the title's click still ringing out and the music's first note.
        from += Rate / 2;
        Assert.True(until - from > Rate * 10, $"only {Ms(until - from)} ms recorded under load:\n{run.Output}");
        var gaps = rec.SilentRuns(from, until, minFrames: Rate / 1000 + 1);
        // A gap of the game's stream is logged by the daemon as an underrun of it; one of the
        // daemon's own output leaves no silence, only fewer samples: both count.
        var underruns = pulse.Log[daemonLogFrom..].Split('\n').Count(l => l.Contains("nderrun", StringComparison.Ordinal) && !l.Contains("end of underrun", StringComparison.Ordinal));
        double minutes = (until - from) / (double)Rate / 60;
        int allowed = (int)Math.Ceiling(GapsAMinute * minutes);
        double longest = (gaps.Count == 0 ? 0 : gaps.Max(g => g.Length)) * 1000.0 / Rate;
        figures = FormattableString.Invariant(
            $"{gaps.Count} gaps in {minutes * 60:0.0} s ({gaps.Count / minutes:0.0} a minute), longest {longest:0.0} ms; {underruns} underrun lines from the sound server: ") +
            string.Join(", ", gaps.Take(12).Select(g => $"{Ms(g.Length)} ms at +{Ms(g.Start - from)} ms"));
        output.WriteLine(figures);
        foreach (var line in run.Lines.Where(l => l.Contains("mixing thread", StringComparison.Ordinal))) output.WriteLine(line);
        return gaps.Count <= allowed && underruns <= allowed && gaps.All(g => g.Length * 1000 <= LongestGapMs * Rate);
    }
}
