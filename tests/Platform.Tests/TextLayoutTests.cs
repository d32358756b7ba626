using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

public class TextLayoutTests
{
    /// <summary>Every letter half as wide as the size, lines exactly as high.</summary>
    private readonly struct HalfWidthLetters : ITextMeasurer
    {
        public Vector2 Measure(string text, float pixelSize) => new(text.Length * pixelSize * 0.5f, pixelSize);
    }

    // A 200 x 100 box around its centre, one pixel per canvas unit.
    [Theory]
    [InlineData("abcd", 40f, TextAlign.Left, 40f, -100f, 80f)]
    [InlineData("abcd", 40f, TextAlign.Center, 40f, -40f, 80f)]
    [InlineData("abcd", 40f, TextAlign.Right, 40f, 20f, 80f)]
    // Twice too wide: drawn at half the size, filling the width whatever the alignment.
    [InlineData("abcdefghij", 80f, TextAlign.Left, 40f, -100f, 200f)]
    [InlineData("abcdefghij", 80f, TextAlign.Center, 40f, -100f, 200f)]
    [InlineData("abcdefghij", 80f, TextAlign.Right, 40f, -100f, 200f)]
    // Exactly as wide as the box: kept at its size.
    [InlineData("abcdefghij", 40f, TextAlign.Center, 40f, -100f, 200f)]
    // Narrow enough but taller than the box: drawn at the box's height.
    [InlineData("ab", 150f, TextAlign.Center, 100f, -50f, 100f)]
    // Too wide and, once narrowed, still too tall: both.
    [InlineData("a", 800f, TextAlign.Left, 100f, -100f, 50f)]
    public void ALabelShrinksToItsWidthAndIsAlignedAcrossIt(string text, float fontSize, TextAlign align,
                                                            float pixelSize, float left, float width)
    {
        var fit = TextLayout.Place(new HalfWidthLetters(), text, fontSize, Vector2.One, new Vector2(200, 100), new Vector2(0.5f), align);

        Assert.Equal(pixelSize, fit.PixelSize, 3);
        Assert.Equal(left, fit.Left, 3);
        Assert.Equal(new Vector2(width, pixelSize), fit.Size);
        // Centred up and down: its top half its height above the box's middle.
        Assert.Equal(pixelSize / 2f, fit.Top, 3);
    }

    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, -40f)]
    [InlineData(TextAlign.Right, -80f)]
    public void ABoxWithoutWidthNeverShrinksAndAlignsOnThePivot(TextAlign align, float left)
    {
        var fit = TextLayout.Place(new HalfWidthLetters(), "abcd", 40f, Vector2.One, Vector2.Zero, new Vector2(0.5f), align);

        Assert.Equal(40f, fit.PixelSize);
        Assert.Equal(left, fit.Left, 3);
        Assert.Equal(20f, fit.Top, 3);
    }

    [Fact]
    public void ThePivotMovesTheBox()
    {
        // Pivot at the bottom-left corner: the box spans 0..200 across and 0..100 up.
        var fit = TextLayout.Place(new HalfWidthLetters(), "abcd", 40f, Vector2.One, new Vector2(200, 100), Vector2.Zero, TextAlign.Right);

        Assert.Equal(120f, fit.Left, 3);
        Assert.Equal(70f, fit.Top, 3);
    }

    [Fact]
    public void PixelsAndCanvasUnitsAreKeptApartOnEachAxis()
    {
        // 2 pixels per unit across, 4 up: size 10 is 40 pixels, "abcd" 80 x 40 pixels, which is
        // 40 x 10 units; in a box 30 units wide it shrinks by three quarters.
        var fit = TextLayout.Place(new HalfWidthLetters(), "abcd", 10f, new Vector2(2, 4), new Vector2(30, 20), new Vector2(0.5f), TextAlign.Left);

        Assert.Equal(30f, fit.PixelSize, 3);
        Assert.Equal(30f, fit.Size.X, 3);
        Assert.Equal(7.5f, fit.Size.Y, 3);
        Assert.Equal(-15f, fit.Left, 3);
        Assert.Equal(3.75f, fit.Top, 3);
    }
}
