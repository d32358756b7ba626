using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Platform.Backends.Raylib;

/// <summary>
/// Draws the scene graph with raylib. Pictures and fonts are loaded the first time they are
/// drawn and kept by path. Everything is drawn with premultiplied alpha: the PNGs keep black
/// in their transparent pixels, which straight alpha would smear into dark fringes once the
/// pictures are filtered and mipmapped down to tile size.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Fonts are rasterised once at this size and scaled; big enough for the title.</summary>
    public const int FontBaseSize = 96;

    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font?> fonts = new(StringComparer.Ordinal);
    private Font? fallbackFont;

    /// <summary>Starts drawing the scene; the host calls it inside BeginDrawing.</summary>
    public void BeginScene() => BeginBlendMode(BlendMode.AlphaPremultiply);

    public void EndScene() => EndBlendMode();

    public void DrawSprite(Platform.Sprite? sprite, Matrix3x2 world, Vector2 size, Vector2 pivot, Platform.Color tint,
                           float fill, SceneObject owner)
    {
        if (tint.A == 0 || fill <= 0f) return;
        var p = Place(world, size, pivot);
        if (p.Width <= 0f || p.Height <= 0f) return;
        float shownWidth = p.Width * fill;

        Texture2D? texture = sprite is null ? null : TextureFor(sprite);
        if (texture is not Texture2D tex)
        {
            // A missing picture shows as a faint box where it belongs, so the layout stays readable.
            var boxTint = sprite is null ? tint : tint.WithAlpha(0.3f);
            DrawRectanglePro(new Rectangle(p.X, p.Y, shownWidth, p.Height), p.Origin, p.Rotation, Premultiplied(boxTint));
            return;
        }
        var source = new Rectangle(0, 0, tex.Width * fill, p.FlipY ? -tex.Height : tex.Height);
        DrawTexturePro(tex, source, new Rectangle(p.X, p.Y, shownWidth, p.Height), p.Origin, p.Rotation, Premultiplied(tint));
    }

    public void DrawText(FontAsset? font, string text, float fontSize, Matrix3x2 world, Vector2 size, Vector2 pivot,
                         Platform.Color color, TextAlign align, SceneObject owner)
    {
        if (color.A == 0 || string.IsNullOrEmpty(text) || fontSize <= 0f) return;
        var (sx, sy, rotation) = Decompose(world);
        float k = Engine.Screen.Scale;
        float kx = k * sx, ky = k * MathF.Abs(sy);
        if (kx <= 0f || ky <= 0f) return;

        var (f, premultipliedAtlas) = FontFor(font);
        float px = fontSize * ky;
        float spacing = premultipliedAtlas ? 0f : px / 10f;
        var measured = MeasureTextEx(f, text, px, spacing);
        // A label too long for its rectangle shrinks rather than spilling over its button.
        if (size.X > 0f && measured.X / kx > size.X)
        {
            float shrink = size.X / (measured.X / kx);
            px *= shrink;
            spacing *= shrink;
            measured *= shrink;
        }
        float w = measured.X / kx, h = measured.Y / ky;

        var min = -pivot * size;
        float x = align switch
        {
            TextAlign.Left => min.X,
            TextAlign.Right => min.X + size.X - w,
            _ => min.X + (size.X - w) / 2f,
        };
        float top = min.Y + size.Y / 2f + h / 2f;

        var anchor = Engine.Screen.CanvasToPixel(world.Translation);
        var origin = new Vector2(-x * kx, top * ky);
        var tint = premultipliedAtlas ? Premultiplied(color) : ToRaylib(color);

        if (!premultipliedAtlas) BeginBlendMode(BlendMode.Alpha);
        if (MathF.Abs(rotation) < 0.01f)
        {
            // Upright text snapped to whole pixels stays crisp.
            var at = new Vector2(MathF.Round(anchor.X - origin.X), MathF.Round(anchor.Y - origin.Y));
            DrawTextEx(f, text, at, px, spacing, tint);
        }
        else
        {
            DrawTextPro(f, text, anchor, origin, rotation, px, spacing, tint);
        }
        if (!premultipliedAtlas) BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is Texture2D tex) UnloadTexture(tex);
        foreach (var f in fonts.Values)
            if (f is Font font) UnloadFont(font);
        textures.Clear();
        fonts.Clear();
    }

    /// <summary>Where a rectangle lands on screen, in the terms DrawTexturePro takes.</summary>
    private readonly record struct Placement(float X, float Y, float Width, float Height, Vector2 Origin, float Rotation, bool FlipY);

    private static Placement Place(Matrix3x2 world, Vector2 size, Vector2 pivot)
    {
        var (sx, sy, rotation) = Decompose(world);
        float k = Engine.Screen.Scale;
        float width = size.X * sx * k;
        float height = size.Y * MathF.Abs(sy) * k;
        bool flip = sy < 0f;
        // The pivot is measured from the bottom-left (y up); raylib's origin from the top-left.
        var origin = new Vector2(pivot.X * width, (flip ? pivot.Y : 1f - pivot.Y) * height);
        var at = Engine.Screen.CanvasToPixel(world.Translation);
        return new Placement(at.X, at.Y, width, height, origin, rotation, flip);
    }

    /// <summary>Scale along x, signed scale along y (negative when mirrored), and the screen
    /// rotation in degrees (raylib turns clockwise, our y-up rotation counter-clockwise).</summary>
    private static (float Sx, float Sy, float Rotation) Decompose(Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (sx <= 0f) return (0f, 0f, 0f);
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        float angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        return (sx, det / sx, -angle);
    }

    private Texture2D? TextureFor(Platform.Sprite sprite)
    {
        if (textures.TryGetValue(sprite.Path, out var cached)) return cached;
        Texture2D? result = null;
        if (sprite.IsValid)
        {
            var image = LoadImage(sprite.Path);
            if (IsImageValid(image))
            {
                ImageAlphaPremultiply(ref image);
                var tex = LoadTextureFromImage(image);
                UnloadImage(image);
                if (IsTextureValid(tex))
                {
                    Smooth(ref tex);
                    result = tex;
                }
            }
            if (result is null) Log.Write($"picture {sprite.Path} cannot be loaded; drawn as a placeholder");
        }
        // A sprite that is not valid was already reported when it was read.
        textures[sprite.Path] = result;
        return result;
    }

    /// <summary>The font to draw with and whether its atlas is premultiplied (raylib's built-in
    /// fallback is not).</summary>
    private (Font Font, bool Premultiplied) FontFor(FontAsset? asset)
    {
        if (asset is null) return (Fallback(), false);
        if (!fonts.TryGetValue(asset.Path, out var cached))
        {
            cached = LoadTtf(asset.Path);
            fonts[asset.Path] = cached;
        }
        return cached is Font f ? (f, true) : (Fallback(), false);
    }

    private Font Fallback() => fallbackFont ??= GetFontDefault();

    private static Font? LoadTtf(string path)
    {
        if (!File.Exists(path))
        {
            Log.Write($"font {path} is missing; text is drawn with the built-in font");
            return null;
        }
        var font = LoadFontEx(path, FontBaseSize, Codepoints, Codepoints.Length);
        if (!IsFontValid(font) || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            Log.Write($"font {path} cannot be loaded; text is drawn with the built-in font");
            return null;
        }
        // Premultiply the glyph atlas like every other picture so one blend mode serves all.
        var atlas = LoadImageFromTexture(font.Texture);
        ImageAlphaPremultiply(ref atlas);
        UnloadTexture(font.Texture);
        font.Texture = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        Smooth(ref font.Texture);
        return font;
    }

    // Printable ASCII, Latin-1 and the typographic marks a label may use.
    private static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x00D7, 0x2605 })
        .Distinct().ToArray();

    // Mipmaps keep pictures and glyphs smooth when drawn much smaller than their files;
    // clamping stops the filter from pulling in the opposite edge.
    private static void Smooth(ref Texture2D tex)
    {
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
    }

    internal static RlColor ToRaylib(Platform.Color c) => new(c.R, c.G, c.B, c.A);

    private static RlColor Premultiplied(Platform.Color c) =>
        new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
}
