namespace Critterbolt.EndToEnd;

/// <summary>How a test starts the game: its options and what it runs on. The defaults are a
/// player's first start: the build beside these tests, in a window on an X server of its own,
/// with a data folder of the run's own.</summary>
internal sealed record GameLaunch
{
    /// <summary>The game's command line (after the <c>--data-dir</c> the run always passes first).</summary>
    public string[] Args { get; init; } = [];

    /// <summary>A fresh Xvfb for the game; false: no display at all.</summary>
    public bool Window { get; init; } = true;

    /// <summary>The data folder; null: one in the run's own folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Another copy of the game: a <c>critterbolt.dll</c> (run with dotnet) or an
    /// executable; null: the build beside these tests.</summary>
    public string? Game { get; init; }

    /// <summary>Variables added to the game's environment.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>The game's niceness, as <c>nice -n</c> sets it: below 0 it is served before the rest
    /// of a loaded machine (only root may; for others it stays at 0).</summary>
    public int Nice { get; init; }

    /// <summary>The run's folder (removed with the run); null: a fresh one.</summary>
    public string? Root { get; init; }
}
