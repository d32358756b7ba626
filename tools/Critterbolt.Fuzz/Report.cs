/*
 * Turns finished verdicts into the text Main prints: Table counts them per family, Failures lists
 * each problem of the failed ones, and Word gives the kinds their printed names.
 */
using System.Globalization;
using System.Text;

namespace Critterbolt.Fuzz;

/// <summary>The table per family and the list of every failing input.</summary>
internal static class Report
{
    public static string Table(IReadOnlyList<Verdict> verdicts, IEnumerable<string> families)
    {
        var sb = new StringBuilder();
        // The heading and the figures go through one format, which keeps the columns aligned; a
        // value wider than its column pushes the row out and is not cut.
        string Row(string f, object a, object b, object c, object d, object e, object g, object h, object i) =>
            string.Format(CultureInfo.InvariantCulture, "{0,-30} {1,7} {2,8} {3,6} {4,9} {5,8} {6,10} {7,8} {8,6}\n", f, a, b, c, d, e, g, h, i);
        sb.Append(Row("family", "inputs", "crashes", "hangs", "peak RSS", ">400 MB", "data lost", "unnamed", "other"));
        foreach (var family in families.Append("all"))
        {
            // The appended "all" is no family but the total row, which matches every verdict.
            var mine = verdicts.Where(v => family == "all" || v.Attack.Family == family).ToList();
            // Counts inputs, not problems: one with two crashes adds 1, and one that crashed and
            // hung adds 1 to both columns.
            int Count(Kind k) => mine.Count(v => v.Problems.Any(p => p.Kind == k));
            // Max throws on an empty list, which a family has when its inputs were all skipped.
            long peak = mine.Count == 0 ? 0 : mine.Max(v => v.PeakKb);
            sb.Append(Row(family, mine.Count, Count(Kind.Crash), Count(Kind.Hang), Judge.Mb(peak) + " MB", Count(Kind.Memory),
                          Count(Kind.DataLost), Count(Kind.Unnamed), Count(Kind.Other)));
        }
        return sb.ToString();
    }

    public static string Failures(IReadOnlyList<Verdict> verdicts)
    {
        var sb = new StringBuilder();
        // Verdicts arrive in no fixed order from the parallel workers; sorting makes the lists of
        // two runs comparable.
        foreach (var v in verdicts.Where(v => v.Failed).OrderBy(v => v.Attack.Family, StringComparer.Ordinal).ThenBy(v => v.Attack.Name, StringComparer.Ordinal))
            foreach (var p in v.Problems)
                sb.Append(CultureInfo.InvariantCulture, $"FAIL {v.Attack.Id}: {Word(p.Kind)}: {p.Text}\n");
        return sb.ToString();
    }

    public static string Word(Kind k) => k switch
    {
        Kind.Crash => "crash",
        Kind.Hang => "hang",
        Kind.Memory => "memory",
        Kind.DataLost => "data lost",
        Kind.Unnamed => "not named",
        _ => "other",
    };
}
