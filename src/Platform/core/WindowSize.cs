using Platform.Services;

namespace Platform.Core;

/// <summary>
/// The window a host opens for a requested size: never larger than the screen, so a typo such
/// as 16384x16384 does not make the window system and the GL driver allocate gigabytes.
/// </summary>
public static class WindowSize
{
    /// <summary>The side used when the screen's size is not known.</summary>
    public const int MaxSide = 8192;

    /// <summary>The requested size, each side cut to the screen (or to <see cref="MaxSide"/> when
    /// the screen is unknown, given as zero); a cut is logged once with both sizes.</summary>
    public static (int Width, int Height) Capped(int width, int height, int screenWidth, int screenHeight)
    {
        int maxW = screenWidth > 0 ? screenWidth : MaxSide;
        int maxH = screenHeight > 0 ? screenHeight : MaxSide;
        if (width <= maxW && height <= maxH) return (width, height);
        int w = Math.Min(width, maxW), h = Math.Min(height, maxH);
        string limit = screenWidth > 0 && screenHeight > 0 ? $"the screen's {screenWidth}x{screenHeight}" : $"{MaxSide} pixels a side";
        Log.Write($"a window of {width}x{height} does not fit {limit}; opening {w}x{h}");
        return (w, h);
    }
}
