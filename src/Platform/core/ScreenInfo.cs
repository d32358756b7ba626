namespace Platform.Core;

/// <summary>
/// The canvas letterboxed into a window: k = min(windowW / canvasW, windowH / canvasH) pixels
/// per canvas unit, centred, the spare area left to the background. The canvas is 1080 x 1920
/// (portrait); a game that has a layout for wide windows asks for the turned canvas, 1920 x 1080,
/// in a window wider than tall.
/// </summary>
public readonly record struct ScreenInfo(int WindowWidth, int WindowHeight, float Scale, float OffsetX, float OffsetY)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Whether the canvas is the turned one, 1920 x 1080.</summary>
    public bool Landscape { get; init; }

    /// <summary>The canvas's size in units: 1080 x 1920, or 1920 x 1080 when turned.</summary>
    public float CanvasWidth => Landscape ? ReferenceHeight : ReferenceWidth;

    public float CanvasHeight => Landscape ? ReferenceWidth : ReferenceHeight;

    /// <summary>Width of the letterboxed area in pixels.</summary>
    public float Width => CanvasWidth * Scale;

    /// <summary>Height of the letterboxed area in pixels.</summary>
    public float Height => CanvasHeight * Scale;

    /// <summary>The portrait canvas in any window.</summary>
    public static ScreenInfo ForWindow(int windowWidth, int windowHeight) => ForWindow(windowWidth, windowHeight, false);

    /// <summary>With <paramref name="turnWhenWide"/>, a window wider than tall gets the turned canvas.</summary>
    public static ScreenInfo ForWindow(int windowWidth, int windowHeight, bool turnWhenWide)
    {
        bool landscape = turnWhenWide && windowWidth > windowHeight;
        float cw = landscape ? ReferenceHeight : ReferenceWidth, ch = landscape ? ReferenceWidth : ReferenceHeight;
        float k = MathF.Min(windowWidth / cw, windowHeight / ch);
        if (k <= 0 || float.IsNaN(k)) k = 1e-3f;
        float ox = (windowWidth - cw * k) / 2f;
        float oy = (windowHeight - ch * k) / 2f;
        return new ScreenInfo(windowWidth, windowHeight, k, ox, oy) { Landscape = landscape };
    }

    /// <summary>Window pixel (y down) to canvas units (y up, origin at the canvas centre).</summary>
    public System.Numerics.Vector2 PixelToCanvas(float px, float py) =>
        new((px - OffsetX) / Scale - CanvasWidth / 2f, CanvasHeight / 2f - (py - OffsetY) / Scale);

    /// <summary>Canvas units to window pixels.</summary>
    public System.Numerics.Vector2 CanvasToPixel(System.Numerics.Vector2 p) =>
        new(OffsetX + (p.X + CanvasWidth / 2f) * Scale, OffsetY + (CanvasHeight / 2f - p.Y) * Scale);
}
