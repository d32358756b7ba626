using System.Buffers.Binary;
using Platform.Services;

namespace Platform.Core;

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

    /// <summary>Reads the size from the PNG header; a missing or broken file is logged once
    /// (here, naming the file) and gives a sprite the backend draws as a plain placeholder.</summary>
    public static Sprite Load(string name, string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            int read;
            using (var fs = File.OpenRead(path)) read = fs.ReadAtLeast(head, 24, throwOnEndOfStream: false);
            if (read < 24 || !head[..8].SequenceEqual(PngSignature) || !head[12..16].SequenceEqual("IHDR"u8))
            {
                Log.Write($"picture {path} is not a PNG file; drawn as a placeholder");
            }
            else
            {
                int width = BinaryPrimitives.ReadInt32BigEndian(head[16..]), height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
                if (width > 0 && height > 0) return new Sprite(name, path, width, height);
                // A decoder handed such a header may fail or allocate nonsense; it never sees it.
                Log.Write($"picture {path} gives a size of {width} x {height} in its header; drawn as a placeholder");
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Write($"picture {path} is missing; drawn as a placeholder");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"picture {path} cannot be read ({e.Message}); drawn as a placeholder");
        }
        return new Sprite(name, path, 0, 0);
    }

    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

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
