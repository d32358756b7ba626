using System.Text.Json;

namespace Critterbolt;

/// <summary>A level table that cannot be played; the message names the file, row and field.</summary>
public sealed class LevelTableException(string message) : Exception(message);

/// <summary>Reads and checks content/levels.json.</summary>
public static class LevelTable
{
    /// <summary>Loads the table; throws <see cref="LevelTableException"/> with a message a person can act on.</summary>
    public static Level[] Load(string path, int tilePictures)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new LevelTableException($"level table {path} is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelTableException($"level table {path} cannot be read: {e.Message}");
        }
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
            throw new LevelTableException($"level table {source} is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("levels", out var rows) || rows.ValueKind != JsonValueKind.Array)
                throw new LevelTableException($"level table {source} has no \"levels\" list");
            var list = new List<Level>();
            int n = 0;
            foreach (var r in rows.EnumerateArray())
            {
                n++;
                list.Add(ReadRow(r, source, n, tilePictures));
            }
            if (list.Count == 0) throw new LevelTableException($"level table {source} has no levels");
            return list.ToArray();
        }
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
        if (t.ValueKind != JsonValueKind.Number || !t.TryGetSingle(out float time) || !float.IsFinite(time))
            throw new LevelTableException($"{Where("time")} must be a number");
        lv.time = time;
        int mode = Int("swapModeLv");

        if (lv.row < 1) throw new LevelTableException($"{Where("row")} must be at least 1 (is {lv.row})");
        if (lv.col < 1) throw new LevelTableException($"{Where("col")} must be at least 1 (is {lv.col})");
        if ((long)lv.row * lv.col % 2 != 0)
            throw new LevelTableException($"{Where("col")}: a board of {lv.row} x {lv.col} has an odd number of cells");
        if (lv.row * lv.col > 400)
            throw new LevelTableException($"{Where("row")}: a board of {lv.row} x {lv.col} is too large to show");
        if (lv.maxItem < 1 || lv.maxItem > tilePictures)
            throw new LevelTableException($"{Where("maxItem")} must be between 1 and {tilePictures} (is {lv.maxItem})");
        if (lv.time + 100f <= 0f)
            throw new LevelTableException($"{Where("time")} leaves no time to play (time + 100 is {lv.time + 100f})");
        if (mode < 0 || mode > 7) throw new LevelTableException($"{Where("swapModeLv")} must be 0 to 7 (is {mode})");
        lv.swapModeLv = (GameController.SWAP_GAME_MODE)mode;
        return lv;
    }
}
