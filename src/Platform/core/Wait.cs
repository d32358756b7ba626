namespace Platform.Core;

/// <summary>What a timed sequence yields: resume after this many seconds of game time,
/// and never before the next frame.</summary>
public readonly record struct Wait(float Seconds)
{
    public static Wait For(float seconds) => new(seconds);

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => new(0f);
}
