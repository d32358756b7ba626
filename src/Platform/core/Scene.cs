namespace Platform.Core;

/// <summary>The root objects of one loaded scene, in draw order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(int index, string name)
    {
        Index = index;
        Name = name;
    }

    /// <summary>Build index; -1 for the scene of objects that survive scene changes.</summary>
    public int Index { get; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The roots themselves, for walks that must not allocate.</summary>
    internal List<SceneObject> RootList => roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, bool last)
    {
        if (!roots.Remove(obj)) return;
        if (last) roots.Add(obj); else roots.Insert(0, obj);
    }
}
