/*
 * Checks the mapping between window pixels and the 1080 x 1920 canvas, and the size a window may
 * open with. ScreenInfo.ForWindow is tested by itself in both directions; a tap is then sent
 * through a headless host to see that the mapping also leads to the right button.
 * WindowSize.Capped needs no host, only a captured log.
 */
using System.Numerics;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Platform.Tests;

public class ScreenTests
{
    // window, scale k = min(w/1080, h/1920), letterbox offsets, letterboxed area
    [Theory]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f, 607.5f, 1080f)]
    [InlineData(540, 960, 0.5f, 0f, 0f, 540f, 960f)]
    [InlineData(600, 1200, 0.5555556f, 0f, 66.66667f, 600f, 1066.6667f)]
    [InlineData(1080, 1920, 1f, 0f, 0f, 1080f, 1920f)]
    [InlineData(2160, 1920, 1f, 540f, 0f, 1080f, 1920f)]
    public void TheCanvasIsLetterboxedIntoTheWindow(int w, int h, float k, float ox, float oy, float areaW, float areaH)
    {
        // For 1920 x 1080 the ratios are 1.778 and 0.5625. The smaller wins, so the canvas is 1080
        // * 0.5625 = 607.5 pixels wide and the remaining 1312.5 are split into two bars of 656.25.
        var s = ScreenInfo.ForWindow(w, h);
        Assert.Equal(k, s.Scale, 4);
        Assert.Equal(ox, s.OffsetX, 2);
        Assert.Equal(oy, s.OffsetY, 2);
        Assert.Equal(areaW, s.Width, 2);
        Assert.Equal(areaH, s.Height, 2);

        // The window centre is the canvas origin; the letterbox's top-left corner is the canvas's.
        AssertNear(Vector2.Zero, s.PixelToCanvas(w / 2f, h / 2f));
        // Pixel y grows downwards and canvas y upwards, so the top edge is +960 and the bottom
        // edge -960.
        AssertNear(new(-540, 960), s.PixelToCanvas(ox, oy));
        AssertNear(new(540, -960), s.PixelToCanvas(ox + areaW, oy + areaH));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    [InlineData(600, 1200)]
    [InlineData(333, 777)]
    public void PixelAndCanvasConversionsRoundTrip(int w, int h)
    {
        var s = ScreenInfo.ForWindow(w, h);
        foreach (var p in new Vector2[] { new(0, 0), new(-540, 960), new(123.5f, -456.25f), new(540, -960) })
            AssertNear(p, s.PixelToCanvas(s.CanvasToPixel(p).X, s.CanvasToPixel(p).Y));
        // Pixel (0, 0) can lie in a bar, so the conversion must not clamp: at 1920 x 1080 its
        // canvas x is -960 / 0.5625, about -1706.7.
        foreach (var (px, py) in new[] { (0f, 0f), (w / 3f, h / 5f), (w - 1f, h - 1f) })
            AssertNear(new(px, py), s.CanvasToPixel(s.PixelToCanvas(px, py)));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}

/// <summary>A window pixel goes through the letterbox to the button drawn there.</summary>
public class PixelTapTests
{
    // A 200 x 200 button centred at canvas (-440, 860), the canvas's top-left corner.
    [Theory]
    [InlineData(1920, 1080, 712.5f, 56.25f, true)]
    [InlineData(1920, 1080, 600f, 56.25f, false)]    // the bar left of the canvas
    [InlineData(1920, 1080, 780f, 56.25f, false)]    // right of the button
    [InlineData(540, 960, 50f, 50f, true)]
    [InlineData(540, 960, 50f, 110f, false)]
    [InlineData(600, 1200, 55f, 120f, true)]
    [InlineData(600, 1200, 55f, 30f, false)]         // the bar above the canvas
    public void ATapAtAWindowPixelHitsWhatIsDrawnThere(int w, int h, float px, float py, bool hits)
    {
        // This class does not derive from EngineTest, so it resets the static engine itself before
        // building a host.
        Engine.Reset();
        var host = new Backends.Headless.HeadlessHost(1f / 60f, w, h);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Corner", canvas);
        obj.Transform.Size = new(200, 200);
        obj.Transform.LocalPosition = new(-440, 860);
        int clicks = 0;
        obj.AddComponent<Button>().OnClick = () => clicks++;

        // At 1920 x 1080, pixel (712.5, 56.25) maps to (712.5 - 960) / 0.5625 = -440 and (540 -
        // 56.25) / 0.5625 = 860, the button's centre. Pixel x 780 maps to -320, beyond the
        // button's right edge at -340.
        host.TapAtPixel(px, py);
        host.Step();

        Assert.Equal(hits ? 1 : 0, clicks);
    }
}

public class WindowSizeTests
{
    // asked, screen (0 = unknown), opened, whether the cut is logged
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960, false)]
    [InlineData(1280, 1024, 1280, 1024, 1280, 1024, false)]
    [InlineData(16384, 16384, 1280, 1024, 1280, 1024, true)]
    [InlineData(540, 1920, 1920, 1080, 540, 1080, true)]
    [InlineData(16384, 100, 0, 0, 8192, 100, true)]
    [InlineData(8192, 8192, 0, 0, 8192, 8192, false)]
    public void AWindowNeverExceedsTheScreen(int w, int h, int sw, int sh, int ow, int oh, bool logged)
    {
        using var log = Log.Capture();
        // Each side is capped by itself, so the shape may change: 540 x 1920 on a 1920 x 1080
        // screen opens as 540 x 1080. With the screen unknown the limit is 8192 a side, and
        // exactly 8192 passes unlogged.
        Assert.Equal((ow, oh), WindowSize.Capped(w, h, sw, sh));
        Assert.Equal(logged ? 1 : 0, log.Lines.Count(l => l.Contains($"a window of {w}x{h} does not fit", StringComparison.Ordinal) &&
                                                          l.EndsWith($"opening {ow}x{oh}", StringComparison.Ordinal)));
    }
}
