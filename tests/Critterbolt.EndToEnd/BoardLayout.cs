using System.Numerics;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>Where the game lays a board out, in canvas units (so the same in any window), and
/// so in a window's pixels once the canvas is letterboxed into it.</summary>
internal static class BoardLayout
{
    private const float TileSize = 172f;

    /// <summary>The play area's scale for a board on the portrait canvas, as the game fits it.</summary>
    public static float Scale(int rows, int cols) =>
        BoardFit.For(rows, cols, rows * TileSize * 0.5f - 100f, ScreenInfo.ForWindow(1080, 1920)).Scale;

    /// <summary>The window pixel of the centre of cell (r, c), 1-based, of a board of that size,
    /// where the game's fit puts it on the screen (portrait or turned).</summary>
    public static Vector2 CellPixel(ScreenInfo screen, int r, int c, int rows = 4, int cols = 4)
    {
        const float pitch = BoardGeometry.Pitch;
        float yStart = rows * TileSize * 0.5f - 100f;
        var local = new Vector2((cols - 1) * -0.5f * pitch + (c - 1) * pitch, yStart - (r - 1) * pitch);
        var (scale, centre) = BoardFit.For(rows, cols, yStart, screen);
        return screen.CanvasToPixel(centre + local * scale);
    }
}
