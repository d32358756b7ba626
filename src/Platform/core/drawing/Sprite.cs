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
    /// (here, naming the file) and gives a sprite the backend draws as a plain placeholder. So
    /// is a picture larger than <see cref="PngHeader.MaxSide"/> a side, or anything but a plain
    /// file (a named pipe would block the read, a link to /dev/zero never end).</summary>
    public static Sprite Load(string name, string path)
    {
        var head = CheckedFile.ReadStart(path, PngHeader.MaxFileBytes, PngHeader.Length, out var problem);
        if (head is null)
        {
            Log.Write($"picture {path} {CheckedFile.AfterName(problem)}; drawn as a placeholder");
        }
        else if (PngHeader.Read(head) is not { } header)
        {
            Log.Write($"picture {path} is not a PNG file; drawn as a placeholder");
        }
        else if ((header.SizeProblem() ?? header.ColourProblem()) is { } refused)
        {
            // A decoder handed such a header may fail or allocate nonsense; it never sees it.
            // Said now, not when first drawn: a picture shown only later (the focus ring) is
            // named at the start all the same.
            Log.Write($"picture {path} {refused}; drawn as a placeholder");
        }
        else
        {
            return new Sprite(name, path, header.Width, header.Height);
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
