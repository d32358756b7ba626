using Platform.Services;

namespace Platform.Core;

/// <summary>
/// Scenes by build index. A scene is built by code; loading one destroys the roots of the
/// active scene (not those marked to survive), builds the new one and then runs every Awake
/// of it, so all objects exist before any of them wakes. A load asked for inside a frame
/// happens at the end of that frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<int, (string Name, Action Build)> builders = new();
    private readonly List<Component> deferredAwakes = new();
    private int buildDepth;
    private int? pendingLoad;

    internal SceneManager()
    {
        Active = new Scene(-2, "empty");
        Persistent = new Scene(-1, "persistent");
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }

    public void Register(int index, string name, Action build) => builders[index] = (name, build);

    public int ActiveIndex => Active.Index;

    /// <summary>Loads the scene with this index: at the end of the current frame when a frame is
    /// running, otherwise at once.</summary>
    public void Load(int index)
    {
        if (!builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");
        if (Engine.Loop.InFrame) pendingLoad = index;
        else LoadNow(index);
    }

    /// <summary>Runs <paramref name="build"/> so that every component it creates wakes only
    /// after it returns.</summary>
    public void Build(Action build)
    {
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0) FlushAwakes();
    }

    internal void AwakeOrDefer(Component c)
    {
        if (buildDepth > 0) deferredAwakes.Add(c);
        else c.RunAwake();
    }

    internal void MakePersistent(SceneObject obj)
    {
        obj.Scene?.RemoveRoot(obj);
        obj.MoveToScene(Persistent);
        Persistent.AddRoot(obj);
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is int index)
        {
            pendingLoad = null;
            LoadNow(index);
        }
    }

    private void LoadNow(int index)
    {
        var (name, build) = builders[index];
        // The new scene is active first, so whatever an OnDestroy creates lands in it, not in the
        // discarded one (where it would run unseen and never be destroyed).
        var old = Active;
        Active = new Scene(index, name);
        foreach (var root in old.Roots.ToArray()) root.DestroyNow();
        Log.Detail($"scene {index} ({name}) loaded");
        Build(build);
    }

    private void FlushAwakes()
    {
        while (deferredAwakes.Count > 0)
        {
            var batch = deferredAwakes.ToArray();
            deferredAwakes.Clear();
            foreach (var c in batch) c.RunAwake();
        }
    }

    /// <summary>Every root in draw order: the active scene first, then the survivors.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in Active.Roots) yield return r;
        foreach (var r in Persistent.Roots) yield return r;
    }
}
