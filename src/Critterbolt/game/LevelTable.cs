using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.Services;

namespace Critterbolt;

/// <summary>A level table that cannot be played; the message names the file, row and field.</summary>
public sealed class LevelTableException(string message) : Exception(message);

/// <summary>Reads and checks content/levels.json.</summary>
public static class LevelTable
{
    /// <summary>The table being read ahead (the desktop start reads it while the window opens), or null.</summary>
    public static Task<Level[]>? Preloaded { get; private set; }

    public static void Preload(Task<Level[]> reading) => Preloaded = reading;

    /// <summary>The table read ahead, once (it is handed over, not shared), or the file read now.</summary>
    public static Level[] TakeOrLoad(string path, int tilePictures)
    {
        var ahead = Preloaded;
        Preloaded = null;
        return ahead is not null ? ahead.GetAwaiter().GetResult() : Load(path, tilePictures);
    }

    /// <summary>The most bytes the table's file may hold: some ten thousand levels, where the
    /// game ships 50 in 3 KB.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Loads the table; throws <see cref="LevelTableException"/> with a message a person can act on.</summary>
    public static Level[] Load(string path, int tilePictures)
    {
        var text = CheckedFile.ReadText(path, MaxFileBytes, out var problem) ??
                   throw new LevelTableException($"level table {path} {CheckedFile.AfterName(problem)}");
        return Parse(text, path, tilePictures);
    }

    public static Level[] Parse(string json, string source, int tilePictures)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new LevelTableException(e.LineNumber is long line && e.BytePositionInLine is long col
                ? $"level table {source} is not valid JSON at {JsonPlace.Of(json, line, col)}"
                : $"level table {source} is not valid JSON");
        }
        try
        {
            return Rows(doc, source, tilePictures);
        }
        catch (InvalidOperationException)
        {
            // A name the reader cannot compare: an escape of half a UTF-16 pair ("\ud800").
            throw new LevelTableException($"level table {source} has a name or text with half a character pair escaped (such as \\ud800 alone){JsonPlace.OfBrokenText(json)}");
        }
        finally
        {
            doc.Dispose();
        }
    }

    private static Level[] Rows(JsonDocument doc, string source, int tilePictures)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object ||
            !doc.RootElement.TryGetProperty("levels", out var rows) || rows.ValueKind != JsonValueKind.Array)
            throw new LevelTableException($"level table {source} has no \"levels\" list");
        var list = new List<Level>();
        int n = 0;
        ReadEveryName(doc.RootElement);
        foreach (var r in rows.EnumerateArray())
        {
            n++;
            ReadEveryName(r);
            list.Add(ReadRow(r, source, n, tilePictures));
        }
        if (list.Count == 0) throw new LevelTableException($"level table {source} has no levels");
        return list.ToArray();
    }

    // Every name is read, not only those looked up: a lookup stops at the name it finds, so half
    // a pair escaped in a name before "levels" let a damaged table through unsaid. Throws
    // InvalidOperationException for such a name, as a lookup does.
    private static void ReadEveryName(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject()) _ = p.Name;
    }

    /// <summary>The most cells a side may have: more would not fit the screen as tiles anyone can tap.</summary>
    public const int MaxSide = 20;

    /// <summary>The most cells a board may have.</summary>
    public const int MaxCells = 400;

    /// <summary>Bounds of a level's full time (time + 100) in seconds: at least a second to play,
    /// at most a day, so the clock always ends.</summary>
    public const double MinFullTime = 1, MaxFullTime = 86400;

    private static void CheckSide(int side, string where)
    {
        if (side < 1) throw new LevelTableException($"{where} must be at least 1 (is {side})");
        if (side > MaxSide) throw new LevelTableException($"{where} must be at most {MaxSide} cells (is {side})");
    }

    private static Level ReadRow(JsonElement r, string source, int n, int tilePictures)
    {
        string Where(string field) => $"level table {source}, level {n}, field \"{field}\"";
        if (r.ValueKind != JsonValueKind.Object) throw new LevelTableException($"level table {source}, level {n}: not an object");

        int Int(string field)
        {
            if (!r.TryGetProperty(field, out var v)) throw new LevelTableException($"{Where(field)} is missing");
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
                throw new LevelTableException($"{Where(field)} must be a whole number");
            return i;
        }

        var lv = new Level { row = Int("row"), col = Int("col"), maxItem = Int("maxItem") };
        if (!r.TryGetProperty("time", out var t)) throw new LevelTableException($"{Where("time")} is missing");
        // Read wide: a time too large for a float must be refused, not turned into infinity.
        if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out double time) || !double.IsFinite(time))
            throw new LevelTableException($"{Where("time")} must be a finite number of seconds");
        lv.time = (float)time;
        int mode = Int("swapModeLv");

        CheckSide(lv.row, Where("row"));
        CheckSide(lv.col, Where("col"));
        // In 64 bits: two sides just under the int range must not wrap to a small product.
        long cells = (long)lv.row * lv.col;
        if (cells % 2 != 0)
            throw new LevelTableException($"{Where("col")}: a board of {lv.row} x {lv.col} has an odd number of cells");
        if (cells > MaxCells)
            throw new LevelTableException($"{Where("row")}: a board of {lv.row} x {lv.col} has {cells} cells, more than {MaxCells}");
        if (lv.maxItem < 1 || lv.maxItem > tilePictures)
            throw new LevelTableException($"{Where("maxItem")} must be between 1 and {tilePictures} (is {lv.maxItem})");
        double full = time + 100.0;
        if (full < MinFullTime)
            throw new LevelTableException(string.Create(CultureInfo.InvariantCulture, $"{Where("time")} leaves no time to play: time + 100 is {full:G4} s, under {MinFullTime} s"));
        if (full > MaxFullTime)
            throw new LevelTableException(string.Create(CultureInfo.InvariantCulture, $"{Where("time")} makes a level that never ends: time + 100 is {full:G4} s, more than one day ({MaxFullTime} s)"));
        if (mode < 0 || mode > 7) throw new LevelTableException($"{Where("swapModeLv")} must be 0 to 7 (is {mode})");
        lv.swapModeLv = (GameController.SWAP_GAME_MODE)mode;
        return lv;
    }
}
