using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Platform.Services;
using RlImage = Raylib_cs.Image;

namespace Platform.Backends.Raylib;

/// <summary>
/// raylib's images, fonts and window icons to and from the picture cache (<see cref="PictureCache"/>).
/// What is read back is allocated as raylib allocates (MemAlloc), so it is freed the same way
/// (UnloadImage, UnloadFontData) as what was decoded. CPU only: safe on a worker thread.
/// </summary>
internal static unsafe class CachedPictures
{
    // Part of every request: bump it whenever a picture, the font's atlas or the icon is
    // prepared differently, so no entry made the old way is read.
    private const int Preparation = 1;

    private enum Kind { Picture = 1, Font = 2, Icon = 3 }

    // The build that made an entry, by its files: another build may prepare pictures differently.
    private static readonly byte[] Build = BuildStamp();

    private static byte[] BuildStamp()
    {
        var stamp = new List<byte>();
        string[] files = [Environment.ProcessPath ?? "", Path.Combine(AppContext.BaseDirectory, "Platform.dll"),
                          Path.Combine(AppContext.BaseDirectory, "Platform.Raylib.dll")];
        foreach (var file in files)
        {
            if (file.Length == 0 || PictureCache.StampOf(file) is not { } s) continue;
            stamp.AddRange(BitConverter.GetBytes(s.Length));
            stamp.AddRange(BitConverter.GetBytes(s.WriteTicks));
        }
        return stamp.ToArray();
    }

    private static byte[] Request(Kind kind, ReadOnlySpan<int> values)
    {
        var request = new byte[8 + Build.Length + 4 * values.Length];
        BitConverter.TryWriteBytes(request, Preparation);
        BitConverter.TryWriteBytes(request.AsSpan(4), (int)kind);
        Build.CopyTo(request, 8);
        for (int i = 0; i < values.Length; i++) BitConverter.TryWriteBytes(request.AsSpan(8 + Build.Length + 4 * i), values[i]);
        return request;
    }

    /// <summary>Where a picture came from and what it was asked to be: what is needed to keep
    /// what is made of it (<see cref="Keep"/>).</summary>
    public readonly record struct Asked(string Path, string Use, PictureCacheEntry.Stamp Stamp, byte[] Request);

    /// <summary>A picture prepared for <paramref name="needed"/> pixels, or null; then
    /// <paramref name="asked"/> says how to keep the one decoded (null: it cannot be kept).</summary>
    public static RlImage? Picture(PictureCache cache, string path, Vector2 needed, out Asked? asked)
    {
        var request = Request(Kind.Picture, [BitConverter.SingleToInt32Bits(needed.X), BitConverter.SingleToInt32Bits(needed.Y)]);
        using var found = cache.Find(path, "picture", request, out var stamp);
        asked = stamp is { } s ? new Asked(path, "picture", s, request) : null;
        // A picture is kept with its whole mipmap chain, as Prepare makes it.
        if (found is null || found.Contents.Images is not [var shape] || shape.Levels != ImagePrep.MipmapChain(shape.Width, shape.Height).Levels)
            return null;
        return ImageOf(found, 0);
    }

    /// <summary>Keeps a prepared picture (RGBA; anything else is not kept).</summary>
    public static void Keep(PictureCache cache, Asked asked, RlImage image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) return;
        nint data = (nint)image.Data;
        cache.Save(asked.Path, asked.Use, asked.Stamp, asked.Request, [], [new(image.Width, image.Height, image.Mipmaps)],
                   (_, destination) => new ReadOnlySpan<byte>((void*)data, destination.Length).CopyTo(destination));
    }

    /// <summary>A font rasterised at <paramref name="baseSize"/> for <paramref name="codepoints"/>,
    /// with the characters its file lacks, or null.</summary>
    public static (RaylibAssets.FontData Data, int[] Missing)? Font(PictureCache cache, string path, int[] codepoints, int baseSize, int padding, out Asked? asked)
    {
        var values = new int[2 + codepoints.Length];
        values[0] = baseSize;
        values[1] = padding;
        codepoints.CopyTo(values, 2);
        var request = Request(Kind.Font, values);
        using var found = cache.Find(path, "font", request, out var stamp);
        asked = stamp is { } s ? new Asked(path, "font", s, request) : null;
        if (found is null || found.Contents.Images is not [var shape] || shape.Levels != ImagePrep.MipmapChain(shape.Width, shape.Height).Levels ||
            !GlyphTable.TryRead(found.Entry[found.Contents.Data], codepoints.Length, out var glyphs, out var missing))
            return null;
        int count = glyphs.Length;
        // Zeroed by raylib: each glyph's image is left empty, as drawing and measuring text use
        // the atlas and the metrics alone.
        var infos = (GlyphInfo*)MemAlloc((uint)(sizeof(GlyphInfo) * count));
        var recs = (Rectangle*)MemAlloc((uint)(sizeof(Rectangle) * count));
        for (int i = 0; i < count; i++)
        {
            var g = glyphs[i];
            infos[i] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
        }
        return (new RaylibAssets.FontData { Glyphs = infos, Recs = recs, Count = count, Atlas = ImageOf(found, 0) }, missing);
    }

    /// <summary>Keeps a rasterised font: its metrics, its prepared atlas and what it lacks.</summary>
    public static void Keep(PictureCache cache, Asked asked, RaylibAssets.FontData font, IReadOnlyList<int> missing)
    {
        if (font.Atlas.Format != PixelFormat.UncompressedR8G8B8A8) return;
        var glyphs = new GlyphTable.Glyph[font.Count];
        for (int i = 0; i < font.Count; i++)
        {
            var (g, r) = (font.Glyphs[i], font.Recs[i]);
            glyphs[i] = new(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
        }
        nint data = (nint)font.Atlas.Data;
        cache.Save(asked.Path, asked.Use, asked.Stamp, asked.Request, GlyphTable.Write(glyphs, missing),
                   [new(font.Atlas.Width, font.Atlas.Height, font.Atlas.Mipmaps)],
                   (_, destination) => new ReadOnlySpan<byte>((void*)data, destination.Length).CopyTo(destination));
    }

    /// <summary>The window's icons made from <paramref name="path"/> (squares of the given
    /// sides, largest first), or null.</summary>
    public static RlImage[]? Icons(PictureCache cache, string path, int[] sides, out Asked? asked)
    {
        var request = Request(Kind.Icon, sides);
        using var found = cache.Find(path, "icon", request, out var stamp);
        asked = stamp is { } s ? new Asked(path, "icon", s, request) : null;
        if (found is null || found.Contents.Images.Length == 0) return null;
        foreach (var shape in found.Contents.Images)
            if (shape.Width != shape.Height || Array.IndexOf(sides, shape.Width) < 0 || shape.Levels != 1) return null;
        var icons = new RlImage[found.Contents.Images.Length];
        for (int i = 0; i < icons.Length; i++) icons[i] = ImageOf(found, i);
        return icons;
    }

    /// <summary>Keeps the window's icons (RGBA squares).</summary>
    public static void Keep(PictureCache cache, Asked asked, RlImage[] icons)
    {
        var shapes = new PictureCacheEntry.Shape[icons.Length];
        var data = new nint[icons.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            if (icons[i].Format != PixelFormat.UncompressedR8G8B8A8) return;
            shapes[i] = new(icons[i].Width, icons[i].Height, icons[i].Mipmaps);
            data[i] = (nint)icons[i].Data;
        }
        cache.Save(asked.Path, asked.Use, asked.Stamp, asked.Request, [], shapes,
                   (i, destination) => new ReadOnlySpan<byte>((void*)data[i], destination.Length).CopyTo(destination));
    }

    private static RlImage ImageOf(PictureCache.Found found, int index)
    {
        var shape = found.Contents.Images[index];
        var pixels = found.Entry[found.Contents.Pixels[index]];
        var data = MemAlloc((uint)pixels.Length);
        pixels.CopyTo(new Span<byte>(data, pixels.Length));
        return new RlImage { Data = data, Width = shape.Width, Height = shape.Height, Mipmaps = shape.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }
}
