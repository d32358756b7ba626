using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>How big a backend draws a string: its width and height in pixels at a pixel size.
/// Measures must grow in proportion to the size (a glyph atlas scaled, spacing a fixed share
/// of the size), which lets the layout shrink a label without measuring it twice.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float pixelSize);
}

/// <summary>Where a label goes inside its rectangle.</summary>
/// <param name="PixelSize">The size to draw at, in pixels, after any shrinking.</param>
/// <param name="Left">The left edge of the text, in canvas units from the pivot, x to the right.</param>
/// <param name="Top">The top edge of the text, in canvas units from the pivot, y up.</param>
/// <param name="Size">The text's width and height in canvas units.</param>
public readonly record struct TextPlacement(float PixelSize, float Left, float Top, Vector2 Size);

/// <summary>Lays a one-line label out in its rectangle: too long a label shrinks to the
/// rectangle's width rather than spilling over its button, too tall a one to its height, then
/// it is aligned across and centred up and down.</summary>
public static class TextLayout
{
    /// <param name="measurer">The backend's measure of the font the label is drawn with.</param>
    /// <param name="fontSize">The label's size in canvas units.</param>
    /// <param name="pixelsPerUnit">Screen pixels per canvas unit across and up (the canvas scale
    /// times the object's own scale); both above zero.</param>
    /// <param name="size">The rectangle in canvas units; a width (height) of 0 never shrinks across (up and down).</param>
    /// <param name="pivot">The rectangle's pivot, 0..1 from its bottom-left corner.</param>
    public static TextPlacement Place<TMeasurer>(in TMeasurer measurer, string text, float fontSize,
                                                 Vector2 pixelsPerUnit, Vector2 size, Vector2 pivot, TextAlign align)
        where TMeasurer : ITextMeasurer
    {
        float kx = pixelsPerUnit.X, ky = pixelsPerUnit.Y;
        float px = fontSize * ky;
        var measured = measurer.Measure(text, px);
        if (size.X > 0f && measured.X / kx > size.X)
        {
            float shrink = size.X / (measured.X / kx);
            px *= shrink;
            measured *= shrink;
        }
        // Nor does it spill above and below: larger text in a low rectangle shrinks to its height.
        if (size.Y > 0f && measured.Y / ky > size.Y)
        {
            float shrink = size.Y / (measured.Y / ky);
            px *= shrink;
            measured *= shrink;
        }
        float w = measured.X / kx, h = measured.Y / ky;

        var min = -pivot * size;
        float left = align switch
        {
            TextAlign.Left => min.X,
            TextAlign.Right => min.X + size.X - w,
            _ => min.X + (size.X - w) / 2f,
        };
        float top = min.Y + size.Y / 2f + h / 2f;
        return new TextPlacement(px, left, top, new Vector2(w, h));
    }
}
