using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

/// <summary>
/// A frame of the game's drawing as the game's renderer wrote it (see RaylibRenderer's
/// CaptureNextFrame), drawn again with plain raylib: each picture loaded from its file at the
/// size the game's texture has (with mipmaps and trilinear sampling when drawn below three
/// quarters of its size, as the game does), the font rasterised at the game's base size and premultiplied, all blended premultiplied.
/// </summary>
internal sealed class Replay
{
    private const int FontBaseSize = 96;
    private readonly List<(uint Texture, Platform.Core.PixelBox Box, Action Draw)> calls = new();
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> fonts = new(StringComparer.Ordinal);

    public static Replay Load(string path, bool grouped)
    {
        var replay = new Replay();
        foreach (var line in File.ReadLines(path)) replay.Add(line.Split('\t'));
        if (grouped) replay.Group();
        return replay;
    }

    // The order the game's renderer draws them in (see DrawGrouping), worked out once.
    private void Group()
    {
        var grouping = new Platform.Core.DrawGrouping();
        foreach (var (texture, box, _) in calls) grouping.Add(texture, box);
        var order = grouping.Order().ToArray();
        var inScene = calls.ToArray();
        calls.Clear();
        foreach (int i in order) calls.Add(inScene[i]);
    }

    public void Draw()
    {
        BeginScissorMode(0, 0, GetRenderWidth(), GetRenderHeight());
        BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var call in calls) call.Draw();
        EndBlendMode();
        EndScissorMode();
    }

    public void Unload()
    {
        foreach (var t in textures.Values) UnloadTexture(t);
        foreach (var f in fonts.Values) UnloadFont(f);
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static Color C(string[] f, int at) => new(byte.Parse(f[at], CultureInfo.InvariantCulture), byte.Parse(f[at + 1], CultureInfo.InvariantCulture),
                                                     byte.Parse(f[at + 2], CultureInfo.InvariantCulture), byte.Parse(f[at + 3], CultureInfo.InvariantCulture));

    private void Add(string[] f)
    {
        switch (f[0])
        {
            case "quad":
                {
                    float gameWidth = F(f[2]), gameHeight = F(f[3]);
                    var target = new Rectangle(F(f[8]), F(f[9]), F(f[10]), F(f[11]));
                    var tex = Texture(f[1], (int)gameWidth, (int)gameHeight, target.Width, target.Height);
                    var source = new Rectangle(0, 0, F(f[6]), F(f[7]));
                    var origin = new Vector2(F(f[12]), F(f[13]));
                    float rotation = F(f[14]);
                    var tint = C(f, 15);
                    calls.Add((tex.Id, Platform.Core.PixelBox.Around(target.Position, target.Size, origin, rotation),
                               () => DrawTexturePro(tex, source, target, origin, rotation, tint)));
                    break;
                }
            case "rect":
                {
                    var target = new Rectangle(F(f[1]), F(f[2]), F(f[3]), F(f[4]));
                    var origin = new Vector2(F(f[5]), F(f[6]));
                    float rotation = F(f[7]);
                    var color = C(f, 8);
                    calls.Add((GetShapesTexture().Id, Platform.Core.PixelBox.Around(target.Position, target.Size, origin, rotation),
                               () => DrawRectanglePro(target, origin, rotation, color)));
                    break;
                }
            case "text":
                {
                    var font = Font(f[1]);
                    float px = F(f[2]), spacing = F(f[3]);
                    var at = new Vector2(F(f[4]), F(f[5]));
                    var origin = new Vector2(F(f[6]), F(f[7]));
                    float rotation = F(f[8]);
                    var tint = C(f, 9);
                    string text = f[13];
                    var box = Platform.Core.PixelBox.AroundLabel(at, MeasureTextEx(font, text, px, spacing), origin, rotation, px);
                    if (rotation == 0f && origin == Vector2.Zero) calls.Add((font.Texture.Id, box, () => DrawTextEx(font, text, at, px, spacing, tint)));
                    else calls.Add((font.Texture.Id, box, () => DrawTextPro(font, text, at, origin, rotation, px, spacing, tint)));
                    break;
                }
        }
    }

    // Made the size the game made it (it keeps no more pixels than the screen can show), so the
    // rasteriser reads as much as it does in the game.
    private Texture2D Texture(string path, int width, int height, float drawnWidth, float drawnHeight)
    {
        if (textures.TryGetValue(path, out var tex)) return tex;
        var image = LoadImage(path);
        if (image.Width != width || image.Height != height) ImageResize(ref image, width, height);
        tex = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureWrap(tex, TextureWrap.Clamp);
        if (MathF.Min(MathF.Abs(drawnWidth) / tex.Width, MathF.Abs(drawnHeight) / tex.Height) >= 0.75f)
        {
            SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else
        {
            GenTextureMipmaps(ref tex);
            SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        textures[path] = tex;
        return tex;
    }

    private Font Font(string path)
    {
        if (path.Length == 0) return GetFontDefault();
        if (fonts.TryGetValue(path, out var font)) return font;
        font = LoadFontEx(path, FontBaseSize, null, 0);
        // Premultiplied like the game's atlas, so one blend mode draws everything.
        var atlas = LoadImageFromTexture(font.Texture);
        ImageAlphaPremultiply(ref atlas);
        UnloadTexture(font.Texture);
        font.Texture = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        fonts[path] = font;
        return font;
    }
}
