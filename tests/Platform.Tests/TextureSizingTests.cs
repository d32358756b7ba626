using System.Globalization;
using System.Numerics;
using Platform.Services;

namespace Platform.Tests;

public class TextureSizingTests
{
    // The screens' largest scales: a 1280 x 1024 screen shows the turned canvas (1920 x 1080) at
    // 2/3 of a pixel a unit, a 3840 x 2160 one at 2.
    private const float SmallScreen = 2f / 3f, LargeScreen = 2f;

    /// <summary>
    /// The sizes a picture's texture goes through while the window shows it at one scale after
    /// another, made as the backend makes it: at first for the scale then, again larger whenever
    /// it is too small. The same window makes the same texture on either screen; it grows with
    /// the window, with room to spare up to what the screen shows, and never shrinks.
    /// </summary>
    [Theory]
    // The background (1080 x 1920 over the whole canvas) in the 540 x 960 window (scale 1/2).
    [InlineData(1080, 1920, 1080f, 1920f, SmallScreen, "0.5", "540x960")]
    [InlineData(1080, 1920, 1080f, 1920f, LargeScreen, "0.5", "540x960")]
    // ... then fullscreen and back: on the small screen as big as it shows, on the large one the file itself.
    [InlineData(1080, 1920, 1080f, 1920f, SmallScreen, "0.5 0.6666667 0.5", "540x960 720x1280 720x1280")]
    [InlineData(1080, 1920, 1080f, 1920f, LargeScreen, "0.5 2 0.5", "540x960 1080x1920 1080x1920")]
    // A window dragged a little bigger: made again with room to grow, so the next steps keep it.
    [InlineData(1080, 1920, 1080f, 1920f, LargeScreen, "0.5 0.52 0.6 0.74", "540x960 843x1498 843x1498 843x1498")]
    // A tile of the 4 x 4 board (256 px file drawn over 198.4 units): grows step by step, then is the file.
    [InlineData(256, 256, 198.4f, 198.4f, LargeScreen, "0.5 0.6 0.7 1 1.5", "100x100 179x179 179x179 256x256 256x256")]
    // Drawn at about its file's size from the start: the file, never made again.
    [InlineData(256, 256, 230f, 230f, LargeScreen, "1 2", "256x256 256x256")]
    public void ATextureIsMadeForTheWindowsScaleNowAndGrowsWithIt(int fileWidth, int fileHeight, float drawnWidth,
                                                                  float drawnHeight, float screenScale, string windowScales, string sizes)
    {
        var drawn = new Vector2(drawnWidth, drawnHeight);
        var made = new List<string>();
        (int Width, int Height)? texture = null;
        foreach (var word in windowScales.Split(' '))
        {
            float scale = float.Parse(word, CultureInfo.InvariantCulture);
            if (texture is not (int width, int height))
            {
                texture = TextureSizing.MadeAt(fileWidth, fileHeight, TextureSizing.Pixels(drawn, scale, screenScale));
            }
            else if (TextureSizing.TooSmall(width, height, width < fileWidth || height < fileHeight, drawn, scale))
            {
                texture = TextureSizing.MadeAt(fileWidth, fileHeight, TextureSizing.Pixels(drawn, scale, screenScale, again: true));
            }
            made.Add($"{texture.Value.Width}x{texture.Value.Height}");
        }
        Assert.Equal(sizes, string.Join(' ', made));
    }

    [Theory]
    [InlineData(540, 960, true, 0.5f, false)]       // just big enough
    [InlineData(540, 960, true, 0.51f, true)]
    [InlineData(540, 959, true, 0.5f, true)]        // either side too short
    [InlineData(540, 960, false, 2f, false)]        // its file's size: nothing more to make
    public void ATextureMadeSmallerThanItsFileIsTooSmallOnceTheWindowOutgrowsIt(int width, int height, bool reduced,
                                                                              float windowScale, bool tooSmall)
    {
        Assert.Equal(tooSmall, TextureSizing.TooSmall(width, height, reduced, new Vector2(1080, 1920), windowScale));
    }
}
