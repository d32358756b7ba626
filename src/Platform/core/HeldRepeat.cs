namespace Platform.Core;

/// <summary>
/// Repeat for a held key or button, as a keyboard repeats: one step when it goes down, then,
/// held past <see cref="Delay"/>, one step every <see cref="Interval"/>; at most one a frame, so a
/// stalled frame never releases a burst. A tap too short to be seen held still steps once.
/// </summary>
public sealed class HeldRepeat
{
    public const float DefaultDelay = 0.4f;
    public const float DefaultInterval = 0.1f;

    private bool wasHeld;
    private float untilNext;

    public float Delay { get; init; } = DefaultDelay;
    public float Interval { get; init; } = DefaultInterval;

    /// <summary>Whether a step falls in this frame of <paramref name="seconds"/>, given whether
    /// the input is held now and whether it went down this frame.</summary>
    public bool Step(bool held, bool pressed, float seconds)
    {
        if (pressed || (held && !wasHeld))
        {
            wasHeld = held;
            untilNext = Delay;
            return true;
        }
        wasHeld = held;
        if (!held) return false;
        untilNext -= seconds;
        if (untilNext > 0f) return false;
        untilNext += Interval;
        if (untilNext <= 0f) untilNext = Interval;
        return true;
    }

    /// <summary>Forgets a hold, so the next frame it is held counts as a new press.</summary>
    public void Reset() => wasHeld = false;
}
