using System.Numerics;

namespace Platform.Services;

/// <summary>
/// Getting decoded pictures ready to upload: premultiplied RGBA, no larger than they are
/// shown, with a mipmap chain. Pure functions over pixel bytes (4 per pixel unless said),
/// safe on any thread; the backend decodes, resizes and uploads.
/// </summary>
public static class ImagePrep
{
    /// <summary>Pictures at least this close to their needed size are kept as they are:
    /// resampling costs more than the few pixels it saves.</summary>
    public const float KeepAbove = 0.8f;

    /// <summary>Premultiplies RGBA pixels in place, rounding to nearest.</summary>
    public static void PremultiplyRgba(Span<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            int a = rgba[i];
            // Opaque pixels, most of a picture, stay as they are.
            if (a == 255) continue;
            var colour = rgba.Slice(i - 3, 3);
            colour[0] = Scale(colour[0], a);
            colour[1] = Scale(colour[1], a);
            colour[2] = Scale(colour[2], a);
        }
    }

    /// <summary>RGB pixels (3 bytes each) as opaque RGBA.</summary>
    public static void RgbToRgba(ReadOnlySpan<byte> rgb, Span<byte> rgba)
    {
        int pixels = rgb.Length / 3;
        if (rgba.Length < 4 * pixels) throw new ArgumentException("the RGBA buffer is too small", nameof(rgba));
        for (int i = 0; i < pixels; i++)
        {
            rgba[4 * i] = rgb[3 * i];
            rgba[4 * i + 1] = rgb[3 * i + 1];
            rgba[4 * i + 2] = rgb[3 * i + 2];
            rgba[4 * i + 3] = 255;
        }
    }

    /// <summary>Grey-and-alpha pixels (2 bytes each, what font atlases are made of) as
    /// premultiplied RGBA.</summary>
    public static void GrayAlphaToPremultipliedRgba(ReadOnlySpan<byte> grayAlpha, Span<byte> rgba)
    {
        int pixels = grayAlpha.Length / 2;
        if (rgba.Length < 4 * pixels) throw new ArgumentException("the RGBA buffer is too small", nameof(rgba));
        for (int i = 0; i < pixels; i++)
        {
            int a = grayAlpha[2 * i + 1];
            byte g = Scale(grayAlpha[2 * i], a);
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = g;
            rgba[4 * i + 3] = (byte)a;
        }
    }

    /// <summary>Lowers any colour above its pixel's alpha to the alpha. A sharpening resampler
    /// overshoots at edges, and a premultiplied colour above its alpha draws as a bright speck.</summary>
    public static void ClampToAlpha(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            byte a = rgba[i + 3];
            if (rgba[i] > a) rgba[i] = a;
            if (rgba[i + 1] > a) rgba[i + 1] = a;
            if (rgba[i + 2] > a) rgba[i + 2] = a;
        }
    }

    /// <summary>The size a picture of <paramref name="width"/> x <paramref name="height"/> is
    /// reduced to so it still covers <paramref name="needed"/> pixels in both directions, or
    /// null when it is kept as it is (not much bigger than needed, or nothing is needed).</summary>
    public static (int Width, int Height)? ReducedSize(int width, int height, Vector2 needed)
    {
        if (width <= 0 || height <= 0) return null;
        float shrink = MathF.Max(needed.X / width, needed.Y / height);
        if (!(shrink > 0f && shrink < KeepAbove)) return null;
        return (Math.Max(1, (int)MathF.Ceiling(width * shrink)), Math.Max(1, (int)MathF.Ceiling(height * shrink)));
    }

    /// <summary>How many levels the full mipmap chain of a picture has, down to 1 x 1, and how
    /// many bytes of RGBA it takes laid one level after another.</summary>
    public static (int Levels, long Bytes) MipmapChain(int width, int height)
    {
        int levels = 1;
        long bytes = 4L * width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            bytes += 4L * w * h;
        }
        return (levels, bytes);
    }

    /// <summary>
    /// Fills the mipmap levels of <paramref name="chain"/>, whose first level holds the picture
    /// and which is <see cref="MipmapChain"/> bytes long. Each level is the rounded 2 x 2 box
    /// average of the one above, as glGenerateMipmap makes it: sides halve rounding down, so an
    /// odd side leaves its last row or column out, and a side of 1 counts its pixel twice.
    /// </summary>
    public static void BuildMipmaps(Span<byte> chain, int width, int height)
    {
        var (_, bytes) = MipmapChain(width, height);
        if (chain.Length < bytes) throw new ArgumentException("the chain is too small for its mipmaps", nameof(chain));
        int at = 0;
        for (int sw = width, sh = height; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var src = chain.Slice(at, 4 * sw * sh);
            var dst = chain.Slice(at + src.Length, 4 * dw * dh);
            int stride = 4 * sw;
            for (int y = 0; y < dh; y++)
            {
                // Whole rows as spans: one bounds check per row instead of one per byte.
                var top = src.Slice(Math.Min(2 * y, sh - 1) * stride, stride);
                var bottom = src.Slice(Math.Min(2 * y + 1, sh - 1) * stride, stride);
                var row = dst.Slice(4 * dw * y, 4 * dw);
                if (sw == 1)
                {
                    for (int k = 0; k < 4; k++) row[k] = (byte)((2 * top[k] + 2 * bottom[k] + 2) >> 2);
                    continue;
                }
                for (int o = 0, s = 0; o < row.Length; o += 4, s += 8)
                {
                    row[o] = (byte)((top[s] + top[s + 4] + bottom[s] + bottom[s + 4] + 2) >> 2);
                    row[o + 1] = (byte)((top[s + 1] + top[s + 5] + bottom[s + 1] + bottom[s + 5] + 2) >> 2);
                    row[o + 2] = (byte)((top[s + 2] + top[s + 6] + bottom[s + 2] + bottom[s + 6] + 2) >> 2);
                    row[o + 3] = (byte)((top[s + 3] + top[s + 7] + bottom[s + 3] + bottom[s + 7] + 2) >> 2);
                }
            }
            at += src.Length;
            sw = dw;
            sh = dh;
        }
    }

    private static byte Scale(int value, int alpha) => (byte)((value * alpha + 127) / 255);
}
