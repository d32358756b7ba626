using Platform.Core;
using Platform.Services;

namespace Critterbolt;

/// <summary>Finds and loads the game's content files (next to the executable, in content/).
/// A missing file is logged where it is loaded and never stops the game.</summary>
public static class Content
{
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);

    /// <summary>The content folder; tests and tools may point it elsewhere.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>A picture, loaded once per path.</summary>
    public static Sprite Sprite(string relative)
    {
        if (!Sprites.TryGetValue(relative, out var sprite))
        {
            sprite = Platform.Core.Sprite.Load(Path.GetFileNameWithoutExtension(relative), PathOf(relative));
            Sprites[relative] = sprite;
        }
        return sprite;
    }

    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>A sound, made once per path. Its file is read and checked here, so a bad one is
    /// named even when no sound device ever plays it; it is read again when first played.</summary>
    public static AudioClip Clip(string relative)
    {
        if (Clips.TryGetValue(relative, out var clip)) return clip;
        var path = PathOf(relative);
        clip = new AudioClip(Path.GetFileNameWithoutExtension(relative), path);
        clip.Read();
        Clips[relative] = clip;
        return clip;
    }

    public static FontAsset Font(string relative)
    {
        var path = PathOf(relative);
        // A folder or a pipe in its place is said as what it is, not as missing.
        if (CheckedFile.Problem(path, FontCheck.MaxFileBytes) is { } problem)
            Log.Write($"font {path} {CheckedFile.AfterName(problem)}; the built-in font is used");
        return new FontAsset(Path.GetFileNameWithoutExtension(relative), path);
    }

    /// <summary>The animals of the shipped tiles, in tile-type order.</summary>
    public static readonly string[] TileNames =
    {
        "dog-face", "cat-face", "mouse-face", "hamster", "rabbit-face", "fox", "bear", "panda", "koala",
        "tiger-face", "lion", "cow-face", "pig-face", "frog", "monkey-face", "chicken", "penguin",
        "front-facing-baby-chick", "owl", "wolf", "horse-face", "unicorn", "honeybee", "butterfly",
        "lady-beetle", "snail", "turtle", "raccoon", "crab", "tropical-fish", "dolphin", "spouting-whale",
        "elephant", "giraffe", "zebra", "hedgehog",
    };

    /// <summary>The animal pictures in tile-type order (tiles/NN-name.png).</summary>
    public static Sprite[] TileSprites(int count)
    {
        var dir = PathOf("tiles");
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png") : Array.Empty<string>();
        Array.Sort(files, StringComparer.Ordinal);
        var result = new Sprite[count];
        for (int i = 0; i < count; i++)
        {
            var prefix = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "-";
            var file = files.FirstOrDefault(f => Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal));
            // A missing picture is looked for (and reported) under the name it ships with.
            result[i] = file is null
                ? Sprite("tiles/" + prefix + (i < TileNames.Length ? TileNames[i] : "tile") + ".png")
                : Sprite("tiles/" + Path.GetFileName(file));
        }
        return result;
    }
}
