using System.Diagnostics.CodeAnalysis;
using Platform.Services;

namespace Platform.Core;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order:
/// <list type="number">
/// <item><c>Awake</c> once, when the component is created. While a scene or a template is
/// being built, every Awake of it runs after the whole tree exists (in creation order), so a
/// manager registers its Instance before anyone's Start.</item>
/// <item><c>OnEnable</c> right after Awake when the object is active in the hierarchy, and each
/// time it becomes active again; <c>OnDisable</c> when it stops being active.</item>
/// <item><c>Start</c> once, in the Start phase of the first frame the object is active.</item>
/// <item><c>Update</c> every frame while active, after the Start phase.</item>
/// <item><c>OnDestroy</c> when its object is destroyed; its sequences stop then.</item>
/// </list>
/// <c>OnApplicationPause</c>/<c>OnApplicationQuit</c> reach every live component.
/// </summary>
// Kept for every component type in an ahead-of-time build: the frame loop looks up whether a
// type has its own Update (OverridesUpdate), and the compiler would otherwise drop what it reads.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private SceneObject? owner;
    private readonly List<TimedSequence> sequences = new();

    public SceneObject GameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;

    public bool IsDestroyed { get; private set; }
    internal bool Awoken { get; private set; }
    internal bool Started { get; private set; }

    /// <summary>Whether this type has its own Update: only those are ticked each frame.</summary>
    internal bool Updates { get; private set; }

    /// <summary>Waiting in the frame loop's Start list.</summary>
    internal bool StartQueued { get; set; }

    /// <summary>When it was created, among all components: Starts and Updates go in this order.</summary>
    internal long Order { get; set; }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();

    /// <summary>Starts a routine owned by this component; its first step runs before this returns.</summary>
    public TimedSequence StartSequence(IEnumerator<Wait> routine)
    {
        var seq = new TimedSequence(this, routine);
        sequences.Add(seq);
        Engine.Loop.Track(seq);
        seq.Step(Engine.Time);
        return seq;
    }

    /// <summary>Stops every sequence this component owns, where each one stands.</summary>
    public void StopAllSequences()
    {
        // Each stop takes its sequence off this list (see Forget): from the end, nothing shifts.
        for (int i = sequences.Count - 1; i >= 0; i--)
            if (i < sequences.Count) sequences[i].Stop();
        sequences.Clear();
    }

    /// <summary>A sequence of this component ended or was stopped.</summary>
    internal void Forget(TimedSequence sequence) => sequences.Remove(sequence);

    internal int RunningSequenceCount => sequences.Count(s => s.IsRunning);

    internal int OwnedSequenceCount => sequences.Count;

    internal void Attach(SceneObject obj)
    {
        owner = obj;
        Updates = UpdatingTypes.OverridesUpdate(GetType());
        OnAttached();
    }

    /// <summary>Runs as soon as the component is on its object, before any Awake (engine widgets
    /// whose size others lay out against set it here).</summary>
    internal virtual void OnAttached() { }

    internal void RunAwake()
    {
        if (Awoken || IsDestroyed) return;
        Awoken = true;
        Guard(Awake);
        if (!IsDestroyed && owner!.ActiveInHierarchy) Guard(OnEnable);
    }

    internal void RunStart()
    {
        Started = true;
        Guard(Start);
    }

    // Called for every component every frame: no delegate, so nothing is allocated.
    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }
    internal void RunEnable()
    {
        // Set aside while inactive (see FrameLoop.StartPhase): back in line for its Start.
        if (!Started) Engine.Loop.QueueStart(this);
        if (Awoken) Guard(OnEnable);
    }
    internal void RunDisable() { if (Awoken) Guard(OnDisable); }

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        if (Awoken && owner!.ActiveInHierarchy) Guard(OnDisable);
        IsDestroyed = true;
        StopAllSequences();
        if (Awoken) Guard(OnDestroy);
    }

    internal void Guard(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    // A fault in one component is logged and the frame goes on, as players expect of a game.
    private void Report(Exception e) => Log.Write($"{GetType().Name} on '{owner?.Name}' failed: {e}");
}
