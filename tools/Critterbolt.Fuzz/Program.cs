/*
 * Turns the command line into a list of bad inputs, runs the game against each and turns the
 * verdicts into a table and an exit code. Main parses options, builds the corpus in a scratch
 * folder, filters it and hands the rest to Run. Run starts threads that each own a Worker and take
 * inputs from one queue until it is empty or the time budget is nearly spent. One carries a single
 * input through its own Sandbox: plant, launch, judge. The threads share the queue, the verdict
 * bag, two counters and one saved game, which the first of them makes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Critterbolt.Fuzz;

/// <summary>
/// critterbolt-fuzz --game DIR [--short] [--seconds N] [--workers N] [--family NAME]... [--only TEXT] [--seed N] [--list]:
/// builds the bad inputs of every family, runs the game of DIR against each (in parallel, each on
/// an X server of its worker's own), prints a table per family and every failing input, and exits
/// 1 when any input crashed, hung, passed 400 MB, lost saved data or was refused without a line
/// naming it.
/// </summary>
public static class Program
{
    /// <summary>
    /// Exits 0 when no input that ran failed and 1 when one did; 2 means an unknown option, no
    /// --game or an unknown family. Skipped inputs are reported but do not change the code.
    /// </summary>
    public static int Main(string[] args)
    {
        string? game = null, only = null;
        bool quick = false, list = false;
        int workers = 4, seed = 1;
        double? seconds = null;
        var families = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it. When the option is
            // the last argument i stays put, and the exception names that option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--game": game = Next(); break;
                case "--short": quick = true; break;
                case "--list": list = true; break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                // Out-of-range counts are pulled in, not refused: 0 becomes 1 and 40 becomes 16.
                case "--workers": workers = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 16); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--family": families.Add(Next()); break;
                case "--only": only = Next(); break;
                default:
                    Console.Error.WriteLine($"critterbolt-fuzz: unknown option {args[i]}");
                    Console.Error.WriteLine("usage: critterbolt-fuzz --game DIR [--short] [--seconds N] [--workers N] [--family NAME]... [--only TEXT] [--seed N] [--list]");
                    return 2;
            }
        }
        if (game is null)
        {
            Console.Error.WriteLine("critterbolt-fuzz: --game DIR (a build of the game: tools/fuzz.sh passes the published one)");
            return 2;
        }
        var build = new GameBuild(game);
        var scratch = Directory.CreateTempSubdirectory("critterbolt-fuzz-").FullName;
        // Open to the user nobody, whom a few inputs run as.
        File.SetUnixFileMode(scratch, (UnixFileMode)0b111_101_101);
        // Starts right after the scratch folder is made, so the early returns for a wrong family
        // and for --list remove it too.
        try
        {
            // The family names come from the inputs themselves, so the corpus has to be built
            // before --family can be checked.
            var corpus = new Corpus(build, Path.Combine(scratch, "corpus"), seed);
            var all = Families.All(corpus);
            var names = all.Select(a => a.Family).Distinct().ToList();
            foreach (var f in families)
                if (!names.Contains(f))
                {
                    Console.Error.WriteLine($"critterbolt-fuzz: no family '{f}' (families: {string.Join(", ", names)})");
                    return 2;
                }
            // The two filters add up: an input must be in one of the named families (no --family
            // admits them all) and have the --only text in its id, case included.
            var chosen = all.Where(a => families.Count == 0 || families.Contains(a.Family))
                            .Where(a => only is null || a.Id.Contains(only, StringComparison.Ordinal)).ToList();
            // Sampling comes after the filters and before --list, so --short --list prints just
            // what a short run would take.
            if (quick) chosen = Sample(chosen, seed);
            if (list)
            {
                foreach (var a in chosen) Console.WriteLine(a.Id);
                Console.WriteLine($"{chosen.Count} inputs");
                return 0;
            }
            // Has to come before Run, which adds TermBound to its estimate of the slowest input.
            if (quick)
            {
                // Bounds for the short form: a hang costs less of its 90 s.
                Launcher.TermBound = 5;
            }
            double budget = seconds ?? (quick ? 85 : 1140);
            Console.WriteLine($"critterbolt-fuzz: {chosen.Count} inputs on {build.Folder}, {workers} workers, {budget:0} s at most");
            var verdicts = Run(chosen, build, scratch, workers, budget, quick, out int skipped);
            Console.WriteLine();
            // A family whose inputs were all filtered out gets no row; one whose inputs were all
            // skipped still does.
            Console.Write(Report.Table(verdicts, names.Where(n => chosen.Any(a => a.Family == n))));
            Console.WriteLine();
            var failures = Report.Failures(verdicts);
            Console.Write(failures);
            int failed = verdicts.Count(v => v.Failed);
            if (skipped > 0) Console.WriteLine($"critterbolt-fuzz: {skipped} inputs not run: the {budget:0} s were spent (--seconds)");
            Console.WriteLine(failed == 0
                ? $"critterbolt-fuzz: all {verdicts.Count} inputs passed: no crash, no hang, peak RSS under 400 MB, no data lost, every refused input named"
                : $"critterbolt-fuzz: {failed} of {verdicts.Count} inputs failed");
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The short form: a few inputs of every family, the same ones for the same seed.</summary>
    private static List<Attack> Sample(List<Attack> all, int seed)
    {
        // OrderBy draws one number per input in list order, so the same list and seed give the
        // same picks. A family smaller than its limit is kept whole, though shuffled.
        var random = new Random(seed);
        return all.GroupBy(a => a.Family)
                  .SelectMany(g => g.OrderBy(_ => random.Next()).Take(g.Key == "two instances, kills" ? 4 : 9))
                  .ToList();
    }

    private static List<Verdict> Run(List<Attack> attacks, GameBuild build, string scratch, int workers, double budget, bool quick, out int skipped)
    {
        // Started before the workers, so bringing up the X servers and making the saved game count
        // against the budget.
        var clock = Stopwatch.StartNew();
        // The index names the input's sandbox folder, which keeps parallel runs out of each
        // other's files.
        var queue = new ConcurrentQueue<(int Index, Attack Attack)>(attacks.Select((a, i) => (i, a)));
        var verdicts = new ConcurrentBag<Verdict>();
        int notRun = 0, done = 0;
        byte[]? saved = null;
        var savedGate = new object();
        // The slowest an input can take: its bound, then the bound after SIGTERM.
        double longest = (quick ? 12 : 40) + Launcher.TermBound + 2;
        // No more threads than inputs, so no X server is started for nothing; an empty list starts
        // none and gives no verdicts.
        var threads = Enumerable.Range(0, Math.Min(workers, attacks.Count)).Select(n => new Thread(() =>
        {
            using var worker = new Worker(n);
            // The first worker in makes the save while the others wait at the lock, then reuse its
            // bytes.
            lock (savedGate) saved ??= SavedGame.Make(build, worker, Path.Combine(scratch, "saved"));
            while (queue.TryDequeue(out var item))
            {
                // An input starts only if the slowest case still fits. In the short form that is
                // 12 + 5 + 2 = 19 s of 85, so none starts after 66 s. The loop goes on emptying
                // the queue so that each input left over is counted.
                if (clock.Elapsed.TotalSeconds + longest > budget)
                {
                    Interlocked.Increment(ref notRun);
                    continue;
                }
                var v = One(item.Attack, build, worker, Path.Combine(scratch, item.Index.ToString(CultureInfo.InvariantCulture)), saved, quick);
                verdicts.Add(v);
                // The value Increment returns belongs to this thread alone; reading done again
                // could show a number twice or miss a multiple of 50.
                int d = Interlocked.Increment(ref done);
                if (v.Failed) Console.WriteLine($"[{d}/{attacks.Count}] {v.Attack.Id}: {string.Join("; ", v.Problems.Select(p => Report.Word(p.Kind)))}");
                else if (d % 50 == 0) Console.WriteLine($"[{d}/{attacks.Count}] {clock.Elapsed.TotalSeconds:0} s");
            }
        })
        { Name = "fuzz worker " + n }).ToList();
        // Both loops need the same Thread objects, hence the list: a lazy query would build new
        // ones for the second loop, and Join throws on a thread that was never started.
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // A lambda cannot capture an out parameter, so the threads count in a local, copied once
        // they have all ended.
        skipped = notRun;
        return verdicts.ToList();
    }

    /// <summary>
    /// Runs one input from planting to verdict. The sandbox is disposed on the way out, after the
    /// verdict has been built from its files.
    /// </summary>
    private static Verdict One(Attack attack, GameBuild build, Worker worker, string root, byte[] saved, bool quick)
    {
        var clock = Stopwatch.StartNew();
        using var sb = new Sandbox(root, build, saved);
        try
        {
            attack.Plant(sb);
            // A scripted input drives the game itself and brings its own problems and peak; the
            // shorter bounds, exit check and naming check below apply only to plain launches.
            if (attack.Script is { } script)
            {
                var (problems, peak) = script(sb, worker, build);
                problems.AddRange(Judge.Data(sb));
                return new Verdict(attack, problems, peak, clock.Elapsed.TotalSeconds);
            }
            var launch = attack.Launch;
            // Only ever shortens: a window bound of 40 becomes 12, a windowless one of 20 stays
            // 20. The with expression makes a copy, so the attack's own launch is unchanged.
            if (quick) launch = launch with { Bound = Math.Min(launch.Bound, launch.Window ? 12 : 30) };
            // Comes after planting, since files written later would still belong to the user
            // running the tool.
            if (launch.AsNobody) sb.GiveToNobody();
            var outcome = Launcher.Run(sb, worker, build, launch);
            var found = Judge.Run(outcome, attack.Exits);
            found.AddRange(Judge.Data(sb));
            // An empty Named means the input need not be named in any line.
            if (attack.Named.Length > 0 && !Judge.Named(sb, outcome, attack.Named))
                found.Add(new(Kind.Unnamed, $"no line names {string.Join(" or ", attack.Named.Select(sb.Fill))}"));
            return new Verdict(attack, found, outcome.PeakKb, clock.Elapsed.TotalSeconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // A setup error, such as the IOException Tool.Run throws when a helper program fails,
            // becomes this input's problem, and the worker goes on to the next.
            return new Verdict(attack, [new(Kind.Other, "the input could not be set up or run: " + e.Message)], 0, clock.Elapsed.TotalSeconds);
        }
    }
}
