namespace Platform.Core;

/// <summary>
/// A node of a scene: a name, an active flag, a transform with ordered children, and
/// components. Destroying one takes effect at the end of the frame (or after a delay of game
/// time); until then it stays usable, afterwards <see cref="Live.IsAlive(SceneObject?)"/> is false.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    // The components that draw, in order, kept apart: the draw walk touches no other.
    private Drawer[] drawers = [];
    private bool activeSelf = true;

    /// <summary>Creates an object as the last root of the active scene, or as the last child of
    /// <paramref name="parent"/>.</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = parent?.Scene ?? Engine.Scenes.Active;
        if (parent is null) Scene.AddRoot(this);
        else Transform.SetParent(parent.Transform, keepWorld: false);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>The components themselves, for walks that must not allocate.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>The components that draw, in the order they were added.</summary>
    internal ReadOnlySpan<Drawer> Drawers => drawers;

    internal readonly record struct Drawer(Component Component, IDrawable Drawable);

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => ChainActive && !IsDestroyed;

    // Whether this object and every one above it is active. The frame loop asks it for every
    // updating component every frame, so it is remembered until any object anywhere is switched
    // or moved to another parent (both rare next to frames).
    private static long hierarchyVersion;
    private long chainActiveVersion = -1;
    private bool chainActive;

    private bool ChainActive
    {
        get
        {
            long version = Volatile.Read(ref hierarchyVersion);
            if (chainActiveVersion == version) return chainActive;
            chainActive = activeSelf && (Transform.Parent is not { } parent || parent.Owner.ChainActive);
            chainActiveVersion = version;
            return chainActive;
        }
    }

    /// <summary>An object was switched or given another parent: every remembered answer of
    /// <see cref="ActiveInHierarchy"/> is asked again.</summary>
    internal static void HierarchyChanged() => Interlocked.Increment(ref hierarchyVersion);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        HierarchyChanged();
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        if (c is IDrawable drawable) drawers = [.. drawers, new Drawer(c, drawable)];
        Engine.Loop.Register(c);
        Engine.Scenes.AwakeOrDefer(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>This object's component or the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Marks this object to survive scene changes (a root only, like its children).</summary>
    public void DontDestroyOnLoad()
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        Engine.Scenes.MakePersistent(this);
    }

    /// <summary>Destroys at the end of the current frame, or after <paramref name="delaySeconds"/>
    /// of game time.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (!obj.IsAlive()) return;
        Engine.Loop.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Builds a live copy of a template; its Awakes have run when this returns.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    public static T Instantiate<T>(Template<T> template, Transform? parent = null) where T : Component =>
        template.Instantiate(parent);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        foreach (var child in Transform.Children) child.Owner.MoveToScene(scene);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        NotifyActive(now);
    }

    // Called for the object whose active-in-hierarchy state just changed. A child whose own flag
    // is off was inactive before and stays so: its subtree hears nothing.
    private void NotifyActive(bool now)
    {
        foreach (var c in components.ToArray())
        {
            if (now) c.RunEnable(); else c.RunDisable();
        }
        foreach (var child in Transform.Children.ToArray())
            if (child.Owner.activeSelf) child.Owner.NotifyActive(now);
    }

    /// <summary>Destroys this object and its subtree now (the frame loop calls it).</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in Transform.Children.ToArray()) child.Owner.DestroyNow();
        foreach (var c in components) c.RunDestroy();
        IsDestroyed = true;
        foreach (var c in components) Engine.Loop.Unregister(c);
        if (Transform.Parent is not null) Transform.Detach();
        else Scene?.RemoveRoot(this);
    }
}
