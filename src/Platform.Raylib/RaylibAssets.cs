using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using Image = Platform.UI.Image;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Platform.Backends.Raylib;

/// <summary>
/// Textures and fonts by path, made the first time they are drawn. Decoding, premultiplying,
/// mipmapping and rasterising glyphs are CPU work that may run on worker threads ahead of
/// time (<see cref="Prefetch"/>); only the upload needs the window's GL context. With a
/// <see cref="PictureCache"/>, what was prepared on an earlier start is read back instead.
/// </summary>
internal sealed unsafe class RaylibAssets(PictureCache? cache = null) : IDisposable
{
    /// <summary>Fonts are rasterised once at this size and scaled; big enough for the title.</summary>
    public const int FontBaseSize = 96;
    private const int GlyphPadding = 4;

    // Printable ASCII and the few typographic marks a label may use; every extra glyph costs
    // start-up time (each is rasterised at the base size).
    private static readonly int[] Codepoints = MakeCodepoints();

    // A loop, not Range().Concat(): LINQ's vector path for a range is compiled at run time,
    // before the first frame, as the ahead-of-time image does not hold it.
    private static int[] MakeCodepoints()
    {
        int[] marks = [0x00D7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026];
        var codepoints = new int[95 + marks.Length];
        for (int i = 0; i < 95; i++) codepoints[i] = 32 + i;
        marks.CopyTo(codepoints, 95);
        return codepoints;
    }

    private readonly Dictionary<string, Loaded> textures = new(StringComparer.Ordinal);
    // The same entries by the sprite itself, in front of the table by path: hashing a path for
    // every picture of every frame costs more than the rest of the look-up. Emptied whenever
    // the table changes.
    private readonly Dictionary<Sprite, Loaded> bySprite = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Font?> fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Decoded>> decoding = new(StringComparer.Ordinal);
    // Pictures asked for ahead (PicturesAhead): waiting for the first frame to be shown, then
    // decoded on a worker, then uploaded a few at a time after the frames that follow.
    private readonly List<(Sprite Sprite, Vector2 Size)> ahead = new();
    private readonly List<Sprite> toUpload = new();
    private bool frameShown;
    // Pictures being made again larger (the window grew, or one is drawn bigger), decoded one
    // after another on a worker; until one is ready its smaller texture is drawn scaled.
    private readonly List<(Sprite Sprite, Task<Decoded> Task)> remaking = new();
    private Task remakeQueue = Task.CompletedTask;
    private bool remade;

    /// <summary>Milliseconds of each frame's end that may go to uploading pictures asked for ahead.</summary>
    private const double UploadBudgetMs = 2;

    /// <summary>A texture (null when its file cannot be used), whether it was made smaller
    /// than its file, and the screen scale its filter was chosen for (0: not yet).</summary>
    private readonly record struct Loaded(Texture2D? Texture, bool Reduced, float FilterScale = 0f);

    /// <summary>A decoded picture ready to upload, or why there is none (to follow "it").</summary>
    private readonly record struct Decoded(RlImage? Image, string Problem);

    /// <summary>Drawn at this share of its size or more, a picture is sampled bilinearly from its
    /// full-size level alone: mipmaps only blur it and cost the rasteriser a second level.</summary>
    public const float SharpShare = 0.75f;

    /// <summary>
    /// The most pixels per canvas unit this screen can show (the letterbox scale of a window as
    /// big as the screen). Pictures are made for the window's scale now (<see cref="TextureSizing"/>);
    /// one made again larger gets room to grow up to this, no further. Infinite (the default)
    /// sets no bound.
    /// </summary>
    public float MaxScale { get; set; } = float.PositiveInfinity;
    private readonly Dictionary<string, Task<FontData?>> rasterising = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts preparing, on worker threads, every picture and font the given objects show, so
    /// the first frame only uploads them, made for a window of <paramref name="scale"/> pixels
    /// per canvas unit (the one about to open). Needs no window: the host calls it while the
    /// window system is still being set up.
    /// </summary>
    public void Prefetch(IEnumerable<SceneObject> roots, float scale)
    {
        // The largest size each picture is shown at, so one decode serves all its uses. A
        // picture of an object switched off (the focus ring) is not in the first frame: it is
        // asked for ahead, decoded once that frame is up.
        var needed = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        var stack = new Stack<SceneObject>(roots);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            foreach (var c in obj.Components)
            {
                if (c is Image { Sprite: { IsValid: true } sprite } && !textures.ContainsKey(sprite.Path) &&
                    !decoding.ContainsKey(sprite.Path))
                {
                    var size = obj.Transform.Size * Vector2.Abs(obj.Transform.LossyScale);
                    if (!obj.ActiveInHierarchy) PrepareAhead(sprite, size);
                    else
                    {
                        if (!needed.TryGetValue(sprite.Path, out var seen))
                        {
                            // Uploaded after the first frame if that frame does not draw it, as
                            // the pictures asked for ahead are: its decoded pixels are not kept.
                            toUpload.Add(sprite);
                            seen = size;
                        }
                        needed[sprite.Path] = Vector2.Max(seen, size);
                    }
                }
                else if (c is Text text && (text.Font ?? Text.DefaultFont) is { } font)
                {
                    PrefetchFont(font);
                }
            }
            foreach (var child in obj.Transform.Children) stack.Push(child.Owner);
        }
        // One worker, largest first: more threads only fight the window system's own start-up
        // for the process's memory map, and the big background decides when all are ready.
        // Sorted by hand: the library's sort over these types is compiled at run time, before
        // the first frame.
        var paths = new string[needed.Count];
        var sizes = new Vector2[needed.Count];
        int n = 0;
        foreach (var (path, size) in needed)
        {
            int at = n++;
            for (; at > 0 && sizes[at - 1].X * sizes[at - 1].Y < size.X * size.Y; at--)
            {
                paths[at] = paths[at - 1];
                sizes[at] = sizes[at - 1];
            }
            paths[at] = path;
            sizes[at] = size;
        }
        var results = new TaskCompletionSource<Decoded>[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = new TaskCompletionSource<Decoded>();
            decoding[paths[i]] = results[i].Task;
        }
        float maxScale = MaxScale;
        Task.Run(() =>
        {
            for (int i = 0; i < paths.Length; i++)
            {
                try
                {
                    results[i].SetResult(Decode(paths[i], TextureSizing.Pixels(sizes[i], scale, maxScale), cache));
                }
                catch (Exception e)
                {
                    results[i].SetException(e);
                }
            }
        });
    }

    /// <summary>Starts rasterising a font on a worker thread (see <see cref="Prefetch"/>).</summary>
    public void PrefetchFont(FontAsset font)
    {
        if (fonts.ContainsKey(font.Path) || rasterising.ContainsKey(font.Path) || Unusable(font)) return;
        var path = font.Path;
        rasterising[path] = Task.Run(() => Rasterise(path, cache));
    }

    /// <summary>The texture of a sprite drawn over <paramref name="width"/> x <paramref name="height"/>
    /// canvas units, or null (logged once) when its file cannot be used.</summary>
    public Texture2D? TextureFor(Sprite sprite, float width, float height)
    {
        float scale = Engine.Screen.Scale;
        if (bySprite.TryGetValue(sprite, out var known) && known.FilterScale == scale && !TooSmall(known, width, height, scale))
            return known.Texture;
        var loaded = Load(sprite, width, height, scale);
        if (loaded.Texture is Texture2D tex && loaded.FilterScale != scale)
        {
            // Chosen by the size it is drawn at first, and again when the window's scale changes.
            float share = MathF.Min(width * scale / tex.Width, height * scale / tex.Height);
            SetTextureFilter(tex, share >= SharpShare ? TextureFilter.Bilinear : TextureFilter.Trilinear);
            loaded = loaded with { FilterScale = scale };
            Remember(sprite.Path, loaded);
        }
        bySprite[sprite] = loaded;
        return loaded.Texture;
    }

    private void Remember(string path, Loaded loaded)
    {
        textures[path] = loaded;
        bySprite.Clear();
    }

    // Made smaller than its file for a smaller size than it is now shown at.
    private static bool TooSmall(in Loaded loaded, float width, float height, float scale) =>
        loaded.Texture is Texture2D tex && TextureSizing.TooSmall(tex.Width, tex.Height, loaded.Reduced, new Vector2(width, height), scale);

    private Loaded Load(Sprite sprite, float width, float height, float scale)
    {
        var drawn = new Vector2(width, height);
        if (!textures.TryGetValue(sprite.Path, out var loaded))
        {
            loaded = new(null, false);
            // A sprite that is not valid was already reported when its file was read.
            if (sprite.IsValid)
            {
                var decoded = decoding.Remove(sprite.Path, out var pending) ? pending.Result
                    : Decode(sprite.Path, TextureSizing.Pixels(drawn, scale, MaxScale), cache);
                if (decoded.Image is RlImage ready) loaded = new(Upload(ready), IsReduced(sprite, ready));
                var problem = decoded.Image is null ? decoded.Problem : "was refused by the graphics driver";
                if (loaded.Texture is null) Log.Write($"picture {sprite.Path} cannot be loaded: it {problem}; drawn as a placeholder");
            }
            Remember(sprite.Path, loaded);
        }
        // Shown bigger than it was made for (the window grew, a zoom, another use): made again
        // from the file, off the frame thread.
        if (TooSmall(loaded, width, height, scale)) MakeAgain(sprite, TextureSizing.Pixels(drawn, scale, MaxScale, again: true));
        return loaded;
    }

    private static bool IsReduced(Sprite sprite, RlImage image) => image.Width < sprite.Width || image.Height < sprite.Height;

    // One worker, one picture after another: a window gone fullscreen asks for most of them at once.
    // Not kept in the cache: the next start opens at the window's own size, and would find the
    // entry made for another.
    private void MakeAgain(Sprite sprite, Vector2 pixels)
    {
        for (int i = 0; i < remaking.Count; i++)
            if (remaking[i].Sprite.Path == sprite.Path) return;
        var path = sprite.Path;
        var next = remakeQueue.ContinueWith(_ => Decode(path, pixels, null), CancellationToken.None,
                                            TaskContinuationOptions.None, TaskScheduler.Default);
        remakeQueue = next;
        remaking.Add((sprite, next));
    }

    // After the frame's draws: a picture made again replaces its texture; the next frame is
    // drawn even when nothing else changed (TakeRemade), so the sharper one is seen.
    private void SwapRemade(long start)
    {
        int swapped = 0;
        for (int i = 0; i < remaking.Count; i++)
        {
            var (sprite, task) = remaking[i];
            if (!task.IsCompleted) continue;
            remaking.RemoveAt(i--);
            var decoded = task.Result;
            var old = textures[sprite.Path];
            if (decoded.Image is RlImage ready && Upload(ready) is Texture2D tex)
            {
                if (swapped++ == 0) Rlgl.DrawRenderBatchActive();
                UnloadTexture(old.Texture!.Value);
                Remember(sprite.Path, new(tex, IsReduced(sprite, ready)));
                remade = true;
            }
            else
            {
                // The file changed since: the texture there is goes on being drawn, and is not tried again.
                Log.Write($"picture {sprite.Path} cannot be made larger: it {(decoded.Image is null ? decoded.Problem : "was refused by the graphics driver")}");
                Remember(sprite.Path, old with { Reduced = false });
            }
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= UploadBudgetMs) break;
        }
        if (swapped > 0) Log.Detail($"pictures made again larger: {swapped}, for {Engine.Screen.Scale:F2} pixels a unit");
    }

    /// <summary>Whether a texture was made again larger since the last call: the picture differs
    /// though the frame's draws do not.</summary>
    public bool TakeRemade()
    {
        bool was = remade;
        remade = false;
        return was;
    }

    /// <summary>The font of an asset, or null (logged once) when raylib's built-in one must do.</summary>
    public Font? FontFor(FontAsset asset)
    {
        if (fonts.TryGetValue(asset.Path, out var cached)) return cached;
        Font? result = null;
        // A missing file was reported where the font was named; the built-in one draws instead.
        if (!Unusable(asset))
        {
            var data = rasterising.Remove(asset.Path, out var pending) ? pending.Result : Rasterise(asset.Path, cache);
            if (data is not null && Upload(data.Atlas) is Texture2D atlas)
            {
                result = new Font
                {
                    BaseSize = FontBaseSize,
                    GlyphCount = data.Count,
                    GlyphPadding = GlyphPadding,
                    Texture = atlas,
                    Recs = data.Recs,
                    Glyphs = data.Glyphs,
                };
            }
            else if (data is not null)
            {
                UnloadFontData(data.Glyphs, data.Count);
                MemFree(data.Recs);
            }
            // A file that could not be rasterised was reported there, with its reason.
            if (result is null && data is not null) Log.Write($"font {asset.Path} cannot be loaded; text is drawn with the built-in font");
        }
        fonts[asset.Path] = result;
        return result;
    }

    // Missing, a folder, a pipe, too big: said where the font was named (Content.Font).
    private static bool Unusable(FontAsset font) => CheckedFile.Problem(font.Path, FontCheck.MaxFileBytes) is not null;

    /// <summary>
    /// Asks for a picture to be ready at up to <paramref name="size"/> canvas units before it is
    /// first drawn. Its decoding waits until the first frame has been shown (<see cref="FirstFrameShown"/>),
    /// so it never delays it; it is uploaded at the end of a later frame (<see cref="EndFrame"/>).
    /// </summary>
    public void PrepareAhead(Sprite sprite, Vector2 size)
    {
        if (textures.ContainsKey(sprite.Path) || decoding.ContainsKey(sprite.Path)) return;
        for (int i = 0; i < ahead.Count; i++)
        {
            if (ahead[i].Sprite.Path != sprite.Path) continue;
            ahead[i] = (ahead[i].Sprite, Vector2.Max(ahead[i].Size, size));
            return;
        }
        ahead.Add((sprite, size));
        if (frameShown) StartAhead();
    }

    /// <summary>After the frame's draws: swaps in the pictures made again larger, then uploads
    /// pictures asked for ahead whose decoding is done, within a small budget.</summary>
    public void EndFrame()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (remaking.Count > 0) SwapRemade(start);
        if (toUpload.Count == 0) return;
        for (int i = 0; i < toUpload.Count; i++)
        {
            var sprite = toUpload[i];
            if (textures.ContainsKey(sprite.Path) || !decoding.TryGetValue(sprite.Path, out var pending))
            {
                toUpload.RemoveAt(i--);
                continue;
            }
            if (!pending.IsCompleted) continue;
            Load(sprite, 0f, 0f, Engine.Screen.Scale);
            toUpload.RemoveAt(i--);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= UploadBudgetMs) break;
        }
    }

    /// <summary>Said by the window once the first frame is on screen (not while it is drawn: the
    /// decoding would share the cores with its last steps).</summary>
    public void FirstFrameShown()
    {
        if (frameShown) return;
        frameShown = true;
        StartAhead();
    }

    private void StartAhead()
    {
        if (ahead.Count == 0) return;
        var order = ahead.Where(a => !textures.ContainsKey(a.Sprite.Path) && !decoding.ContainsKey(a.Sprite.Path)).ToArray();
        ahead.Clear();
        var results = order.Select(_ => new TaskCompletionSource<Decoded>()).ToArray();
        for (int i = 0; i < order.Length; i++)
        {
            decoding[order[i].Sprite.Path] = results[i].Task;
            toUpload.Add(order[i].Sprite);
        }
        float scale = Engine.Screen.Scale, maxScale = MaxScale;
        // One worker: the frames go on meanwhile on the others.
        Task.Run(() =>
        {
            for (int i = 0; i < order.Length; i++)
            {
                try
                {
                    results[i].SetResult(Decode(order[i].Sprite.Path, TextureSizing.Pixels(order[i].Size, scale, maxScale), cache));
                }
                catch (Exception e)
                {
                    results[i].SetException(e);
                }
            }
        });
    }

    public void Dispose()
    {
        EndFrame();
        foreach (var t in textures.Values)
            if (t.Texture is Texture2D tex) UnloadTexture(tex);
        foreach (var f in fonts.Values)
            if (f is Font font) UnloadFont(font);
        foreach (var pending in decoding.Values)
            if (pending.Result.Image is RlImage image) UnloadImage(image);
        foreach (var (_, pending) in remaking)
            if (pending.Result.Image is RlImage image) UnloadImage(image);
        foreach (var pending in rasterising.Values)
        {
            if (pending.Result is not FontData data) continue;
            UnloadImage(data.Atlas);
            UnloadFontData(data.Glyphs, data.Count);
            MemFree(data.Recs);
        }
        textures.Clear();
        bySprite.Clear();
        fonts.Clear();
        decoding.Clear();
        remaking.Clear();
        rasterising.Clear();
    }

    // CPU only: safe on a worker thread. Pictures are made no bigger than needed (in pixels);
    // read from the cache when it holds one made so, else decoded and kept there.
    private static Decoded Decode(string path, Vector2 needed, PictureCache? cache)
    {
        CachedPictures.Asked? asked = null;
        if (cache is not null && CachedPictures.Picture(cache, path, needed, out asked) is RlImage kept) return new(kept, "");
        var image = PictureFile.Decode(path, (ref RlImage decoded) => Prepare(ref decoded, needed), out var problem);
        if (image is RlImage made && asked is { } what) CachedPictures.Keep(cache!, what, made);
        return new(image, problem);
    }

    /// <summary>
    /// Brings a picture to premultiplied RGBA, no larger than <paramref name="needed"/> pixels
    /// (one shown bigger later is made again), with mipmaps, which
    /// keep pictures and glyphs smooth when drawn much smaller than their files. All on the CPU,
    /// off the frame thread: glGenerateMipmap is slow on software GL, and RGBA uploads faster
    /// than RGB there.
    /// </summary>
    private static void Prepare(ref RlImage image, Vector2 needed)
    {
        var reduced = ImagePrep.ReducedSize(image.Width, image.Height, needed);
        // An opaque picture (the full-window background) is brought down before it is widened
        // to RGBA: a quarter of the pixels to widen and three channels to filter instead of
        // four, 1080 x 1920 to 540 x 960 in 7 ms instead of 20; premultiplying changes nothing
        // there. The result differs from the other order by at most 1 in a few hundred bytes
        // (the resampler weighs colour by alpha on four channels).
        if (reduced is var (opaqueWidth, opaqueHeight) && image.Format == PixelFormat.UncompressedR8G8B8)
        {
            ImageResize(ref image, opaqueWidth, opaqueHeight);
            reduced = null;
        }
        ToPremultipliedRgba(ref image);
        // Premultiplied first: filtering premultiplied pixels keeps edges clean.
        if (reduced is var (width, height))
        {
            ImageResize(ref image, width, height);
            ImagePrep.ClampToAlpha(Pixels(image, 4));
        }
        BuildMipmaps(ref image);
    }

    private static Span<byte> Pixels(RlImage image, int bytesPerPixel) =>
        new(image.Data, bytesPerPixel * image.Width * image.Height);

    /// <summary>The full mipmap chain, laid out one level after another as raylib expects.</summary>
    private static void BuildMipmaps(ref RlImage image)
    {
        var (levels, bytes) = ImagePrep.MipmapChain(image.Width, image.Height);
        var chain = (byte*)MemAlloc((uint)bytes);
        var top = Pixels(image, 4);
        top.CopyTo(new Span<byte>(chain, top.Length));
        ImagePrep.BuildMipmaps(new Span<byte>(chain, (int)bytes), image.Width, image.Height);
        MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
    }

    // raylib's own conversions go through floats (and premultiplying keeps the old format):
    // ten times slower for a full-screen picture than these loops.
    private static void ToPremultipliedRgba(ref RlImage image)
    {
        if (image.Format is not (PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayAlpha or
                                 PixelFormat.UncompressedR8G8B8A8))
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        if (image.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            ImagePrep.PremultiplyRgba(Pixels(image, 4));
            return;
        }
        int pixels = image.Width * image.Height;
        var rgba = (byte*)MemAlloc((uint)(pixels * 4));
        if (image.Format == PixelFormat.UncompressedR8G8B8)
            ImagePrep.RgbToRgba(Pixels(image, 3), new Span<byte>(rgba, 4 * pixels));
        else
            ImagePrep.GrayAlphaToPremultipliedRgba(Pixels(image, 2), new Span<byte>(rgba, 4 * pixels));
        MemFree(image.Data);
        image.Data = rgba;
        image.Format = PixelFormat.UncompressedR8G8B8A8;
    }

    private static Texture2D? Upload(RlImage image)
    {
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        if (!IsTextureValid(tex)) return null;
        SetTextureFilter(tex, TextureFilter.Trilinear);
        // Clamped, so the filter never pulls in the opposite edge.
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Glyphs rasterised and packed into an atlas, ready to upload.</summary>
    internal sealed class FontData
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public RlImage Atlas;
    }

    /// <summary>raylib makes the atlas square; the glyphs fill the top half of it or so. The
    /// rest is cut off (to a power of two, as tall as the glyphs need), so there is half as much to
    /// premultiply, mipmap and upload before the first frame.</summary>
    private static void CropToGlyphs(ref RlImage atlas, Rectangle* recs, int count)
    {
        float bottom = 0f;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        int height = 1;
        while (height < bottom + GlyphPadding) height *= 2;
        if (height < atlas.Height) ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
    }

    // What raylib's LoadFontEx does, minus the upload, so it can run on a worker thread; or
    // what an earlier start kept of it.
    private static FontData? Rasterise(string path, PictureCache? cache)
    {
        CachedPictures.Asked? asked = null;
        if (cache is not null && CachedPictures.Font(cache, path, Codepoints, FontBaseSize, GlyphPadding, out asked) is var (kept, lacking))
        {
            if (lacking.Length > 0) SayMissing(path, lacking);
            return kept;
        }
        // Looked at already (Unusable), but a file can change before it is read.
        var file = CheckedFile.Read(path, FontCheck.MaxFileBytes, out var problem);
        if (file is null)
        {
            Log.Write($"font {path} {CheckedFile.AfterName(problem)}; text is drawn with the built-in font");
            return null;
        }
        // The rasteriser trusts the file: a damaged one would crash the game.
        var check = FontCheck.Check(file, Codepoints);
        if (!check.IsUsable)
        {
            Log.Write($"font {path} is damaged ({check.Problem}); text is drawn with the built-in font");
            return null;
        }
        if (check.Missing.Count > 0) SayMissing(path, check.Missing);
        fixed (byte* data = file)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = LoadFontData(data, file.Length, FontBaseSize, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Write($"font {path} cannot be rasterised; text is drawn with the built-in font");
                return null;
            }
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, Codepoints.Length, FontBaseSize, GlyphPadding, 0);
            if (!IsImageValid(atlas))
            {
                UnloadFontData(glyphs, Codepoints.Length);
                Log.Write($"font {path} cannot be rasterised; text is drawn with the built-in font");
                return null;
            }
            CropToGlyphs(ref atlas, recs, Codepoints.Length);
            // Premultiplied like every other picture, so one blend mode serves all.
            Prepare(ref atlas, Vector2.Zero);
            var made = new FontData { Glyphs = glyphs, Recs = recs, Count = Codepoints.Length, Atlas = atlas };
            if (asked is { } what) CachedPictures.Keep(cache!, what, made, check.Missing);
            return made;
        }
    }

    private static void SayMissing(string path, IEnumerable<int> missing) =>
        Log.Write($"font {path} has no glyph for {FontCheck.Describe(missing)}; those characters are drawn blank");
}
