namespace Platform.Core;

/// <summary>The game clock. It only moves when the frame loop runs a frame, and stands still while
/// the loop is held (<see cref="FrameLoop.Hold"/>); the unscaled clock keeps going for whatever
/// holds it.</summary>
public sealed class GameTime
{
    /// <summary>A longer frame (a stall, a dragged window) counts as this long, so a level's
    /// clock cannot lose seconds at once.</summary>
    public const float MaxDeltaTime = 0.1f;

    /// <summary>The last frame's duration in seconds, capped at <see cref="MaxDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of game time since the loop started.</summary>
    public float Time => (float)PreciseTime;

    internal double PreciseTime { get; private set; }

    /// <summary>The last frame's duration, capped like <see cref="DeltaTime"/>, even while the game
    /// clock stands still: for what runs over a held loop (an advert's own countdown).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of frames since the loop started, uncapped and never held: the time that
    /// passed for the player.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Whether the game clock stood still this frame.</summary>
    public bool Held { get; private set; }

    /// <summary>Frames run so far; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the backend aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Screen dimming setting; -1 keeps the screen awake. Desktop backends ignore it.</summary>
    public int SleepTimeout { get; set; } = -2;

    public const int NeverSleep = -1;

    internal void Advance(float rawDelta, bool held = false)
    {
        if (float.IsNaN(rawDelta) || rawDelta < 0f) rawDelta = 0f;
        UnscaledDeltaTime = Math.Min(rawDelta, MaxDeltaTime);
        UnscaledTime += rawDelta;
        Held = held;
        DeltaTime = held ? 0f : UnscaledDeltaTime;
        PreciseTime += DeltaTime;
        FrameCount++;
    }
}
