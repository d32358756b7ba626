namespace Critterbolt.EndToEnd;

/// <summary>How a test starts the game: its options and what it runs on. The defaults are a
/// player's first start: the build beside these tests, in a window on an X server of its own,
/// with a data folder of the run's own.</summary>
internal sealed record GameLaunch
{
    /// <summary>The game's command line (after the <c>--data-dir</c> the run always passes first).</summary>
    public string[] Args { get; init; } = [];

    /// <summary>Every log line on the terminal (<c>--verbose</c>), where the run reads them; false:
    /// the terminal as a player sees it.</summary>
    public bool Verbose { get; init; } = true;

    /// <summary>A fresh Xvfb for the game; false: no display at all.</summary>
    public bool Window { get; init; } = true;

    /// <summary>The data folder; null: one in the run's own folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Another copy of the game: a <c>critterbolt.dll</c> (run with dotnet) or an
    /// executable; null: the build beside these tests.</summary>
    public string? Game { get; init; }

    /// <summary>A program the game is started with (<c>wine</c> for the Windows build); null: the game itself.</summary>
    public string? Under { get; init; }

    /// <summary>False: no <c>--data-dir</c>, the game keeps its data where the system has it
    /// (<see cref="DataDir"/> then says where that is).</summary>
    public bool PassDataDir { get; init; } = true;

    /// <summary>This machine's name of a file the game names (a screenshot's), where they differ
    /// (under Wine: C:\ is in the prefix); the same by default.</summary>
    public Func<string, string> HostPath { get; init; } = path => path;

    /// <summary>Print Screen saves a picture on its release as well as on its press: the Windows
    /// build under Wine (Windows sends the key's release alone, so GLFW makes a press of it;
    /// Wine sends the press too).</summary>
    public bool ShotOnRelease { get; init; }

    /// <summary>Variables added to the game's environment.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>The game's niceness, as <c>nice -n</c> sets it: below 0 it is served before the rest
    /// of a loaded machine (only root may; for others it stays at 0).</summary>
    public int Nice { get; init; }

    /// <summary>The run's folder (removed with the run); null: a fresh one.</summary>
    public string? Root { get; init; }
}
