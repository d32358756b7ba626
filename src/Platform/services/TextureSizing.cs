using System.Numerics;

namespace Platform.Services;

/// <summary>
/// How big a picture's texture is made. For the scale the window shows now, not the largest
/// the screen allows: a small window on a large screen keeps small textures, and a texture made
/// smaller than its file is made again when the window grows past it (or the picture is drawn
/// larger). Pure functions; the backend decodes and uploads.
/// </summary>
public static class TextureSizing
{
    /// <summary>A texture made again larger gets this much room to grow, so a pulse or a window
    /// dragged bigger step by step does not make it again every frame.</summary>
    public const float Headroom = 1.5f;

    /// <summary>
    /// The pixels a texture is made to cover for a picture drawn over <paramref name="drawn"/>
    /// canvas units: at the window's scale now (<paramref name="windowScale"/> pixels per unit).
    /// Made again (<paramref name="again"/>) it gets <see cref="Headroom"/>, but never more than
    /// the most the screen can show (<paramref name="screenScale"/>).
    /// </summary>
    public static Vector2 Pixels(Vector2 drawn, float windowScale, float screenScale, bool again = false)
    {
        float scale = again ? MathF.Max(windowScale, MathF.Min(windowScale * Headroom, screenScale)) : windowScale;
        return drawn * scale;
    }

    /// <summary>The size a picture of <paramref name="fileWidth"/> x <paramref name="fileHeight"/>
    /// is made at to cover <paramref name="pixels"/> (its file's size when that is about what is needed).</summary>
    public static (int Width, int Height) MadeAt(int fileWidth, int fileHeight, Vector2 pixels) =>
        ImagePrep.ReducedSize(fileWidth, fileHeight, pixels) ?? (fileWidth, fileHeight);

    /// <summary>Whether a texture of <paramref name="width"/> x <paramref name="height"/>, made
    /// smaller than its file (<paramref name="reduced"/>), is too small to draw over
    /// <paramref name="drawn"/> canvas units at <paramref name="windowScale"/>: it is made again.
    /// One made at its file's size is never made again.</summary>
    public static bool TooSmall(int width, int height, bool reduced, Vector2 drawn, float windowScale) =>
        reduced && (drawn.X * windowScale > width || drawn.Y * windowScale > height);
}
