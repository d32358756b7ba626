namespace Critterbolt.Fuzz;

/// <summary>One bad input: what is planted in the sandbox before the run, how the game is run,
/// which exit codes are right for it, and the names (a file, an option) one line of the log or
/// the terminal must hold when the input is refused.</summary>
internal sealed record Attack(string Family, string Name)
{
    /// <summary>A player's start: a window on the saved game, quit with SIGTERM after the first frame.</summary>
    public static readonly Launch Title = new() { Args = ["--data-dir", "{data}", "--verbose"] };

    /// <summary>The demo through one level in a window, which draws the effects and plays the sounds.</summary>
    public static readonly Launch OneLevel = new()
    {
        Args = ["--data-dir", "{data}", "--verbose", "--autoplay", "--levels", "1", "--pace", "0.05", "--seed", "1"],
        Window = false,
        Bound = 40,
    };

    /// <summary>The demo until the first board has settled and a few pairs are gone (their bursts
    /// drawn, their sounds played), then SIGTERM.</summary>
    public static readonly Launch Board = new()
    {
        Args = ["--data-dir", "{data}", "--verbose", "--autoplay", "--pace", "0.05", "--seed", "1"],
        Ready = "board settled",
        Linger = 1.2,
        Sound = true,
    };

    public Action<Sandbox> Plant { get; init; } = _ => { };
    public Launch Launch { get; init; } = Title;
    public int[] Exits { get; init; } = [0];

    /// <summary>Empty: the input may be taken as it is; else one line must name one of these.</summary>
    public string[] Named { get; init; } = [];

    /// <summary>Several runs in place of one launch (two copies, kills); says what went wrong.</summary>
    public Func<Sandbox, Worker, GameBuild, (List<Problem> Problems, long PeakKb)>? Script { get; init; }

    public string Id => Family + "/" + Name;
}

internal enum Kind { Crash, Hang, Memory, DataLost, Unnamed, Other }

internal sealed record Problem(Kind Kind, string Text);

internal sealed record Verdict(Attack Attack, IReadOnlyList<Problem> Problems, long PeakKb, double Seconds)
{
    public bool Failed => Problems.Count > 0;
}
