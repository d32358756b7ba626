using System.Numerics;

namespace Platform.Core;

/// <summary>
/// The order in which a backend hands a frame's draws to the graphics library so that draws of
/// the same texture follow one another, without changing a pixel: a draw moves ahead of earlier
/// ones only past draws it does not overlap, and draws of one texture keep their own order. A
/// library makes one draw call per run of a texture, and a board drawn in scene order (plate,
/// animal, plate, animal...) changes texture at every picture. Draws are numbered 0, 1, 2... in
/// the order they are added. Reuses its arrays: once grown, a frame allocates nothing.
/// </summary>
public sealed class DrawGrouping
{
    private struct Run
    {
        public uint Texture;
        public int First, Last;
        public PixelBox Box;
        public Cells Cells;
    }

    private PixelBox[] boxes = new PixelBox[256];
    private int[] next = new int[256];
    private int[] order = new int[256];
    private Run[] runs = new Run[64];
    private int count, runCount;

    /// <summary>Runs of one texture the draws are in now.</summary>
    public int RunCount => runCount;

    /// <summary>Adds the next draw (its number is the count before); <paramref name="box"/> is
    /// all it may cover.</summary>
    public int Add(uint texture, PixelBox box)
    {
        if (count == boxes.Length)
        {
            Array.Resize(ref boxes, count * 2);
            Array.Resize(ref next, count * 2);
            Array.Resize(ref order, count * 2);
        }
        int index = count++;
        boxes[index] = box;
        next[index] = -1;
        var cells = Cells.Of(box);

        // Back over the runs until one has this texture (join it) or one holds a draw this one
        // overlaps (it stays after that: a new run at the end).
        for (int r = runCount - 1; r >= 0; r--)
        {
            ref var run = ref runs[r];
            if (run.Texture == texture)
            {
                next[run.Last] = index;
                run.Last = index;
                run.Box = run.Box.With(box);
                run.Cells.Add(cells);
                return index;
            }
            if (Overlaps(run, box, cells)) break;
        }
        if (runCount == runs.Length) Array.Resize(ref runs, runCount * 2);
        runs[runCount++] = new Run { Texture = texture, First = index, Last = index, Box = box, Cells = cells };
        return index;
    }

    /// <summary>The draws' numbers in the order to draw them.</summary>
    public ReadOnlySpan<int> Order()
    {
        int n = 0;
        for (int r = 0; r < runCount; r++)
            for (int i = runs[r].First; i >= 0; i = next[i]) order[n++] = i;
        return order.AsSpan(0, n);
    }

    public void Clear() => count = runCount = 0;

    private bool Overlaps(in Run run, in PixelBox box, in Cells cells)
    {
        if (!run.Cells.Meets(cells) || !run.Box.Overlaps(box)) return false;
        for (int i = run.First; i >= 0; i = next[i])
            if (boxes[i].Overlaps(box)) return true;
        return false;
    }

    /// <summary>
    /// The squares of a 32-pixel grid a box touches, folded onto 16 x 16 (a square and those a
    /// multiple of 16 away share a bit). Boxes with no bit in common cannot overlap, so most of
    /// a board's runs are passed without looking at their draws one by one.
    /// </summary>
    private struct Cells
    {
        private const int Shift = 5;
        private ulong a, b, c, d;

        public static Cells Of(in PixelBox box)
        {
            var cells = default(Cells);
            int x0 = Square(box.Left), x1 = Square(box.Right), y0 = Square(box.Top), y1 = Square(box.Bottom);
            // Wider or taller than the fold, or beyond counting (infinite): every column or row.
            if (x1 < x0 || (long)x1 - x0 >= 15) (x0, x1) = (0, 15);
            if (y1 < y0 || (long)y1 - y0 >= 15) (y0, y1) = (0, 15);
            for (int y = y0; y <= y1; y++)
            {
                ulong row = 0;
                for (int x = x0; x <= x1; x++) row |= 1ul << (x & 15);
                int at = (y & 15) * 16;
                switch (at >> 6)
                {
                    case 0: cells.a |= row << (at & 63); break;
                    case 1: cells.b |= row << (at & 63); break;
                    case 2: cells.c |= row << (at & 63); break;
                    default: cells.d |= row << (at & 63); break;
                }
            }
            return cells;
        }

        public void Add(in Cells o)
        {
            a |= o.a;
            b |= o.b;
            c |= o.c;
            d |= o.d;
        }

        public readonly bool Meets(in Cells o) => ((a & o.a) | (b & o.b) | (c & o.c) | (d & o.d)) != 0;

        private static int Square(float pixels) => (int)MathF.Floor(pixels) >> Shift;
    }
}

/// <summary>An axis-aligned box in window pixels (y down).</summary>
public readonly record struct PixelBox(float Left, float Top, float Right, float Bottom)
{
    // Touching edges share no pixel: a quad covers the pixels whose centres lie inside it.
    public bool Overlaps(in PixelBox o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;

    public PixelBox With(in PixelBox o) =>
        new(MathF.Min(Left, o.Left), MathF.Min(Top, o.Top), MathF.Max(Right, o.Right), MathF.Max(Bottom, o.Bottom));

    public PixelBox Grown(float by) => new(Left - by, Top - by, Right + by, Bottom + by);

    /// <summary>What a label measured <paramref name="measured"/> may cover, placed as
    /// <see cref="Around"/> places a rectangle: glyphs may reach past their measure (padding,
    /// tails), so half a letter's room each side.</summary>
    public static PixelBox AroundLabel(Vector2 at, Vector2 measured, Vector2 origin, float degrees, float pixelSize) =>
        Around(at, measured, origin, degrees).Grown(pixelSize / 2f);

    /// <summary>
    /// What a rectangle of <paramref name="size"/> covers when its point <paramref name="origin"/>
    /// (from its top-left corner) is put at <paramref name="at"/> and it is turned clockwise by
    /// <paramref name="degrees"/> about that point (as raylib places a picture).
    /// </summary>
    public static PixelBox Around(Vector2 at, Vector2 size, Vector2 origin, float degrees)
    {
        float x0 = -origin.X, y0 = -origin.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        if (degrees == 0f) return new PixelBox(at.X + x0, at.Y + y0, at.X + x1, at.Y + y1);
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        ReadOnlySpan<Vector2> corners = [new(x0, y0), new(x1, y0), new(x0, y1), new(x1, y1)];
        foreach (var c in corners)
        {
            float x = at.X + c.X * cos - c.Y * sin, y = at.Y + c.X * sin + c.Y * cos;
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }
        // A pixel's room for the rounding of the turned corners.
        return new PixelBox(minX, minY, maxX, maxY).Grown(1f);
    }
}
