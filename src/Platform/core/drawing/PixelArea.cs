namespace Platform.Core;

/// <summary>A rectangle of window pixels, left and top inside, right and bottom past the edge.</summary>
public readonly record struct PixelArea(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;
    public int Height => Bottom - Top;

    public PixelArea Union(PixelArea o) =>
        new(Math.Min(Left, o.Left), Math.Min(Top, o.Top), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));

    /// <summary>The part of this area inside <paramref name="o"/> (empty or negative in size when none is).</summary>
    public PixelArea Within(PixelArea o) =>
        new(Math.Max(Left, o.Left), Math.Max(Top, o.Top), Math.Min(Right, o.Right), Math.Min(Bottom, o.Bottom));

    public PixelArea Grown(int by) => new(Left - by, Top - by, Right + by, Bottom + by);
}
