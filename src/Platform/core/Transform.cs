using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Placement of a scene object: local position (x right, y up), rotation about the depth
/// axis in degrees (counter-clockwise), scale, and the rectangle it covers (size, pivot and
/// the anchor point in its parent's rectangle). Children are kept in order: a later sibling
/// draws on top and is hit-tested first.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector2 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent
    {
        get;
        private set
        {
            field = value;
            SceneObject.HierarchyChanged();
        }
    }
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The children themselves, for walks that must not allocate.</summary>
    internal List<Transform> ChildList => children;
    public int ChildCount => children.Count;

    public Vector2 LocalPosition { get => localPosition; set => localPosition = value; }

    /// <summary>Degrees about the depth axis; positive turns counter-clockwise on screen.</summary>
    public float LocalRotation { get => localRotation; set => localRotation = value; }

    public Vector2 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Width and height of the object's rectangle in its own units.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Where the rectangle's origin sits inside it, 0..1 per axis (0.5 = centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the parent's rectangle the local position is measured from, 0..1.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offsets an animator adds on top of the placement; drawing and hit-testing see them,
    /// layout code never does.</summary>
    public Vector2 AnimOffset { get; set; }
    public float AnimRotation { get; set; }
    public Vector2 AnimScale { get; set; } = Vector2.One;
    public float AnimAlpha { get; set; } = 1f;

    /// <summary>A fade the object's own state puts on it and its children (a button that cannot
    /// be pressed now), kept apart from the animator's, which rewrites its own every frame.</summary>
    public float StateAlpha { get; set; } = 1f;

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? Owner.Scene?.RootIndexOf(Owner) ?? 0;

    /// <summary>Local to parent matrix (row vectors: v * M).</summary>
    public Matrix3x2 LocalMatrix(bool withAnimation = false)
    {
        Vector2 anchorOffset = Vector2.Zero;
        if (Parent is not null)
            anchorOffset = (Anchor - Parent.Pivot) * Parent.Size;
        var pos = localPosition + anchorOffset;
        var rot = localRotation;
        var scale = localScale;
        if (withAnimation)
        {
            pos += AnimOffset;
            rot += AnimRotation;
            scale *= AnimScale;
        }
        // Scale, then rotation, then translation, written out: the draw walk makes one of these
        // for every object every frame, and most objects are not turned at all.
        var (sin, cos) = SinCos(rot * (MathF.PI / 180f));
        return new Matrix3x2(scale.X * cos, scale.X * sin, -scale.Y * sin, scale.Y * cos, pos.X, pos.Y);
    }

    // As Matrix3x2.CreateRotation: exact for (nearly) whole quarter turns.
    private static (float Sin, float Cos) SinCos(float radians)
    {
        if (radians == 0f) return (0f, 1f);
        radians = MathF.IEEERemainder(radians, 2f * MathF.PI);
        const float epsilon = 0.001f * MathF.PI / 180f;
        if (radians > -epsilon && radians < epsilon) return (0f, 1f);
        if (radians > MathF.PI / 2 - epsilon && radians < MathF.PI / 2 + epsilon) return (1f, 0f);
        if (radians < -MathF.PI + epsilon || radians > MathF.PI - epsilon) return (0f, -1f);
        if (radians > -MathF.PI / 2 - epsilon && radians < -MathF.PI / 2 + epsilon) return (-1f, 0f);
        return MathF.SinCos(radians);
    }

    public Matrix3x2 WorldMatrix(bool withAnimation = false)
    {
        var m = LocalMatrix(withAnimation);
        for (var p = Parent; p is not null; p = p.Parent)
            m *= p.LocalMatrix(withAnimation);
        return m;
    }

    /// <summary>World position (canvas units, y up).</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix());
        set
        {
            if (Parent is null)
            {
                localPosition = value;
                return;
            }
            Matrix3x2.Invert(Parent.WorldMatrix(), out var inv);
            var anchorOffset = (Anchor - Parent.Pivot) * Parent.Size;
            localPosition = Vector2.Transform(value, inv) - anchorOffset;
        }
    }

    /// <summary>Rotation in world space, degrees.</summary>
    public float Rotation
    {
        get
        {
            float r = localRotation;
            for (var p = Parent; p is not null; p = p.Parent) r += p.localRotation;
            return r;
        }
    }

    /// <summary>
    /// Makes this the last child of <paramref name="parent"/> (or a root of its scene when null).
    /// With <paramref name="keepWorld"/> the world placement stays as it was.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = Owner.ActiveInHierarchy;

        Detach();
        if (parent is null)
        {
            Parent = null;
            (Owner.Scene ?? throw new InvalidOperationException("object has no scene")).AddRoot(Owner);
        }
        else
        {
            Owner.Scene?.RemoveRoot(Owner);
            Parent = parent;
            parent.children.Add(this);
            Owner.MoveToScene(parent.Owner.Scene);
        }

        if (keepWorld)
        {
            Position = worldPos;
            float parentRot = parent?.Rotation ?? 0f;
            localRotation = worldRot - parentRot;
            var ps = parent?.LossyScale ?? Vector2.One;
            localScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
        }

        Owner.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public Vector2 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public void SetAsLastSibling()
    {
        if (Parent is null) { Owner.Scene?.MoveRoot(Owner, last: true); return; }
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) { Owner.Scene?.MoveRoot(Owner, last: false); return; }
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
    }

    /// <summary>Sets the rectangle's width keeping its anchors (our anchors are points).</summary>
    public void SetWidth(float width) => Size = new Vector2(width, Size.Y);

    public void SetHeight(float height) => Size = new Vector2(Size.X, height);

    /// <summary>Whether a world point lies inside the (animated) rectangle.</summary>
    public bool Contains(Vector2 worldPoint)
    {
        if (Size.X <= 0 || Size.Y <= 0) return false;
        if (!Matrix3x2.Invert(WorldMatrix(withAnimation: true), out var inv)) return false;
        var local = Vector2.Transform(worldPoint, inv);
        var min = -Pivot * Size;
        var max = min + Size;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    internal void Detach()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal void RemoveChildInternal(Transform child) => children.Remove(child);
}
