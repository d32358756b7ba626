using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Services;

/// <summary>Where a desktop window was and how large: its windowed size and place (kept while it
/// is fullscreen, to come back to) and whether it was fullscreen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>A screen's area on the desktop, in pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's placement between runs, in a small file of its own in the data folder (not
/// among the game's preferences), replaced atomically like the store. A missing file is a first
/// run; an unreadable or nonsensical one is logged and ignored (the next close writes a good
/// one); a placement that no longer fits any screen (a monitor unplugged, a lower resolution)
/// is not used.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.json";

    /// <summary>Sides outside these are not a window anyone left behind.</summary>
    public const int MinSide = 100, MaxSide = 16384;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The remembered placement, or null (none yet, or unusable: then logged).</summary>
    public static WindowPlacement? Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        Stored? stored;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // A few lines of JSON; anything much larger is not ours.
            if (info.Length > 4096) throw new InvalidDataException($"{info.Length} bytes is too large");
            stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path), Json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Write($"{path} cannot be read ({e.Message}): the window opens at its default size");
            return null;
        }
        if (stored is not { Width: >= MinSide and <= MaxSide, Height: >= MinSide and <= MaxSide } s ||
            s.X is < -MaxSide or > MaxSide || s.Y is < -MaxSide or > MaxSide)
        {
            Log.Write($"{path} holds no usable window size: the window opens at its default size");
            return null;
        }
        return new WindowPlacement(s.X, s.Y, s.Width, s.Height, s.Fullscreen);
    }

    /// <summary>Writes the placement (temp file, flush to disk, rename); false, logged, when it cannot.</summary>
    public static bool Save(string folder, WindowPlacement p)
    {
        var path = Path.Combine(folder, FileName);
        var tmp = Path.Combine(folder, $".{FileName}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored(p.X, p.Y, p.Width, p.Height, p.Fullscreen), Json);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"the window's size and place cannot be kept in {path}: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Whether the windowed rectangle lies wholly on one of the screens.</summary>
    public static bool Fits(WindowPlacement p, IReadOnlyList<ScreenArea> screens)
    {
        foreach (var s in screens)
            if (s.Width > 0 && s.Height > 0 && p.X >= s.X && p.Y >= s.Y &&
                (long)p.X + p.Width <= (long)s.X + s.Width && (long)p.Y + p.Height <= (long)s.Y + s.Height)
                return true;
        return false;
    }

    private sealed record Stored(
        [property: JsonPropertyName("x")] int X,
        [property: JsonPropertyName("y")] int Y,
        [property: JsonPropertyName("width")] int Width,
        [property: JsonPropertyName("height")] int Height,
        [property: JsonPropertyName("fullscreen")] bool Fullscreen);
}
