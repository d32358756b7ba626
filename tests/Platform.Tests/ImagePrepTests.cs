/*
 * Checks the byte and size arithmetic that prepares pictures, with small inputs whose results can
 * be worked out by hand. The colour conversions work on four bytes a pixel, either in place or
 * into a buffer the caller has sized. A mipmap chain is one buffer with the largest level first:
 * MipmapChain gives its level count and length, and BuildMipmaps fills the smaller levels from the
 * top one. ReducedSize answers with a smaller size, or null to keep the picture as it is.
 */
using System.Numerics;
using Platform.Services;

namespace Platform.Tests;

public class ImagePrepTests
{
    [Fact]
    public void PremultiplyingScalesColourByAlphaRoundingToNearest()
    {
        // Each colour becomes colour * alpha / 255: 128 * 128 / 255 = 64.25 gives 64. The last
        // pixel tells rounding from truncation, as 100 * 254 / 255 = 99.6 must stay 100.
        byte[] rgba =
        {
            255, 128, 0, 128,
            200, 100, 50, 255,
            10, 20, 30, 0,
            255, 255, 255, 1,
            100, 101, 102, 254,
        };
        ImagePrep.PremultiplyRgba(rgba);
        Assert.Equal(new byte[]
        {
            128, 64, 0, 128,
            200, 100, 50, 255,
            0, 0, 0, 0,
            1, 1, 1, 1,
            100, 101, 102, 254,
        }, rgba);
    }

    [Fact]
    public void GreyAndAlphaBecomePremultipliedGreyRgba()
    {
        byte[] rgba = new byte[12];
        // Two bytes in, four out: 200 * 51 / 255 = 40 goes into all three colours, and alpha 0
        // clears them.
        ImagePrep.GrayAlphaToPremultipliedRgba(new byte[] { 200, 51, 255, 255, 90, 0 }, rgba);
        Assert.Equal(new byte[] { 40, 40, 40, 51, 255, 255, 255, 255, 0, 0, 0, 0 }, rgba);
    }

    [Fact]
    public void RgbBecomesOpaqueRgba()
    {
        byte[] rgba = new byte[8];
        ImagePrep.RgbToRgba(new byte[] { 1, 2, 3, 250, 251, 252 }, rgba);
        Assert.Equal(new byte[] { 1, 2, 3, 255, 250, 251, 252, 255 }, rgba);
    }

    [Fact]
    public void ColourAboveItsAlphaIsClampedToIt()
    {
        // Each colour is cut on its own, not scaled with its neighbours: 200 and 101 fall to the
        // alpha of 100 while 50 stays.
        byte[] rgba = { 200, 50, 101, 100, 0, 0, 0, 0, 9, 255, 3, 8 };
        ImagePrep.ClampToAlpha(rgba);
        Assert.Equal(new byte[] { 100, 50, 100, 100, 0, 0, 0, 0, 8, 8, 3, 8 }, rgba);
    }

    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 20)]
    [InlineData(4, 1, 3, 28)]   // 4x1, 2x1, 1x1
    [InlineData(5, 3, 3, 72)]   // 5x3, 2x1, 1x1
    [InlineData(8, 8, 4, 340)]  // 64 + 16 + 4 + 1 pixels
    public void TheChainGoesDownToOnePixel(int width, int height, int levels, long bytes)
    {
        // Sides halve rounding down, but not below one, at four bytes a pixel: 5x3 gives 15 + 2 +
        // 1 = 18 pixels, 72 bytes.
        Assert.Equal((levels, bytes), ImagePrep.MipmapChain(width, height));
    }

    [Fact]
    public void ATwoByTwoPictureMipmapsToItsRoundedAverage()
    {
        byte[] chain = new byte[20];
        byte[] top =
        {
            0, 1, 1, 255,   10, 1, 2, 255,
            20, 1, 2, 255,  31, 2, 2, 251,
        };
        top.CopyTo(chain, 0);
        ImagePrep.BuildMipmaps(chain, 2, 2);

        Assert.Equal(top, chain[..16]);
        // 61/4 = 15.25, 5/4 = 1.25, 7/4 = 1.75, 1016/4 = 254
        Assert.Equal(new byte[] { 15, 1, 2, 254 }, chain[16..]);
    }

    [Fact]
    public void EachLevelIsMadeFromTheOneAbove()
    {
        // 4 x 2 red ramp: level 1 is 2 x 1, level 2 the average of those two.
        byte[] chain = new byte[4 * (8 + 2 + 1)];
        byte[] reds = { 0, 4, 8, 12, 16, 20, 24, 28 };
        for (int i = 0; i < 8; i++) chain[4 * i] = reds[i];
        ImagePrep.BuildMipmaps(chain, 4, 2);

        Assert.Equal(new byte[] { 10, 0, 0, 0, 18, 0, 0, 0 }, chain[32..40]);   // (0+4+16+20)/4, (8+12+24+28)/4
        // The level above has a single row, so its two pixels alone decide: (10 + 18) / 2 = 14.
        Assert.Equal(new byte[] { 14, 0, 0, 0 }, chain[40..]);
    }

    [Fact]
    public void AOnePixelWideColumnAveragesItsPixelWithItself()
    {
        byte[] chain = new byte[4 * (2 + 1)];
        // With no second column each pixel counts twice in the average of four; the 2 added before
        // dividing rounds 150.5 up to 151.
        new byte[] { 100, 0, 0, 255, 201, 0, 0, 255 }.CopyTo(chain, 0);
        ImagePrep.BuildMipmaps(chain, 1, 2);
        Assert.Equal(new byte[] { 151, 0, 0, 255 }, chain[8..]);   // (100+100+201+201+2)/4
    }

    [Fact]
    public void AChainTooShortIsRefused()
    {
        // 16 bytes hold the 2x2 level but not the 4 bytes of the 1x1 level below it.
        Assert.Throws<ArgumentException>(() => ImagePrep.BuildMipmaps(new byte[16], 2, 2));
    }

    [Theory]
    [InlineData(1000, 500, 100f, 100f, 200, 100)]    // the taller need decides
    [InlineData(1000, 333, 100f, 0f, 100, 34)]       // rounded up, never below the need
    [InlineData(1000, 500, 790f, 0f, 790, 395)]
    [InlineData(4000, 10, 1f, 0f, 1, 1)]             // never below one pixel
    public void APictureMuchBiggerThanNeededIsReduced(int width, int height, float needX, float needY, int toWidth, int toHeight)
    {
        // One factor serves both sides, the larger of need / size: 100 / 1000 = 0.1 and 100 / 500
        // = 0.2 give 0.2, so 200 x 100. A need of 0 leaves that side out of the choice.
        Assert.Equal((toWidth, toHeight), ImagePrep.ReducedSize(width, height, new Vector2(needX, needY)));
    }

    [Theory]
    [InlineData(1000, 500, 800f, 0f)]                  // close enough to keep
    [InlineData(1000, 500, 2000f, 2000f)]              // needed bigger than the file
    [InlineData(1000, 500, 0f, 0f)]                    // nothing needed yet: kept whole
    [InlineData(1000, 500, float.PositiveInfinity, 1f)]
    [InlineData(1000, 500, float.NaN, float.NaN)]
    [InlineData(0, 0, 10f, 10f)]
    public void APictureNotMuchBiggerThanNeededIsKept(int width, int height, float needX, float needY)
    {
        // Null means keep the file's size. 800 of 1000 is kept while 790 is reduced, so the limit
        // lies between those shares.
        Assert.Null(ImagePrep.ReducedSize(width, height, new Vector2(needX, needY)));
    }
}
