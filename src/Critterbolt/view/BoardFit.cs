using System.Numerics;
using Platform.Core;

namespace Critterbolt;

/// <summary>
/// The board's scale and centre on the canvas. Portrait keeps 550 units of the height and 20 of
/// the width free of the play area (172 units a cell); the turned canvas puts the board between
/// the header's column and the boosters' and lets it fill the height. In both, a path through
/// the ring must find room beside the outer tiles: its reach beyond their centres stays inside
/// the free area, so it covers no tile, the time bar or a button.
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

    private const float Gap = 2f;

    /// <summary>The nearest to the outer tiles' centres a ring line is drawn, and how far beyond
    /// them a path through that ring reaches: its coins just clear the plates.</summary>
    public const float SideNearest = PlateHalf + CoinAcross + Gap;
    public const float SideReach = SideNearest + CoinAcross;
    public const float TopNearest = PlateHalf + CoinDown + Gap;
    public const float TopReach = TopNearest + CoinUp;
    public const float BottomNearest = PlateHalf + CoinUp + Gap;
    public const float BottomReach = BottomNearest + CoinDown;

    /// <summary>Centre of the play area on the turned canvas, across (its height follows the board).</summary>
    public const float LandscapeCentreX = 0f;

    /// <summary>Where the board may draw, in canvas units: the whole width of the portrait canvas
    /// between the time bar and the boosters, or the turned canvas between its two columns.</summary>
    public readonly record struct Area(float Left, float Right, float Bottom, float Top);

    public static readonly Area Portrait = new(-540f, 540f, -737f, 724f);
    public static readonly Area Landscape = new(-490f, 490f, -534f, 534f);

    public static Area FreeArea(bool landscape) => landscape ? Landscape : Portrait;

    /// <summary>The play area's scale and centre for a board of <paramref name="rows"/> x
    /// <paramref name="cols"/> whose first row's centre is <paramref name="rowOne"/> above the
    /// play area's centre.</summary>
    public static (float Scale, Vector2 Centre) For(int rows, int cols, float rowOne, ScreenInfo screen)
    {
        float across = (cols - 1) * BoardGeometry.HalfPitch + SideReach;
        float above = rowOne + TopReach;
        float below = (rows - 1) * BoardGeometry.Pitch - rowOne + BottomReach;
        var area = FreeArea(screen.Landscape);
        if (screen.Landscape)
        {
            float s = Math.Min((area.Top - area.Bottom) / (above + below), (area.Right - area.Left) / (2f * across));
            // The ring's box in the middle of the height.
            return (s, new Vector2(LandscapeCentreX, s * (below - above) / 2f));
        }
        float k = screen.Scale;
        float h = rows * 172f, w = cols * 172f;
        float fit = Math.Min((screen.Height - 550f * k) / (k * h), (screen.Width - 20f * k) / (k * w));
        var centre = GameScene.PlayGroundPosition;
        float ring = Math.Min(area.Right / across, Math.Min((area.Top - centre.Y) / above, (centre.Y - area.Bottom) / below));
        return (Math.Min(fit, ring), centre);
    }
}
