using Platform.Services;

namespace Platform.Core;

/// <summary>
/// A routine that runs across frames. Starting one runs its first step at once, up to
/// its first wait, before the starting call returns; each later step runs when its wait
/// has passed, at the earliest on the next frame. Stopping leaves it where it stands.
/// </summary>
public sealed class TimedSequence
{
    private readonly IEnumerator<Wait> routine;

    internal TimedSequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    public Component Owner { get; }

    /// <summary>False once the routine has ended or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal double ResumeAt { get; private set; }
    internal long ResumeNotBeforeFrame { get; private set; }

    public void Stop() => End();

    private void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Forget(this);
    }

    /// <summary>Runs one step; false when the routine has ended.</summary>
    internal void Step(GameTime time)
    {
        if (!IsRunning) return;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            // One faulty routine must not take the frame loop down with it.
            End();
            Log.Write($"sequence of {Owner.GetType().Name} failed: {e}");
            return;
        }
        if (!more)
        {
            End();
            return;
        }
        // A negative or NaN wait counts as none (NaN would otherwise never come due).
        float wait = routine.Current.Seconds;
        ResumeAt = time.PreciseTime + (wait > 0f ? wait : 0f);
        ResumeNotBeforeFrame = time.FrameCount + 1;
    }

    internal bool IsDue(GameTime time) =>
        IsRunning && time.FrameCount >= ResumeNotBeforeFrame && time.PreciseTime + 1e-6 >= ResumeAt;
}
