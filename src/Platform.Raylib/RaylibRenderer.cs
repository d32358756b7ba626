using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Platform.Core;
using Platform.UI;

namespace Platform.Backends.Raylib;

/// <summary>
/// Draws the scene graph with raylib (pictures and fonts come from <see cref="RaylibAssets"/>).
/// Everything is drawn with premultiplied alpha: the PNGs keep black
/// in their transparent pixels, which straight alpha would smear into dark fringes once the
/// pictures are filtered and mipmapped down to tile size.
/// </summary>
public sealed class RaylibRenderer(Platform.Services.PictureCache? cache = null) : IRenderer, IDisposable
{
    private readonly RaylibAssets assets = new(cache);
    private readonly DrawBatcher batch = new();
    private Font? fallbackFont;

    /// <summary>
    /// When set, the raylib calls of the next frame drawn are written here, one a line, tab
    /// separated, then it is cleared: a bare raylib program can replay them to see what the same
    /// drawing costs without the game (bench/BareWindow). Lines: "quad" path, texture size, source
    /// and target rectangles, origin, rotation, tint; "rect" target, origin, rotation, colour;
    /// "text" font path, pixel size, spacing, position, origin, rotation, colour, text.
    /// </summary>
    public static TextWriter? CaptureNextFrame { get; set; }

    private TextWriter? capturing;

    /// <summary>Starts preparing what the scene graph shows now, for a window of
    /// <paramref name="scale"/> pixels per canvas unit (see <see cref="RaylibAssets.Prefetch"/>).</summary>
    public void Prefetch(IEnumerable<SceneObject> roots, float scale) => assets.Prefetch(roots, scale);

    public void PrefetchFont(FontAsset font) => assets.PrefetchFont(font);

    /// <summary>Prepares a picture a later scene shows (see <see cref="RaylibAssets.PrepareAhead"/>).</summary>
    public void PrepareAhead(Platform.Core.Sprite sprite, Vector2 size) => assets.PrepareAhead(sprite, size);

    /// <summary>Whether a picture was made again larger since the last call (see <see cref="RaylibAssets.TakeRemade"/>).</summary>
    public bool TakeRemade() => assets.TakeRemade();

    /// <summary>The first frame is up: what was asked for ahead may now be decoded (see <see cref="RaylibAssets.FirstFrameShown"/>).</summary>
    public void FirstFrameShown() => assets.FirstFrameShown();

    /// <summary>The most pixels per canvas unit the screen can show (see <see cref="RaylibAssets.MaxScale"/>).</summary>
    public float MaxScale
    {
        get => assets.MaxScale;
        set => assets.MaxScale = value;
    }

    /// <summary>Starts drawing the scene; the host calls it inside BeginDrawing.</summary>
    public void BeginScene()
    {
        capturing = CaptureNextFrame;
        BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void EndScene()
    {
        batch.Flush();
        EndBlendMode();
        assets.EndFrame();
        if (capturing is null) return;
        capturing.Flush();
        capturing = null;
        CaptureNextFrame = null;
    }

    public void DrawSprite(Platform.Core.Sprite? sprite, Matrix3x2 world, Vector2 size, Vector2 pivot, Platform.Core.Color tint,
                           float fill, SceneObject owner)
    {
        if (tint.A == 0 || fill <= 0f) return;
        var p = Place(world, size, pivot);
        if (p.Width <= 0f || p.Height <= 0f) return;
        float shownWidth = p.Width * fill;

        Texture2D? texture = sprite is null ? null : assets.TextureFor(sprite, p.Width / Engine.Screen.Scale, p.Height / Engine.Screen.Scale);
        if (texture is not Texture2D tex)
        {
            // A missing picture shows as a faint box where it belongs, so the layout stays readable.
            var boxTint = sprite is null ? tint : tint.WithAlpha(0.3f);
            batch.Box(new Rectangle(p.X, p.Y, shownWidth, p.Height), p.Origin, p.Rotation, Premultiplied(boxTint));
            capturing?.WriteLine(Fields("rect", Premultiplied(boxTint), p.X, p.Y, shownWidth, p.Height, p.Origin.X, p.Origin.Y, p.Rotation));
            return;
        }
        var source = new Rectangle(0, 0, tex.Width * fill, p.FlipY ? -tex.Height : tex.Height);
        batch.Picture(tex, source, new Rectangle(p.X, p.Y, shownWidth, p.Height), p.Origin, p.Rotation, Premultiplied(tint));
        capturing?.WriteLine(Fields("quad\t" + sprite!.Path, Premultiplied(tint), tex.Width, tex.Height, source.X, source.Y, source.Width,
                                    source.Height, p.X, p.Y, shownWidth, p.Height, p.Origin.X, p.Origin.Y, p.Rotation));
    }

    public void DrawText(FontAsset? font, string text, float fontSize, Matrix3x2 world, Vector2 size, Vector2 pivot,
                         Platform.Core.Color color, TextAlign align, SceneObject owner)
    {
        if (color.A == 0 || string.IsNullOrEmpty(text) || fontSize <= 0f) return;
        var (sx, sy, rotation) = Decompose(world);
        float k = Engine.Screen.Scale;
        float kx = k * sx, ky = k * MathF.Abs(sy);
        if (kx <= 0f || ky <= 0f) return;

        var (f, premultipliedAtlas) = FontFor(font);
        var fit = TextLayout.Place(new Measurer(f, !premultipliedAtlas), text, fontSize, new Vector2(kx, ky), size, pivot, align);
        float px = fit.PixelSize;
        float spacing = Measurer.Spacing(!premultipliedAtlas, px);
        float x = fit.Left, top = fit.Top;

        var anchor = Engine.Screen.CanvasToPixel(world.Translation);
        var origin = new Vector2(-x * kx, top * ky);
        var tint = premultipliedAtlas ? Premultiplied(color) : ToRaylib(color);

        bool upright = MathF.Abs(rotation) < 0.01f;
        if (!premultipliedAtlas || !upright)
        {
            // Another blend, or a turned label: what waits is drawn first, so the order stays.
            batch.Flush();
            if (!premultipliedAtlas) BeginBlendMode(BlendMode.Alpha);
        }
        if (upright)
        {
            // Upright text snapped to whole pixels stays crisp.
            var at = new Vector2(MathF.Round(anchor.X - origin.X), MathF.Round(anchor.Y - origin.Y));
            if (premultipliedAtlas) batch.Label(f, text, at, MeasureTextEx(f, text, px, spacing), px, spacing, tint);
            else DrawTextEx(f, text, at, px, spacing, tint);
            capturing?.WriteLine(Fields("text\t" + font?.Path, tint, px, spacing, at.X, at.Y, 0f, 0f, 0f) + "\t" + text);
        }
        else
        {
            DrawTextPro(f, text, anchor, origin, rotation, px, spacing, tint);
            capturing?.WriteLine(Fields("text\t" + font?.Path, tint, px, spacing, anchor.X, anchor.Y, origin.X, origin.Y, rotation) + "\t" + text);
        }
        if (!premultipliedAtlas) BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void Dispose() => assets.Dispose();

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
        // Most of a frame is not turned: no square root, no arctangent.
        if (m.M12 == 0f && m.M21 == 0f && m.M11 > 0f) return (m.M11, m.M22, 0f);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (sx <= 0f) return (0f, 0f, 0f);
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        float angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        return (sx, det / sx, -angle);
    }

    /// <summary>The font to draw with and whether its atlas is premultiplied (raylib's built-in
    /// fallback is not).</summary>
    private (Font Font, bool Premultiplied) FontFor(FontAsset? asset)
    {
        var font = asset is null ? null : assets.FontFor(asset);
        return font is Font f ? (f, true) : (fallbackFont ??= GetFontDefault(), false);
    }

    /// <summary>raylib's measure of a font; the built-in font needs a tenth of its size between
    /// letters, our atlases carry their own spacing.</summary>
    private readonly struct Measurer(Font font, bool spaced) : ITextMeasurer
    {
        public static float Spacing(bool spaced, float pixelSize) => spaced ? pixelSize / 10f : 0f;

        public Vector2 Measure(string text, float pixelSize) => MeasureTextEx(font, text, pixelSize, Spacing(spaced, pixelSize));
    }

    private static string Fields(string head, RlColor tint, params ReadOnlySpan<float> values)
    {
        var line = new System.Text.StringBuilder(head);
        foreach (float v in values) line.Append('\t').Append(v.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return line.Append($"\t{tint.R}\t{tint.G}\t{tint.B}\t{tint.A}").ToString();
    }

    internal static RlColor ToRaylib(Platform.Core.Color c) => new(c.R, c.G, c.B, c.A);

    private static RlColor Premultiplied(Platform.Core.Color c) =>
        new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
}
