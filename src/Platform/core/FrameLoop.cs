using System.Numerics;

namespace Platform.Core;

/// <summary>
/// One frame, in this order: read input into a snapshot, run the work posted to the frame-thread
/// queue (<see cref="Post"/>), deliver clicks to the topmost hit, Start for new components, Update,
/// resume due sequences, apply end-of-frame and due delayed destroys. Then the host draws, and
/// only after that is a scene load asked for in the frame applied (<see cref="FinishFrame"/>):
/// the frame shows the scene it ran, and the new scene is first drawn after its Starts.
/// One thread runs all of it and nothing of the scene is locked; other threads (a sound device,
/// the advertising layer) hand work over only through <see cref="Post"/>.
/// While the loop is held (<see cref="Hold"/>) only the holder's subtree starts, updates and takes
/// clicks; sequences wait and the game clock stands still. The queue still runs.
/// </summary>
public sealed class FrameLoop
{
    private readonly FrameQueue posted = new();
    // Every live component (for FindAll and the app's notifications); those waiting for their
    // Start; those with an Update of their own. Each is kept as components come and go, so a
    // frame walks only what has work. Destroyed components leave the lists in one sweep after
    // the destroys, not one by one.
    private readonly List<Component> components = new();
    private readonly List<Component> toStart = new();
    private readonly List<Component> updating = new();
    private readonly List<TimedSequence> sequences = new();
    private long nextOrder;
    private bool toStartUnordered;
    private bool sweepDue;
    private readonly List<SceneObject> endOfFrame = new();
    private readonly List<(SceneObject Obj, double At)> delayed = new();

    internal FrameLoop() { }

    public bool InFrame { get; private set; }

    /// <summary>The object that holds the frame (a full-window advert), or null.</summary>
    public SceneObject? HeldBy { get; private set; }

    /// <summary>
    /// From the next phase on, the frame belongs to <paramref name="holder"/>: the game's own work
    /// (Start, Update, sequences, delayed destroys, the game clock) stands still and its clicks go
    /// nowhere else, as a phone's game does under a full-screen advert. The holder's subtree keeps
    /// running on <see cref="GameTime.UnscaledDeltaTime"/>. A holder that is destroyed lets go.
    /// </summary>
    public void Hold(SceneObject holder) => HeldBy = holder;

    /// <summary>Lets go when <paramref name="holder"/> holds the loop.</summary>
    public void Release(SceneObject holder)
    {
        if (ReferenceEquals(HeldBy, holder)) HeldBy = null;
    }

    /// <summary>Objects that received a click this frame (the last one is the latest); for tools.</summary>
    public SceneObject? LastClicked { get; private set; }

    /// <summary>A whole frame without drawing: <see cref="Simulate"/>, then <see cref="FinishFrame"/>.</summary>
    public void RunFrame(float rawDeltaSeconds, InputSnapshot input)
    {
        Simulate(rawDeltaSeconds, input);
        FinishFrame();
    }

    /// <summary>The frame up to drawing: everything but a pending scene load.</summary>
    public void Simulate(float rawDeltaSeconds, InputSnapshot input)
    {
        InFrame = true;
        try
        {
            if (HeldBy is { IsDestroyed: true }) HeldBy = null;
            Engine.Time.Advance(rawDeltaSeconds, held: HeldBy is not null);
            Engine.Input = input;
            posted.Drain();

            var clicks = input.Clicks;
            for (int i = 0; i < clicks.Count; i++) DeliverClick(clicks[i]);

            StartPhase();

            // By index over the count at the start of the pass: components added meanwhile wait
            // for the next frame, and none leaves the list before the destroy phase.
            for (int i = 0, n = updating.Count; i < n; i++)
            {
                var c = updating[i];
                if (c.Started && !c.IsDestroyed && c.GameObject.ActiveInHierarchy && Runs(c)) c.RunUpdate();
            }

            if (HeldBy is null) ResumeSequences();
            ApplyDestroys();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>After drawing: applies a scene load asked for during the frame.</summary>
    public void FinishFrame()
    {
        Engine.Scenes.ApplyPendingLoad();
        Sweep();
    }

    // Start runs in creation order, once the object is active: a component set aside while its
    // object is inactive comes back in line when it becomes active (QueueStart).
    private void StartPhase()
    {
        if (toStartUnordered)
        {
            toStart.Sort(ByOrder.Instance);
            toStartUnordered = false;
        }
        int n = toStart.Count;
        for (int i = 0; i < n; i++)
        {
            var c = toStart[i];
            if (c.Started || c.IsDestroyed) continue;
            if (!c.Awoken || !Runs(c)) continue;
            if (!c.GameObject.ActiveInHierarchy)
            {
                c.StartQueued = false;
                continue;
            }
            c.RunStart();
        }
        // Keep what still waits (and whatever was queued during the pass), in order.
        int kept = 0;
        for (int i = 0; i < toStart.Count; i++)
        {
            var c = toStart[i];
            if (c.Started || c.IsDestroyed || !c.StartQueued)
            {
                c.StartQueued = false;
                continue;
            }
            toStart[kept++] = c;
        }
        toStart.RemoveRange(kept, toStart.Count - kept);
    }

    internal void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued || c.IsDestroyed) return;
        c.StartQueued = true;
        if (toStart.Count > 0 && toStart[^1].Order > c.Order) toStartUnordered = true;
        toStart.Add(c);
    }

    // Destroyed components leave the lists here, in one pass per list, only after a destroy.
    private void Sweep()
    {
        if (!sweepDue) return;
        sweepDue = false;
        components.RemoveAll(static c => c.IsDestroyed);
        updating.RemoveAll(static c => c.IsDestroyed);
    }

    private sealed class ByOrder : IComparer<Component>
    {
        public static readonly ByOrder Instance = new();

        public int Compare(Component? a, Component? b) => a!.Order.CompareTo(b!.Order);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the frame thread, in the next frame's drain (just after the
    /// input snapshot, before clicks), in the order posted. Callable from any thread. Work posted
    /// while the queue drains waits for the following frame; an item that throws is logged and
    /// the rest still run.
    /// </summary>
    public void Post(Action work) => posted.Post(work);

    /// <summary>The topmost object under a canvas point that blocks clicks, or null; while the
    /// loop is held, only within the holder.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        if (HeldBy is { } holder) return HitTest(holder, point);
        // The survivors draw last, so they are hit first.
        return HitTestRoots(Engine.Scenes.Persistent.RootList, point) ?? HitTestRoots(Engine.Scenes.Active.RootList, point);
    }

    private static SceneObject? HitTestRoots(List<SceneObject> roots, Vector2 point)
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(roots[i], point);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? HitTest(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i].Owner, point);
            if (hit is not null) return hit;
        }
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IRaycastTarget { BlocksRaycast: true } && obj.Transform.Contains(point)) return obj;
        return null;
    }

    // The nearest handler on the way up from the hit takes the click; one that does not accept it
    // (a button that is not interactable) swallows it, so a clickable parent never acts instead.
    private void DeliverClick(Vector2 point)
    {
        for (var obj = HitTest(point); obj is not null; obj = obj.Transform.Parent?.Owner)
        {
            var components = obj.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is IClickHandler handler && !c.IsDestroyed)
                {
                    if (!handler.AcceptsClick) return;
                    LastClicked = obj;
                    c.Guard(handler.OnClick);
                    return;
                }
            }
        }
    }

    // Whether a component's frame work runs: always, unless the loop is held by another subtree.
    private bool Runs(Component c)
    {
        if (HeldBy is null) return true;
        for (var t = c.GameObject.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Owner, HeldBy)) return true;
        return false;
    }

    internal void Register(Component c)
    {
        c.Order = nextOrder++;
        components.Add(c);
        if (c.Updates) updating.Add(c);
        QueueStart(c);
    }

    internal void Unregister(Component c) => sweepDue = true;
    internal void Track(TimedSequence s) => sequences.Add(s);

    internal void QueueDestroy(SceneObject obj, float delay)
    {
        if (delay <= 0f)
        {
            if (obj.DestroyQueued) return;
            obj.DestroyQueued = true;
            endOfFrame.Add(obj);
        }
        else
        {
            delayed.Add((obj, Engine.Time.PreciseTime + delay));
        }
    }

    /// <summary>Every live component of type T on a live object (active or not).</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in components.ToArray())
            if (c is T t && !c.IsDestroyed && !c.GameObject.IsDestroyed) yield return t;
    }

    internal int SequenceCount => sequences.Count(s => s.IsRunning);

    /// <summary>Sizes of the frame's lists, for tests of their upkeep.</summary>
    internal (int All, int ToStart, int Updating, int Sequences) ListSizes =>
        (components.Count, toStart.Count, updating.Count, sequences.Count);

    private void ResumeSequences()
    {
        var time = Engine.Time;
        // Sequences started during this pass wait for a later frame (their first step already ran).
        for (int i = 0, n = sequences.Count; i < n; i++)
        {
            var s = sequences[i];
            if (s.Owner.IsDestroyed) s.Stop();
            if (s.IsDue(time)) s.Step(time);
        }
        // The ended ones leave in the same walk (each also left its owner's list when it ended).
        int kept = 0;
        for (int i = 0; i < sequences.Count; i++)
            if (sequences[i].IsRunning) sequences[kept++] = sequences[i];
        sequences.RemoveRange(kept, sequences.Count - kept);
    }

    private void ApplyDestroys()
    {
        var now = Engine.Time.PreciseTime;
        // Due delayed destroys go in the order they were asked for.
        foreach (var (obj, at) in delayed)
        {
            if (at <= now + 1e-6 && !obj.DestroyQueued)
            {
                obj.DestroyQueued = true;
                endOfFrame.Add(obj);
            }
        }
        while (endOfFrame.Count > 0)
        {
            var batch = endOfFrame.ToArray();
            endOfFrame.Clear();
            foreach (var obj in batch) obj.DestroyNow();
        }
        if (delayed.Count > 0) delayed.RemoveAll(static d => d.Obj.IsDestroyed || d.Obj.DestroyQueued);
        Sweep();
    }
}
