namespace Platform;

/// <summary>The game clock. It only moves when the frame loop runs a frame.</summary>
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

    /// <summary>Frames run so far; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the backend aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Screen dimming setting; -1 keeps the screen awake. Desktop backends ignore it.</summary>
    public int SleepTimeout { get; set; } = -2;

    public const int NeverSleep = -1;

    internal void Advance(float rawDelta)
    {
        if (float.IsNaN(rawDelta) || rawDelta < 0f) rawDelta = 0f;
        DeltaTime = Math.Min(rawDelta, MaxDeltaTime);
        PreciseTime += DeltaTime;
        FrameCount++;
    }
}
