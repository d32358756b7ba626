namespace Critterbolt;

/// <summary>The animation triggers the game fires; each template names its clip after the
/// trigger that starts it.</summary>
public static class Triggers
{
    /// <summary>A tile was tapped.</summary>
    public const string Click = "Click";

    /// <summary>A tile of the hinted pair.</summary>
    public const string Hint = "Hint";

    /// <summary>A tile tapped as the second of a same-type pair that cannot be linked.</summary>
    public const string NoLink = "No";

    /// <summary>A booster button was refilled.</summary>
    public const string Run = "Run";

    /// <summary>A tile fades in on its cell (the board's entrance with reduced motion).</summary>
    public const string Appear = "Appear";

    /// <summary>The win panel's "New best!" badge.</summary>
    public const string Flourish = "Flourish";
}
