using System.Globalization;
using Platform.Services;

namespace Critterbolt;

/// <summary>
/// The player's personal records: for every level won, the most time left (whole seconds) and
/// the boosters used on that run. They live in their own file in the data folder, written as
/// safely as the saved game (old or new, never a mix), and nothing the game does with its saved
/// game (a new board, a lost level) touches them. A damaged file is moved aside by the store
/// with one line and the records start empty; the saved game is another file and stays as it is.
/// </summary>
public static class PlayerRecords
{
    public const string FileName = "records.json";

    /// <summary>A level's record: seconds left and boosters used on that run.</summary>
    public readonly record struct Best(int Seconds, int Boosters);

    /// <summary>What a win did to its level's record.</summary>
    /// <param name="Seconds">The whole seconds left at the win.</param>
    /// <param name="Best">The record after the win.</param>
    /// <param name="Beaten">An earlier record was there and this win beat it.</param>
    public readonly record struct Win(int Seconds, Best Best, bool Beaten);

    private static PreferenceStore store = PreferenceStore.InMemory();

    /// <summary>Takes the records from this store (the desktop opens <see cref="FileName"/>).</summary>
    public static void Use(PreferenceStore records) => store = records;

    public static Best? BestOf(int level)
    {
        int seconds = store.GetInt(SecondsKey(level), -1);
        if (seconds < 0) return null;
        return new Best(seconds, Math.Max(0, store.GetInt(BoostersKey(level), 0)));
    }

    /// <summary>How many levels have a record.</summary>
    public static int LevelsWon()
    {
        int won = 0;
        foreach (var key in store.Keys)
            if (LevelOfSecondsKey(key) is int level && store.GetInt(key, -1) >= 0 && level >= 1) won++;
        return won;
    }

    /// <summary>A level won with <paramref name="timeLeft"/> seconds on the clock after
    /// <paramref name="boosters"/> boosters: the record is written only when the win is better,
    /// more seconds left, or as many with fewer boosters.</summary>
    public static Win RecordWin(int level, float timeLeft, int boosters)
    {
        int seconds = WholeSeconds(timeLeft);
        boosters = Math.Max(0, boosters);
        var before = BestOf(level);
        bool better = before is not { } b || seconds > b.Seconds || (seconds == b.Seconds && boosters < b.Boosters);
        // The run is over, and written with its win: no board is in play until the next one
        // starts its own count (see RecordWinFoundAtStart).
        store.SetInt(RunLevelKey, NoRun);
        store.SetInt(RunBoostersKey, 0);
        if (better)
        {
            store.SetInt(SecondsKey(level), seconds);
            store.SetInt(BoostersKey(level), boosters);
        }
        store.Flush();
        return better ? new Win(seconds, new Best(seconds, boosters), before is not null) : new Win(seconds, before!.Value, false);
    }

    /// <summary>A start found the board of <paramref name="level"/> saved cleared: the game stopped
    /// after its last pair went (during the removal, say) and maybe before the win was written.
    /// While that board's run is still in play the win is recorded now, with the boosters of the
    /// run; once its win is written the run is over and nothing is recorded twice.</summary>
    public static void RecordWinFoundAtStart(int level, float timeLeft)
    {
        if (store.GetInt(RunLevelKey, NoRun) == level) RecordWin(level, timeLeft, RunBoosters(level));
    }

    /// <summary>Boosters spent so far on the board of <paramref name="level"/> being played, kept
    /// with the records so a board resumed after a restart still counts them.</summary>
    public static int RunBoosters(int level) =>
        store.GetInt(RunLevelKey, NoRun) == level ? Math.Max(0, store.GetInt(RunBoostersKey, 0)) : 0;

    public static void SetRunBoosters(int level, int boosters)
    {
        if (store.GetInt(RunLevelKey, NoRun) == level && store.GetInt(RunBoostersKey, -1) == boosters) return;
        store.SetInt(RunLevelKey, level);
        store.SetInt(RunBoostersKey, boosters);
        store.Flush();
    }

    /// <summary>What a key of the records means to a player, or null when it is not one of theirs.</summary>
    public static string? MeaningOf(string key) => key switch
    {
        RunLevelKey => "the level of the run under way",
        RunBoostersKey => "the boosters used on the run under way",
        _ when LevelOfSecondsKey(key) is int level => $"the record of level {level}: its seconds left",
        _ when key.EndsWith(" boosters", StringComparison.Ordinal) && LevelOfSecondsKey(key[..^9] + " seconds") is int level =>
            $"the record of level {level}: its boosters used",
        _ => null,
    };

    private static int WholeSeconds(float timeLeft) =>
        float.IsFinite(timeLeft) && timeLeft > 0f ? (int)MathF.Floor(Math.Min(timeLeft, 1e9f)) : 0;

    private const string RunLevelKey = "run level";
    private const int NoRun = 0;
    private const string RunBoostersKey = "run boosters";

    private static string SecondsKey(int level) => "level " + level.ToString(CultureInfo.InvariantCulture) + " seconds";

    private static string BoostersKey(int level) => "level " + level.ToString(CultureInfo.InvariantCulture) + " boosters";

    private static int? LevelOfSecondsKey(string key)
    {
        if (!key.StartsWith("level ", StringComparison.Ordinal) || !key.EndsWith(" seconds", StringComparison.Ordinal)) return null;
        var middle = key.AsSpan(6, key.Length - 6 - 8);
        return int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int level) &&
               SecondsKey(level) == key ? level : null;
    }
}
