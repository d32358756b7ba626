using Platform.Services;

namespace Platform.Core;

/// <summary>
/// Work handed to the frame thread from anywhere. Posting takes a short lock; the drain swaps the
/// filled list for an empty one and runs it outside the lock, so what is posted meanwhile (from the
/// work itself or another thread) lands in the fresh list and runs at the next drain.
/// </summary>
internal sealed class FrameQueue
{
    private readonly object gate = new();
    private List<Action> incoming = new();
    private List<Action> running = new();

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate) incoming.Add(work);
    }

    public void Drain()
    {
        lock (gate)
        {
            if (incoming.Count == 0) return;
            (incoming, running) = (running, incoming);
        }
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                try
                {
                    running[i]();
                }
                catch (Exception e)
                {
                    // Like a faulty component: logged, and the frame goes on.
                    Log.Write($"posted work failed: {e}");
                }
            }
        }
        finally
        {
            running.Clear();
        }
    }
}
