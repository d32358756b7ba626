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
    /// <summary>The decoded picture, or null with <paramref name="problem"/> in a player's
    /// words to follow the file's name ("is a named pipe, not a file", "ends inside its IDAT
    /// chunk", ...). CPU only: safe on a worker thread.</summary>
    public static Image? Decode(string path, out string problem)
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
        var image = LoadImageFromMemory(".png", file);
        if (IsImageValid(image)) return image;
        problem = "its pixel data cannot be decoded";
        return null;
    }
}
