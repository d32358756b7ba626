using System.Numerics;

namespace Platform.Core;

/// <summary>
/// A frame's drawing kept as a list of calls, cheap to make: the host records each frame into
/// one, compares it with the last one shown and hands it to the real renderer only when the
/// picture would differ. Refilled every frame; once it has grown it allocates nothing.
/// </summary>
/// <remarks>
/// Two lists draw the same picture when their calls draw the same things over the same window
/// pixels: each call's rectangle is kept as its four corners snapped the way the rasteriser
/// snaps edges, so a place, a size, a turn or a fill that moves less than a pixel at the
/// window's scale is the same picture, and one that has crept across a pixel since the list last
/// shown is not. Colours, pictures and words compare exactly.
/// </remarks>
public sealed class DrawList : IRenderer
{
    private Call[] calls = new Call[256];
    private ScreenInfo screen = ScreenInfo.ForWindow(1080, 1920);

    public int Count { get; private set; }

    /// <summary>Empties the list for a frame drawn on <paramref name="on"/>, whose pixels the
    /// calls it records are compared in.</summary>
    public void Start(ScreenInfo on)
    {
        Clear();
        screen = on;
    }

    private void Clear()
    {
        // Drop the references, so a list kept for comparison holds no finished scene alive.
        Array.Clear(calls, 0, Count);
        Count = 0;
    }

    public void DrawSprite(Sprite? sprite, Matrix3x2 world, Vector2 size, Vector2 pivot, Color tint, float fill, SceneObject owner) =>
        Add(new Call(owner, sprite, null, null, 0f, fill, world, size, pivot, tint, default,
                     tint.A == 0 || fill <= 0f ? null : Covered(world, size, pivot, fill)));

    public void DrawText(FontAsset? font, string text, float fontSize, Matrix3x2 world, Vector2 size, Vector2 pivot,
                         Color color, TextAlign align, SceneObject owner) =>
        Add(new Call(owner, null, font, text, fontSize, 0f, world, size, pivot, color, align,
                     color.A == 0 || string.IsNullOrEmpty(text) || fontSize <= 0f ? null : Covered(world, size, pivot, 1f)));

    /// <summary>Whether both lists draw the same picture: the same calls in the same order, each
    /// over the same window pixels (see the remarks).</summary>
    public bool SameAs(DrawList other)
    {
        if (Count != other.Count || screen != other.screen) return false;
        for (int i = 0; i < Count; i++)
            if (!calls[i].Same(other.calls[i])) return false;
        return true;
    }

    /// <summary>
    /// The window pixels where the two lists may draw differently: every pixel of every call
    /// that changed in any way, even by less than a pixel (its texels may land a little
    /// differently), before and after. Outside it both lists draw the very same calls, so a
    /// window that keeps the picture last shown need draw only this. Null when that cannot be
    /// told call by call: other calls, another window, words that moved or changed (their
    /// letters can reach past their rectangle and snap on their own).
    /// </summary>
    public PixelArea? ChangedArea(DrawList other)
    {
        if (Count != other.Count || screen != other.screen) return null;
        PixelArea? area = null;
        for (int i = 0; i < Count; i++)
        {
            ref readonly var a = ref calls[i];
            ref readonly var b = ref other.calls[i];
            if (a.Equals(b)) continue;
            if (a.Text is not null || b.Text is not null) return null;
            area = Joined(Joined(area, a.Pixels), b.Pixels);
        }
        // A pixel more all round: an edge on a pixel's centre may go either way.
        return area?.Grown(1) ?? default;

        static PixelArea? Joined(PixelArea? area, PixelQuad? pixels) =>
            pixels is not PixelQuad q ? area : area is PixelArea box ? box.Union(q.Bounds) : q.Bounds;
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

    /// <summary>The window pixels the kept part of a rectangle covers (a fill keeps its left
    /// part). A fill's picture is stretched over its whole rectangle and cut with it, so its
    /// texels stay where they are on screen and the cut edge is all that moves.</summary>
    private PixelQuad Covered(in Matrix3x2 world, Vector2 size, Vector2 pivot, float fill)
    {
        var low = -pivot * size;
        var high = low + new Vector2(size.X * fill, size.Y);
        return new PixelQuad(Pixel(low, world), Pixel(new Vector2(high.X, low.Y), world),
                             Pixel(high, world), Pixel(new Vector2(low.X, high.Y), world));
    }

    private (int X, int Y) Pixel(Vector2 local, in Matrix3x2 world)
    {
        var at = screen.CanvasToPixel(Vector2.Transform(local, world));
        return (Snap(at.X), Snap(at.Y));
    }

    // The rasteriser fills the pixels whose centres lie inside: an edge at x starts at pixel
    // ceil(x - 1/2), which stays the same until x crosses the next centre.
    private static int Snap(float v) => (int)Math.Clamp(MathF.Ceiling(v - 0.5f), -1e9f, 1e9f);

    private readonly record struct PixelQuad((int X, int Y) A, (int X, int Y) B, (int X, int Y) C, (int X, int Y) D)
    {
        public PixelArea Bounds => new(Math.Min(Math.Min(A.X, B.X), Math.Min(C.X, D.X)), Math.Min(Math.Min(A.Y, B.Y), Math.Min(C.Y, D.Y)),
                                      Math.Max(Math.Max(A.X, B.X), Math.Max(C.X, D.X)), Math.Max(Math.Max(A.Y, B.Y), Math.Max(C.Y, D.Y)));
    }

    /// <summary>A sprite when <see cref="Text"/> is null, text otherwise; <see cref="Pixels"/> is
    /// null when the call draws nothing (clear, no fill, no words).</summary>
    private readonly record struct Call(SceneObject Owner, Sprite? Sprite, FontAsset? Font, string? Text, float FontSize,
                                        float Fill, Matrix3x2 World, Vector2 Size, Vector2 Pivot, Color Color, TextAlign Align,
                                        PixelQuad? Pixels)
    {
        // Two calls that draw nothing look the same wherever they are. Otherwise references by
        // identity (the same picture, font and object), text by its letters, the place in pixels.
        public bool Same(in Call o) =>
            Pixels is null ? o.Pixels is null :
            Pixels == o.Pixels && ReferenceEquals(Owner, o.Owner) && ReferenceEquals(Sprite, o.Sprite) &&
            ReferenceEquals(Font, o.Font) && string.Equals(Text, o.Text, StringComparison.Ordinal) &&
            FontSize.Equals(o.FontSize) && Color == o.Color && Align == o.Align;
    }
}
