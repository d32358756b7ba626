using System.Buffers.Binary;

namespace Platform;

/// <summary>A picture of the game's content: a PNG file and its pixel size.</summary>
public sealed class Sprite
{
    public Sprite(string name, string path, int width, int height)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Reads the size from the PNG header; a missing or broken file is logged and gives
    /// a sprite the backend draws as a plain placeholder.</summary>
    public static Sprite Load(string name, string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var fs = File.OpenRead(path);
            if (fs.Read(head) == 24 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
                return new Sprite(name, path, BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
            Log.Write($"picture {path} is not a PNG file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"picture {path} is missing ({e.Message})");
        }
        return new Sprite(name, path, 0, 0);
    }

    /// <summary>False for a placeholder left by a missing or broken file.</summary>
    public bool IsValid => Width > 0 && Height > 0;

    public override string ToString() => Name;
}

/// <summary>A TTF font file.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    public string Path { get; }
}
