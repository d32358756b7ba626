using Platform;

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
            sprite = Platform.Sprite.Load(Path.GetFileNameWithoutExtension(relative), PathOf(relative));
            Sprites[relative] = sprite;
        }
        return sprite;
    }

    public static AudioClip Clip(string relative)
    {
        var path = PathOf(relative);
        if (!File.Exists(path)) Log.Write($"sound {path} is missing; it will stay silent");
        return new AudioClip(Path.GetFileNameWithoutExtension(relative), path);
    }

    public static FontAsset Font(string relative)
    {
        var path = PathOf(relative);
        if (!File.Exists(path)) Log.Write($"font {path} is missing; the built-in font is used");
        return new FontAsset(Path.GetFileNameWithoutExtension(relative), path);
    }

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
            result[i] = file is null
                ? Sprite("tiles/" + prefix + "missing.png")
                : Sprite("tiles/" + Path.GetFileName(file));
        }
        return result;
    }
}
