using System.Globalization;

namespace Critterbolt.Fuzz;

/// <summary>Two copies on one data folder (two windows, a headless run beside a window, two
/// started at one moment), and kills: SIGKILL or SIGTERM at a random moment of a demo, a storm of
/// kills, each followed by a player's normal start, which must find the progress kept.</summary>
internal static class InstanceAttacks
{
    private const string Family = "two instances, kills";

    private static readonly Launch Demo = Attack.Title with
    {
        Args = ["--data-dir", "{data}", "--verbose", "--autoplay", "--pace", "0.05", "--seed", "2"],
        Window = false,
        Bound = 60,
    };

    public static IEnumerable<Attack> All(Corpus c)
    {
        yield return new(Family, "a second window on the folder") { Script = (sb, w, b) => Beside(sb, w, b, Attack.Title) };
        yield return new(Family, "a headless run beside a window")
        {
            Script = (sb, w, b) => Beside(sb, w, b, Attack.Title with
            {
                Args = ["--data-dir", "{data}", "--autoplay", "--headless", "--levels", "20", "--seed", "5"],
                Window = false,
            })
        };
        yield return new(Family, "a demo beside a window") { Script = (sb, w, b) => Beside(sb, w, b, Demo with { Args = [.. Demo.Args, "--levels", "1"] }) };
        for (int k = 0; k < 3; k++)
            yield return new(Family, $"two windows started together #{k}") { Script = Together };

        var r = c.Random("kills");
        double Moment(double most) => Math.Round(0.05 + r.NextDouble() * most, 2);
        for (int k = 0; k < 8; k++)
        {
            double at = Moment(4);
            yield return new(Family, $"SIGKILL at {F(at)} s of a demo") { Script = (sb, w, b) => KillThenStart(sb, w, b, Demo, [(at, Native.Kill)]) };
        }
        for (int k = 0; k < 6; k++)
        {
            double at = Moment(4);
            yield return new(Family, $"SIGTERM at {F(at)} s of a demo") { Script = (sb, w, b) => KillThenStart(sb, w, b, Demo, [(at, Native.Term)]) };
        }
        var headless = Demo with { Args = ["--data-dir", "{data}", "--autoplay", "--headless", "--levels", "100000", "--seed", "4"] };
        for (int k = 0; k < 6; k++)
        {
            double at = Moment(1.5);
            yield return new(Family, $"SIGKILL at {F(at)} s of a headless run") { Script = (sb, w, b) => KillThenStart(sb, w, b, headless, [(at, Native.Kill)]) };
        }
        for (int k = 0; k < 4; k++)
        {
            var storm = Enumerable.Range(0, 10).Select(_ => (Moment(2.5), r.Next(3) == 0 ? Native.Term : Native.Kill)).ToArray();
            yield return new(Family, $"a storm of 10 kills #{k}") { Script = (sb, w, b) => KillThenStart(sb, w, b, Demo, storm) };
        }
        for (int k = 0; k < 3; k++)
        {
            double at = Moment(0.4);
            yield return new(Family, $"SIGTERM at {F(at)} s of a start") { Script = (sb, w, b) => KillThenStart(sb, w, b, Attack.Title with { Window = false }, [(at, Native.Term)]) };
        }
    }

    private static string F(double s) => s.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>A window, then a second copy on its folder once the first frame is up: the second must say so and exit 3.</summary>
    private static (List<Problem>, long) Beside(Sandbox sb, Worker w, GameBuild b, Launch second)
    {
        var first = Task.Run(() => Launcher.Run(sb, w, b, Attack.Title with { Linger = 6 }, "first"));
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!Lines.Contain([(Path.Combine(sb.Root, "first.err"), 0)], "first frame drawn") && DateTime.UtcNow < until && !first.IsCompleted)
            Thread.Sleep(50);
        var o2 = Launcher.Run(sb, w, b, second, "second");
        var o1 = first.GetAwaiter().GetResult();
        var found = Judge.Run(o1, [0], "the window");
        // A second copy that runs to its end has shared the folder: no crash, but two writers.
        if (o2.Code == 0 && o2.Hang is null) found.Add(new(Kind.Other, "the second copy ran on the same folder (exit 0, not 3)"));
        else found.AddRange(Judge.Run(o2, [3], "the second copy"));
        if (o2.Code == 3 && !Judge.Named(sb, o2, ["already running"])) found.Add(new(Kind.Unnamed, "the second copy gave no 'already running' line"));
        return (found, Math.Max(o1.PeakKb, o2.PeakKb));
    }

    private static (List<Problem>, long) Together(Sandbox sb, Worker w, GameBuild b)
    {
        var launch = Attack.Title with { Linger = 2 };
        var one = Task.Run(() => Launcher.Run(sb, w, b, launch, "one"));
        var two = Task.Run(() => Launcher.Run(sb, w, b, launch, "two"));
        var o1 = one.GetAwaiter().GetResult();
        var o2 = two.GetAwaiter().GetResult();
        var found = new List<Problem>();
        var codes = new[] { o1.Code, o2.Code }.Order().ToArray();
        if (o1.Hang is not null || o2.Hang is not null) found.Add(new(Kind.Hang, o1.Hang ?? o2.Hang!));
        else if (codes[0] != 0 || codes[1] != 3)
            found.Add(new(codes.Any(x => x > 128 || x is 70 or 1) ? Kind.Crash : Kind.Other, $"exit codes {codes[0]} and {codes[1]}, not one 0 and one 3"));
        return (found, Math.Max(o1.PeakKb, o2.PeakKb));
    }

    /// <summary>Runs interrupted by these signals at these moments, one after another, then a
    /// normal start: it must start and quit cleanly and find a whole save no further back.</summary>
    private static (List<Problem>, long) KillThenStart(Sandbox sb, Worker w, GameBuild b, Launch run, (double At, int Signal)[] signals)
    {
        int before = Judge.Level(sb.Data);
        var found = new List<Problem>();
        long peak = 0;
        int i = 0;
        foreach (var s in signals)
        {
            var o = Launcher.Run(sb, w, b, run with { Interrupt = s }, "killed" + i++);
            peak = Math.Max(peak, o.PeakKb);
            // A SIGTERM before the game took it over ends it as the signal does.
            int[] fine = s.Signal == Native.Kill ? [0, 137] : [0, 143];
            found.AddRange(Judge.Run(o, fine, $"the run stopped at {F(s.At)} s"));
        }
        var after = Launcher.Run(sb, w, b, Attack.Title, "after");
        peak = Math.Max(peak, after.PeakKb);
        found.AddRange(Judge.Run(after, [0], "the start after"));
        int level = Judge.Level(sb.Data);
        if (level < before) found.Add(new(Kind.DataLost, $"the saved level went from {before} to {level}"));
        var litter = Directory.Exists(sb.Data) ? Directory.GetFiles(sb.Data, ".*.tmp").Select(Path.GetFileName).ToArray() : [];
        if (litter.Length > 0) found.Add(new(Kind.Other, $"temp files left after the start: {string.Join(", ", litter)}"));
        var aside = Directory.Exists(sb.Data) ? Directory.GetFiles(sb.Data, "*.corrupt-*").Select(Path.GetFileName).ToArray() : [];
        if (aside.Length > 0) found.Add(new(Kind.DataLost, $"a kill left a damaged save, moved aside: {string.Join(", ", aside)}"));
        return (found, peak);
    }
}
