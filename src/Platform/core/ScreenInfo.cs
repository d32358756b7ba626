namespace Platform.Core;

/// <summary>
/// The canvas (reference size 1080 x 1920, portrait) letterboxed into a window:
/// k = min(windowW / 1080, windowH / 1920) pixels per canvas unit, centred, the spare area
/// left to the background.
/// </summary>
public readonly record struct ScreenInfo(int WindowWidth, int WindowHeight, float Scale, float OffsetX, float OffsetY)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Width of the letterboxed area in pixels.</summary>
    public float Width => ReferenceWidth * Scale;

    /// <summary>Height of the letterboxed area in pixels.</summary>
    public float Height => ReferenceHeight * Scale;

    public static ScreenInfo ForWindow(int windowWidth, int windowHeight)
    {
        float k = MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);
        if (k <= 0 || float.IsNaN(k)) k = 1e-3f;
        float ox = (windowWidth - ReferenceWidth * k) / 2f;
        float oy = (windowHeight - ReferenceHeight * k) / 2f;
        return new ScreenInfo(windowWidth, windowHeight, k, ox, oy);
    }

    /// <summary>Window pixel (y down) to canvas units (y up, origin at the canvas centre).</summary>
    public System.Numerics.Vector2 PixelToCanvas(float px, float py) =>
        new((px - OffsetX) / Scale - ReferenceWidth / 2f, ReferenceHeight / 2f - (py - OffsetY) / Scale);

    /// <summary>Canvas units to window pixels.</summary>
    public System.Numerics.Vector2 CanvasToPixel(System.Numerics.Vector2 p) =>
        new(OffsetX + (p.X + ReferenceWidth / 2f) * Scale, OffsetY + (ReferenceHeight / 2f - p.Y) * Scale);
}
