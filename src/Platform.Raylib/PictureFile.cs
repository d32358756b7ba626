using Raylib_cs;
using static Raylib_cs.Raylib;
using Platform.Core;
using Platform.Services;

namespace Platform.Backends.Raylib;

/// <summary>
/// Decodes a picture file the one checked way: read as a plain file within its kind's limit
/// (<see cref="CheckedFile"/>), checked whole (<see cref="PngCheck"/>), and only then decoded,
/// from the bytes read: the decoder never opens the path itself, so a file swapped for a pipe
/// or a bigger picture in the meantime is not what it sees.
/// </summary>
internal static class PictureFile
{
    /// <summary>Pictures whose pixels take more than this decoded are decoded one at a time
    /// (the tiles and the icon are decoded on different threads at the start): one of the
    /// largest allowed takes about 160 MB while it decodes, two at once twice that.</summary>
    public const long OneAtATimeAbove = 16L * 1024 * 1024;

    private static readonly Lock Large = new();

    /// <summary>Made of the decoded picture while no other large one decodes: brought to the
    /// size it is used at, so what is left is small.</summary>
    public delegate void Preparation(ref Image image);

    /// <summary>The decoded picture, prepared, or null with <paramref name="problem"/> in a
    /// player's words to follow the file's name, or "it" ("is a named pipe, not a file", "ends
    /// inside its IDAT chunk", ...). CPU only: safe on a worker thread.</summary>
    public static Image? Decode(string path, Preparation prepare, out string problem)
    {
        var file = CheckedFile.Read(path, PngHeader.MaxFileBytes, out problem);
        if (file is null)
        {
            problem = CheckedFile.AfterName(problem);
            return null;
        }
        if (PngCheck.Problem(file) is { } refused)
        {
            problem = refused;
            return null;
        }
        if (PngHeader.Read(file)!.Value.DecodedBytes <= OneAtATimeAbove) return Decode(file, prepare, out problem);
        lock (Large) return Decode(file, prepare, out problem);
    }

    private static Image? Decode(byte[] file, Preparation prepare, out string problem)
    {
        problem = "";
        var image = LoadImageFromMemory(".png", file);
        if (IsImageValid(image))
        {
            prepare(ref image);
            return image;
        }
        problem = "has pixel data that cannot be decoded";
        return null;
    }
}
