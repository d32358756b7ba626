using System.Runtime.CompilerServices;
using Platform.Services;

namespace Critterbolt;

/// <summary>
/// A stored value the game cannot use is said once per store: the saved game is looked at when
/// the game starts and read again when play begins, and the second look has nothing new to say.
/// </summary>
public static class RefusedValues
{
    private static readonly ConditionalWeakTable<PreferenceStore, HashSet<string>> Said = new();

    /// <summary>Writes <paramref name="line"/> about <paramref name="key"/> of <paramref name="store"/>
    /// unless a line about that key was written already.</summary>
    public static void Say(PreferenceStore store, string key, string line)
    {
        var said = Said.GetOrCreateValue(store);
        lock (said)
            if (!said.Add(key)) return;
        Log.Write(line);
    }
}
