using System.Numerics;
using Platform.Core;

namespace Critterbolt;

/// <summary>
/// The board's scale and centre on the canvas. Portrait keeps 550 units of the height and 20 of
/// the width free of the play area (172 units a cell); the turned canvas puts the board between
/// the header's column and the boosters' and lets it fill the height. In both, a path through
/// the ring must find room beside the outer tiles: its reach beyond their centres stays inside
/// the free area, so it covers no tile, the time bar or a button. On the turned canvas a board
/// too tall for that at full size keeps its plates at <see cref="TurnedPlate"/> and draws a
/// path through the short ring smaller instead, its coins still.
/// </summary>
public static class BoardFit
{
    /// <summary>Half the plate as it shows (its picture leaves a transparent rim).</summary>
    public const float PlateHalf = 72f;

    /// <summary>How far a coin reaches from its centre as it spins: across, and up and down
    /// (it swells and drifts up by 18 while it shows).</summary>
    public const float CoinAcross = 46f;
    public const float CoinUp = 59f;
    public const float CoinDown = 39f;

    /// <summary>Half a coin at rest. The coins of a path drawn smaller stay put, so they need
    /// only their own size of the room (<see cref="StillCoin"/>).</summary>
    public const float CoinHalf = 39f;

    private const float Gap = 2f;

    /// <summary>The nearest to the outer tiles' centres a ring line is drawn, and how far beyond
    /// them a path through that ring reaches: its coins just clear the plates.</summary>
    public const float SideNearest = PlateHalf + CoinAcross + Gap;
    public const float SideReach = SideNearest + CoinAcross;
    public const float TopNearest = PlateHalf + CoinDown + Gap;
    public const float TopReach = TopNearest + CoinUp;
    public const float BottomNearest = PlateHalf + CoinUp + Gap;
    public const float BottomReach = BottomNearest + CoinDown;

    /// <summary>The smallest plate the turned canvas shows, in canvas units: 60 pixels in a
    /// 1280 x 720 window, 90 fullscreen on a 1920 x 1080 monitor.</summary>
    public const float TurnedPlate = 90f;

    /// <summary>The smallest a path through a short ring is drawn, as a share of its full size.</summary>
    public const float SmallestPath = 0.25f;

    /// <summary>Where the board may draw, in canvas units: the whole width of the portrait canvas
    /// between the time bar and the boosters, or the turned canvas's whole height between its
    /// two columns, 10 clear of the header's (to -506) and of the boosters' (from 642). The
    /// board stands in the middle of that, not of the canvas: the header's column is wider.</summary>
    public readonly record struct Area(float Left, float Right, float Bottom, float Top);

    public static readonly Area Portrait = new(-540f, 540f, -737f, 724f);
    public static readonly Area Landscape = new(-496f, 632f, -540f, 540f);

    public static Area FreeArea(bool landscape) => landscape ? Landscape : Portrait;

    /// <summary>A board's fit: the play area's scale and centre, and the share of a full path's
    /// room beside a side ring column or an end ring row (1 unless that ring is short of room).</summary>
    public readonly record struct Fit(float Scale, Vector2 Centre, float SidePath = 1f, float EndPath = 1f)
    {
        public void Deconstruct(out float scale, out Vector2 centre)
        {
            scale = Scale;
            centre = Centre;
        }
    }

    /// <summary>The play area's fit for a board of <paramref name="rows"/> x
    /// <paramref name="cols"/> whose first row's centre is <paramref name="rowOne"/> above the
    /// play area's centre.</summary>
    public static Fit For(int rows, int cols, float rowOne, ScreenInfo screen)
    {
        if (screen.Landscape) return Turned(rows, cols, rowOne);
        float across = (cols - 1) * BoardGeometry.HalfPitch + SideReach;
        float above = rowOne + TopReach;
        float below = (rows - 1) * BoardGeometry.Pitch - rowOne + BottomReach;
        var area = Portrait;
        float k = screen.Scale;
        float h = rows * 172f, w = cols * 172f;
        float fit = Math.Min((screen.Height - 550f * k) / (k * h), (screen.Width - 20f * k) / (k * w));
        var centre = GameScene.PlayGroundPosition;
        float ring = Math.Min(area.Right / across, Math.Min((area.Top - centre.Y) / above, (centre.Y - area.Bottom) / below));
        return new Fit(Math.Min(fit, ring), centre);
    }

    /// <summary>How far beyond the outer tiles' centres a path through a side ring or an end ring
    /// reaches, drawn at <paramref name="path"/> of its size.</summary>
    public static float SideReachAt(float path) => PlateHalf + Gap + path * 2f * CoinAcross;
    public static float EndReachAt(float path) => PlateHalf + Gap + path * (CoinUp + CoinDown);

    /// <summary>The size a path's still coins (and its bolt) are drawn at where the fit leaves
    /// <paramref name="share"/> of a spinning coin's room beside a side ring or an end ring.</summary>
    public static float StillCoin(float share, bool sideRing) =>
        Math.Min(1f, share * (sideRing ? 2f * CoinAcross : CoinUp + CoinDown) / (2f * CoinHalf));

    /// <summary>
    /// The turned canvas: the board between the columns, the ring's box in the middle of the
    /// height. With the ring's full room a tall board's plates would come out under
    /// <see cref="TurnedPlate"/>; such a board takes that plate (or what a path at
    /// <see cref="SmallestPath"/> leaves room for), and a path through its short ring is drawn
    /// as large as the room left beside the outer tiles allows.
    /// </summary>
    private static Fit Turned(int rows, int cols, float rowOne)
    {
        var area = Landscape;
        float height = area.Top - area.Bottom, width = area.Right - area.Left;
        // From the first row's centre to the last's, and from the middle to the outer columns'.
        float tall = (rows - 1) * BoardGeometry.Pitch, half = (cols - 1) * BoardGeometry.HalfPitch;
        float ScaleAt(float path) => Math.Min(height / (tall + 2f * EndReachAt(path)), width / (2f * (half + SideReachAt(path))));

        float s = ScaleAt(1f);
        float sidePath = 1f, endPath = 1f;
        float smallest = TurnedPlate / (2f * PlateHalf);
        if (s < smallest)
        {
            s = Math.Min(smallest, ScaleAt(SmallestPath));
            endPath = Math.Min(1f, (height / s - tall - 2f * EndReachAt(0f)) / (2f * (CoinUp + CoinDown)));
            sidePath = Math.Min(1f, (width / s - 2f * half - 2f * SideReachAt(0f)) / (4f * CoinAcross));
        }
        // The ring's box in the middle of the area: its reach is the same above and below.
        var centre = new Vector2((area.Left + area.Right) / 2f, (area.Top + area.Bottom) / 2f + s * (tall - 2f * rowOne) / 2f);
        return new Fit(s, centre, sidePath, endPath);
    }
}
