using System.Collections.Concurrent;

namespace Platform.Services;

/// <summary>
/// What the keys of a store mean to a player ("the saved level"), given by the game at its
/// start: a log line about a stored value then names the setting, not only a key name a
/// player would never recognise. The engine knows no game's keys; an undescribed key is
/// named as it is.
/// </summary>
public static class StoreKeys
{
    private static readonly ConcurrentDictionary<string, string> Meanings = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<Func<string, string?>> Families = new();

    /// <summary>Says what <paramref name="key"/> holds, in a few words ("the saved board").</summary>
    public static void Describe(string key, string meaning) => Meanings[key] = meaning;

    /// <summary>Says what keys of one shape hold (one key per level, say): the function gives
    /// the meaning of a key of its shape, null for any other.</summary>
    public static void Describe(Func<string, string?> meaningOf)
    {
        // Said again (a game started twice in one process, as tests do), it is kept once.
        lock (Families)
            if (!Families.Contains(meaningOf)) Families.Enqueue(meaningOf);
    }

    /// <summary>What <paramref name="key"/> holds, or null when the game has not said.</summary>
    public static string? MeaningOf(string key)
    {
        if (Meanings.TryGetValue(key, out var meaning)) return meaning;
        foreach (var family in Families)
            if (family(key) is { } found) return found;
        return null;
    }
}
