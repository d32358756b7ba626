using System.Numerics;

namespace Platform.Core;

/// <summary>
/// A frame's drawing kept as a list of calls, cheap to make: the host records each frame into
/// one, compares it with the last one shown and hands it to the real renderer only when the
/// picture would differ. Refilled every frame; once it has grown it allocates nothing.
/// </summary>
public sealed class DrawList : IRenderer
{
    private Call[] calls = new Call[256];

    public int Count { get; private set; }

    public void Clear()
    {
        // Drop the references, so a list kept for comparison holds no finished scene alive.
        Array.Clear(calls, 0, Count);
        Count = 0;
    }

    public void DrawSprite(Sprite? sprite, Matrix3x2 world, Vector2 size, Vector2 pivot, Color tint, float fill, SceneObject owner) =>
        Add(new Call(owner, sprite, null, null, 0f, fill, world, size, pivot, tint, default));

    public void DrawText(FontAsset? font, string text, float fontSize, Matrix3x2 world, Vector2 size, Vector2 pivot,
                         Color color, TextAlign align, SceneObject owner) =>
        Add(new Call(owner, null, font, text, fontSize, 0f, world, size, pivot, color, align));

    /// <summary>Whether both lists draw the same calls with the same arguments, in the same order.</summary>
    public bool SameAs(DrawList other)
    {
        if (Count != other.Count) return false;
        for (int i = 0; i < Count; i++)
            if (!calls[i].Same(other.calls[i])) return false;
        return true;
    }

    /// <summary>Draws every call, in order, with <paramref name="renderer"/>.</summary>
    public void ReplayInto(IRenderer renderer)
    {
        for (int i = 0; i < Count; i++)
        {
            ref readonly var c = ref calls[i];
            if (c.Text is null)
                renderer.DrawSprite(c.Sprite, c.World, c.Size, c.Pivot, c.Color, c.Fill, c.Owner);
            else
                renderer.DrawText(c.Font, c.Text, c.FontSize, c.World, c.Size, c.Pivot, c.Color, c.Align, c.Owner);
        }
    }

    private void Add(in Call call)
    {
        if (Count == calls.Length) Array.Resize(ref calls, calls.Length * 2);
        calls[Count++] = call;
    }

    /// <summary>A sprite when <see cref="Text"/> is null, text otherwise.</summary>
    private readonly record struct Call(SceneObject Owner, Sprite? Sprite, FontAsset? Font, string? Text, float FontSize,
                                        float Fill, Matrix3x2 World, Vector2 Size, Vector2 Pivot, Color Color, TextAlign Align)
    {
        // References by identity (the same picture, font and object); text by its letters.
        public bool Same(in Call o) =>
            ReferenceEquals(Owner, o.Owner) && ReferenceEquals(Sprite, o.Sprite) && ReferenceEquals(Font, o.Font) &&
            string.Equals(Text, o.Text, StringComparison.Ordinal) && FontSize.Equals(o.FontSize) && Fill.Equals(o.Fill) &&
            World.Equals(o.World) && Size.Equals(o.Size) && Pivot.Equals(o.Pivot) && Color == o.Color && Align == o.Align;
    }
}
