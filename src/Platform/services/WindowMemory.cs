using System.Text;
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
/// among the game's preferences), read as any file the game did not write this run (see
/// <see cref="CheckedFile"/>) and replaced the way the stores are (see <see cref="AtomicFile"/>). A missing file is a first
/// run; an unreadable or nonsensical one is logged and ignored (the next close writes a good
/// one); a placement that no longer fits any screen (a monitor unplugged, a lower resolution)
/// is not used.
/// </summary>
public static partial class WindowMemory
{
    public const string FileName = "window.json";

    /// <summary>Sides outside these are not a window anyone left behind.</summary>
    public const int MinSide = 100, MaxSide = 16384;

    /// <summary>A few lines of JSON; anything much larger is not ours.</summary>
    public const int MaxFileSize = 4096;


    /// <summary>The remembered placement, or null (none yet, or unusable: then logged).</summary>
    public static WindowPlacement? Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        // The stores of the folder say that once; the window just opens at its default size.
        if (AtomicFile.CannotEnter(folder) is { } shut)
        {
            Log.Detail($"{path} is not read: {shut}");
            return null;
        }
        AtomicFile.RemoveStaleTempFiles(folder, FileName);
        if (FileKind.Of(path).What == FileKind.Type.Missing)
        {
            if (FileKind.DanglingLink(path) is { } dangling)
                Log.Write($"{path} is {dangling}: the window opens at its default size, and a save puts a file in the link's place");
            return null;
        }
        var bytes = CheckedFile.Read(path, MaxFileSize, out var problem);
        WindowPlacement s = default;
        string? missing = null;
        if ((bytes is null ? problem : Parse(bytes, out s, out missing)) is { } wrong)
        {
            Log.Write($"{path} cannot be read ({wrong}): the window opens at its default size");
            return null;
        }
        if ((missing is not null ? $"it has no \"{missing}\"" : Unusable(s)) is { } unusable)
        {
            Log.Write($"{path} holds no usable window size ({unusable}): the window opens at its default size");
            return null;
        }
        return s;
    }

    /// <summary>Which value is not one a window left behind, or null when all are.</summary>
    private static string? Unusable(WindowPlacement s)
    {
        static string Side(string key, int v) => $"\"{key}\" is {v}, not a side of {MinSide} to {MaxSide} pixels";
        static string Place(string key, int v) => $"\"{key}\" is {v}, not a place from {-MaxSide} to {MaxSide}";
        return s.Width is < MinSide or > MaxSide ? Side("width", s.Width)
            : s.Height is < MinSide or > MaxSide ? Side("height", s.Height)
            : s.X is < -MaxSide or > MaxSide ? Place("x", s.X)
            : s.Y is < -MaxSide or > MaxSide ? Place("y", s.Y)
            : null;
    }

    /// <summary>Writes the placement the way the stores write theirs (see <see cref="AtomicFile"/>);
    /// false, logged, when it cannot.</summary>
    public static bool Save(string folder, WindowPlacement p)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"the window's size and place cannot be kept in {path}: the folder {folder} cannot be made ({CheckedFile.Reason(e)})");
            return false;
        }
        if (AtomicFile.CannotEnter(folder) is { } shut)
        {
            Log.Detail($"the window's size and place are not kept: {shut}");
            return false;
        }
        AtomicFile.RemoveStaleTempFiles(folder, FileName);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored(p.X, p.Y, p.Width, p.Height, p.Fullscreen), StoredJson.Default.Stored);
        var outcome = AtomicFile.Replace(path, bytes);
        if (!outcome.Done)
        {
            Log.Write($"the window's size and place cannot be kept in {path}: {CheckedFile.Reason(outcome.Error!)}");
            return false;
        }
        if (outcome.SyncError != 0)
            Log.Write($"the folder {folder} cannot be synced ({CheckedFile.SystemError(outcome.SyncError)}): {path} is in place but may not survive a power cut");
        return true;
    }

    /// <summary>Reads the file's one object: null, or what is wrong in a player's words, with the
    /// key and its line and column as an editor counts them (from 1). Keys it does not know are
    /// passed over; a missing place reads as 0, and <paramref name="missing"/> names a missing side.</summary>
    private static string? Parse(byte[] bytes, out WindowPlacement placement, out string? missing)
    {
        placement = default;
        missing = null;
        bool hasWidth = false, hasHeight = false;
        int x = 0, y = 0, width = 0, height = 0;
        bool fullscreen = false;
        // A byte-order mark an editor may have put first is no part of the JSON.
        int bom = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(bom));
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return $"it holds no JSON object{At(bytes, bom, reader)}";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                switch (key)
                {
                    case "x" or "y" or "width" or "height":
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int n))
                            return $"\"{key}\"{At(bytes, bom, reader)} holds {Shown(reader)}, not a whole number of pixels";
                        if (key == "x") x = n;
                        else if (key == "y") y = n;
                        else if (key == "width") (width, hasWidth) = (n, true);
                        else (height, hasHeight) = (n, true);
                        break;
                    case "fullscreen":
                        if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False))
                            return $"\"fullscreen\"{At(bytes, bom, reader)} holds {Shown(reader)}, not true or false";
                        fullscreen = reader.GetBoolean();
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
            // Anything after the object is refused by the reader itself.
            reader.Read();
        }
        catch (JsonException e)
        {
            return e.LineNumber is long line && e.BytePositionInLine is long column
                ? $"it is not valid JSON at line {line + 1}, column {column + 1}"
                : "it is not valid JSON";
        }
        catch (InvalidOperationException)
        {
            // An escaped half of a surrogate pair in a key: valid JSON, but no text.
            return "it holds a key that is not valid Unicode";
        }
        placement = new WindowPlacement(x, y, width, height, fullscreen);
        missing = !hasWidth ? "width" : !hasHeight ? "height" : null;
        return null;
    }

    /// <summary>" at line L, column C" of the reader's token, counted from 1.</summary>
    private static string At(byte[] bytes, int bom, Utf8JsonReader reader)
    {
        int at = bom + (int)reader.TokenStartIndex;
        var before = bytes.AsSpan(0, at);
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        int from = Math.Max(lineStart, bom);
        int line = 1 + before.Count((byte)'\n');
        int column = 1 + Encoding.UTF8.GetCharCount(bytes, from, at - from);
        return $" at line {line}, column {column}";
    }

    /// <summary>A value as a log line shows it: a short text or number, else its kind.</summary>
    private static string Shown(Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null
            when reader.ValueSpan.Length <= 24 => Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.Number => "a number too long to show",
        JsonTokenType.String when reader.ValueSpan.Length <= 24 => "\"" + Encoding.UTF8.GetString(reader.ValueSpan) + "\"",
        JsonTokenType.String => "a text",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        _ => "something else",
    };

    /// <summary>Whether the windowed rectangle lies wholly on one of the screens.</summary>
    public static bool Fits(WindowPlacement p, IReadOnlyList<ScreenArea> screens)
    {
        foreach (var s in screens)
            if (s.Width > 0 && s.Height > 0 && p.X >= s.X && p.Y >= s.Y &&
                (long)p.X + p.Width <= (long)s.X + s.Width && (long)p.Y + p.Height <= (long)s.Y + s.Height)
                return true;
        return false;
    }

    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class StoredJson : JsonSerializerContext;

    private sealed record Stored(
        [property: JsonPropertyName("x")] int X,
        [property: JsonPropertyName("y")] int Y,
        [property: JsonPropertyName("width")] int Width,
        [property: JsonPropertyName("height")] int Height,
        [property: JsonPropertyName("fullscreen")] bool Fullscreen);
}
