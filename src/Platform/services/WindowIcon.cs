namespace Platform.Services;

/// <summary>
/// The sizes a window's icon is handed over in. The window system takes the icon as one
/// request: a picture of 2048 x 2048 is 16 MB, more than an X server takes in one (it ends the
/// program with BadLength). Desktops pick among a few square sizes, so those are what they get.
/// </summary>
public static class WindowIcon
{
    /// <summary>The sides desktops look for, in panels, task switchers and menus.</summary>
    public static readonly int[] Sides = { 16, 32, 48, 64, 128, 256 };

    /// <summary>Each square side up to the picture's longer side (at least the smallest one),
    /// largest first (the window lists them in this order, and a desktop that reads one reads
    /// the first), with the size the picture is scaled to inside it, its shape kept.</summary>
    public static (int Side, int Width, int Height)[] Sizes(int width, int height)
    {
        int longer = Math.Max(width, height);
        var sides = Sides.Where(s => s <= longer).DefaultIfEmpty(Sides[0]).Reverse();
        return sides.Select(s => (s, Fit(width, longer, s), Fit(height, longer, s))).ToArray();
    }

    private static int Fit(int length, int longer, int side) => Math.Max(1, (int)Math.Round((double)length * side / longer));
}
