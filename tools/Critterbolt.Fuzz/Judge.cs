using System.Globalization;
using System.Text.Json.Nodes;

namespace Critterbolt.Fuzz;

/// <summary>Classifies one run: crash, hang, memory, data lost, refused input not named.</summary>
internal static class Judge
{
    /// <summary>Peak resident memory every input must keep under.</summary>
    public const long PeakLimitKb = 400 * 1024;

    // The saved game's progress: the level reached and the board in play.
    private static readonly string[] ProgressKeys = ["LV_CLASS112C_N111", "MRIfX_221S1S_N111"];

    public static List<Problem> Run(Outcome o, int[] exits, string what = "")
    {
        var problems = new List<Problem>();
        string prefix = what.Length > 0 ? what + ": " : "";
        if (o.OutOfMemory) problems.Add(new(Kind.Memory, prefix + $"killed at {Launcher.KillKb / 1024} MB resident"));
        else if (o.PeakKb >= PeakLimitKb) problems.Add(new(Kind.Memory, prefix + $"peak RSS {o.PeakKb / 1024} MB"));
        // A usage error that opened a window was taken, not hung: it was stopped as a window is.
        if (o.Hang is not null && o.FirstFrame && exits is [2])
            problems.Add(new(Kind.Other, prefix + "taken: the game started (its first frame drawn) where a usage error was due"));
        else if (o.Hang is not null) problems.Add(new(Kind.Hang, prefix + o.Hang + Last(o.Output)));
        else if (!o.OutOfMemory && !exits.Contains(o.Code))
            problems.Add(new(Kind.Crash, prefix + (o.Code > 128 ? $"killed by signal {o.Code - 128}" : $"exit code {o.Code}") +
                                         $" (expected {string.Join(" or ", exits)})" + Last(o.Output)));
        return problems;
    }

    /// <summary>Every file of the save kept: byte-identical, moved aside whole, or rewritten with the same progress.</summary>
    public static List<Problem> Data(Sandbox sb)
    {
        var problems = new List<Problem>();
        foreach (var (path, bytes) in sb.Kept)
        {
            if (Same(path, bytes)) continue;
            var name = Path.GetFileName(path);
            var dir = Path.GetDirectoryName(path)!;
            bool aside = Directory.Exists(dir) &&
                         Directory.EnumerateFiles(dir, name + ".*").Any(f => f != path && Same(f, bytes));
            if (aside || SameProgress(path, bytes)) continue;
            string now = Native.IsPlainFile(path) ? $"now {new FileInfo(path).Length} bytes of other content" : "now missing or not a file";
            problems.Add(new(Kind.DataLost, $"{name} ({bytes.Length} bytes before the run) is {now}, with no copy moved aside"));
        }
        return problems;
    }

    /// <summary>Whether one line of the log or the terminal names one of these.</summary>
    public static bool Named(Sandbox sb, Outcome o, IEnumerable<string> names)
    {
        var filled = names.Select(sb.Fill).ToArray();
        var text = o.Output + "\n" + Lines.Read(sb.LogFile) + "\n" + Lines.Read(sb.LogFile + ".1");
        return text.Split('\n').Any(line => filled.Any(n => line.Contains(n, StringComparison.Ordinal)));
    }

    private static bool Same(string path, byte[] bytes)
    {
        if (!Native.IsPlainFile(path)) return false;
        try { return new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static bool SameProgress(string path, byte[] before)
    {
        if (!Native.IsPlainFile(path) || new FileInfo(path).Length > 16 << 20) return false;
        try
        {
            var was = JsonNode.Parse(WithoutMark(before))?["values"];
            var now = JsonNode.Parse(WithoutMark(File.ReadAllBytes(path)))?["values"];
            if (was is null || now is null) return false;
            if (ProgressKeys.All(k => JsonNode.DeepEquals(was[k], now[k]))) return true;
            // The demo plays on: a level further is progress kept.
            return now[ProgressKeys[0]]?["value"]?.GetValue<int>() > was[ProgressKeys[0]]?["value"]?.GetValue<int>();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    // The game takes a store that starts with a byte-order mark (an editor may add one), and
    // rewrites it without: the values compared are those after the mark.
    private static ReadOnlySpan<byte> WithoutMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;

    /// <summary>The level saved in a data folder, or -1.</summary>
    public static int Level(string dataDir)
    {
        var path = Path.Combine(dataDir, "prefs.json");
        if (!Native.IsPlainFile(path)) return -1;
        try
        {
            return JsonNode.Parse(WithoutMark(File.ReadAllBytes(path)))?["values"]?[ProgressKeys[0]]?["value"]?.GetValue<int>() ?? -1;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or InvalidOperationException or FormatException)
        {
            return -1;
        }
    }

    // The line that says most about a failed run: a crash's first line, else the last line.
    private static string Last(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var pick = lines.FirstOrDefault(l => l.Contains("Unhandled", StringComparison.Ordinal) || l.Contains("crashed", StringComparison.Ordinal) ||
                                            l.Contains("Exception", StringComparison.Ordinal) || l.Contains("cannot start", StringComparison.Ordinal))
                   ?? lines.LastOrDefault();
        if (pick is null) return "";
        if (pick.Length > 160) pick = pick[..160] + "…";
        return ": " + pick;
    }

    public static string Mb(long kb) => (kb / 1024.0).ToString("0", CultureInfo.InvariantCulture);
}
