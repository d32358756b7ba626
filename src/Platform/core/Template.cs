namespace Platform.Core;

/// <summary>Scene data that builds an object tree. Each instantiation is a new live copy whose
/// Awakes have run when it returns.</summary>
public class Template
{
    private readonly Func<SceneObject> build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        SceneObject? made = null;
        Engine.Scenes.Build(() =>
        {
            made = build();
            if (parent is not null) made.Transform.SetParent(parent, keepWorld: false);
        });
        return made!;
    }
}

/// <summary>A template whose root carries a component the caller wants back.</summary>
public sealed class Template<T> where T : Component
{
    private readonly Template inner;

    public Template(string name, Func<SceneObject> build) => inner = new Template(name, build);

    public string Name => inner.Name;

    public T Instantiate(Transform? parent = null)
    {
        var obj = inner.Instantiate(parent);
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"template {Name} has no {typeof(T).Name}");
    }
}
