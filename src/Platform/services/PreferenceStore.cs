using System.Globalization;
using System.Text.Json;

namespace Platform.Services;

/// <summary>
/// Integers, 32-bit floats and strings by key. Each key keeps the type it was written with:
/// asking for another type gives the default. Values live in memory; <see cref="Flush"/>
/// writes the whole store atomically (temp file in the same folder, fsync, rename, fsync of
/// the folder), so a crash leaves either the old file or the new one. A file that fails to
/// parse is moved aside, logged, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly string fileName;

    /// <summary>The save problems being reported, shared by stores of one folder so a cause they
    /// all meet (a folder that cannot be written) is said once, not once per file.</summary>
    private sealed class Reports
    {
        public readonly HashSet<string> Active = new(StringComparer.Ordinal);
    }

    private readonly Reports reports;

    private PreferenceStore(string? path, string fileName, Reports? reports = null)
    {
        this.path = path;
        this.fileName = fileName;
        this.reports = reports ?? new Reports();
    }

    /// <summary>The file behind the store, or null for a store kept in memory only.</summary>
    public string? FilePath => path;

    public static PreferenceStore InMemory() => new(null, FileName);

    /// <summary>Opens (or starts) the store file in <paramref name="directory"/>: the preferences,
    /// or another file of the same kind (a game keeps other things apart from its preferences
    /// this way, each written as safely). The name is a plain file name.</summary>
    /// <param name="reportsWith">A store of the same folder whose save problems this one shares:
    /// a cause either has reported is not reported again by the other.</param>
    /// <remarks>With <paramref name="keepInMemory"/> the folder is left exactly as found (another
    /// copy of the app may own it, the caller having said so): a damaged file is neither moved
    /// aside nor rewritten, stale temporary files stay, and values live in memory only.</remarks>
    public static PreferenceStore Open(string directory, string fileName = FileName, PreferenceStore? reportsWith = null,
                                       bool keepInMemory = false)
    {
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName) || fileName.StartsWith('.'))
            throw new ArgumentException($"\"{fileName}\" is not a plain file name", nameof(fileName));
        var store = new PreferenceStore(Path.Combine(directory, fileName), fileName, reportsWith?.reports);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Play goes on from defaults; saving is tried again at every flush, quietly
            // unless the cause changes.
            store.ReportSaveProblem(FolderCannotBeMade(directory, e));
            return store;
        }
        if (AtomicFile.CannotEnter(directory) is { } shut)
        {
            // Its file, if there is one, cannot even be looked at: it is never replaced this
            // session, and the one line says why for every store of the folder.
            store.readOnly = store.readOnlyReported = true;
            store.ReportSaveProblem(shut);
            return store;
        }
        if (keepInMemory) store.readOnly = store.readOnlyReported = true;
        else AtomicFile.RemoveStaleTempFiles(directory, fileName);
        store.Load();
        if (!store.readOnly && WriteProbe(directory, fileName) is { } problem) store.ReportSaveProblem(problem);
        return store;
    }

    /// <summary>True when the file on disk is left alone this session (it could not be read,
    /// or not moved aside); values then live in memory only.</summary>
    public bool IsReadOnly => readOnly;

    private bool readOnly;
    private bool readOnlyReported;
    private bool syncReported;

    /// <summary>Why the last save failed, as reported; null while saving works.</summary>
    private string? saveProblem;

    /// <summary>Keys already reported as holding another type than asked for.</summary>
    private readonly HashSet<string> wrongTypeReported = new(StringComparer.Ordinal);

    /// <summary>A store file larger than this is not a store (a game's is a few kilobytes): it is
    /// not read, so a huge file cannot eat the memory, and a store never writes one.</summary>
    public const int MaxFileSize = 16 << 20;

    /// <summary>Whether a file can be made in the folder, tried with a file of one byte: a
    /// read-only or full disk shows here, before a player's first save is lost to it.</summary>
    private static string? WriteProbe(string directory, string fileName)
    {
        var probe = AtomicFile.TempPath(Path.Combine(directory, fileName));
        try
        {
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.WriteByte((byte)'{');
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(probe); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return FolderCannotBeWritten(directory, e);
        }
    }

    // The same cause in the same words wherever it shows, so it is reported once.
    private static string FolderCannotBeMade(string directory, Exception e) =>
        $"the folder {directory} cannot be made ({CheckedFile.InTheWay(directory) ?? CheckedFile.Reason(e)})";

    private static string FolderCannotBeWritten(string directory, Exception e) => $"the folder {directory} cannot be written ({CheckedFile.Reason(e)})";

    /// <summary>One line per cause: a save that fails like the one before says nothing more.</summary>
    private void ReportSaveProblem(string cause)
    {
        if (cause == saveProblem) return;
        if (saveProblem is not null) reports.Active.Remove(saveProblem);
        saveProblem = cause;
        if (reports.Active.Add(cause)) Log.Write($"progress will not be kept: {cause}");
    }

    /// <summary>A key name as a log line shows it: quoted, and cut short when a damaged file
    /// made it long.</summary>
    private static string Quote(string key) => "\"" + (key.Length <= 60 ? key : key[..60] + "...") + "\"";

    /// <summary>A key that holds another type than asked for gives the default, said once.</summary>
    private void WrongType(string key, Kind held, string wanted, string usedDefault)
    {
        if (!wrongTypeReported.Add(key)) return;
        string what = held switch { Kind.Int => "an integer", Kind.Float => "a float", _ => "a string" };
        Log.Write($"{key}{About(key)} holds {what}, not {wanted}; using the default {usedDefault}");
    }

    /// <summary>For a log line naming <paramref name="key"/>: what the game says it holds and the
    /// file it is kept in, " (the saved level, in /home/ann/.local/share/critterbolt/prefs.json)".
    /// Empty for a key the game has not described, and for a store kept in memory only (there
    /// is no file to look in).</summary>
    public string About(string key) =>
        path is not null && StoreKeys.MeaningOf(key) is { } meaning ? $" ({meaning}, in {path})" : "";

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Every key held, in no set order.</summary>
    public IEnumerable<string> Keys => values.Keys;

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == Kind.Int) return e.Int;
        WrongType(key, e.Kind, "an integer", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == Kind.Float) return e.Float;
        WrongType(key, e.Kind, "a float", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <summary>The string under a key; false when there is none or (said once) the key holds
    /// another type.</summary>
    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (!values.TryGetValue(key, out var e)) return false;
        if (e.Kind == Kind.String)
        {
            value = e.Text!;
            return true;
        }
        WrongType(key, e.Kind, "a string", "of none");
        return false;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == Kind.String) return e.Text!;
        WrongType(key, e.Kind, "a string", "\"" + defaultValue + "\"");
        return defaultValue;
    }

    public void SetInt(string key, int value) => values[key] = new Entry(Kind.Int, value, 0, null);

    public void SetFloat(string key, float value) => values[key] = new Entry(Kind.Float, 0, value, null);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        values[key] = new Entry(Kind.String, 0, 0, value);
    }

    /// <summary>Writes every value to disk; a failure is logged and the values stay in memory.</summary>
    public bool Flush()
    {
        if (path is null) return true;
        if (readOnly)
        {
            if (!readOnlyReported) Log.Write($"preferences are kept in memory only: {path} is left as it was found");
            readOnlyReported = true;
            return false;
        }
        var dir = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportSaveProblem(FolderCannotBeMade(dir, e));
            return false;
        }
        var bytes = Serialize();
        if (bytes.Length > MaxFileSize)
        {
            // The next start would refuse the file: the one on disk is kept instead.
            ReportSaveProblem($"{path} cannot be saved: its values take {bytes.Length} bytes, more than {MaxFileSize}");
            return false;
        }
        var outcome = AtomicFile.Replace(path, bytes);
        switch (outcome.Failed)
        {
            case AtomicFile.Step.Writing:
                ReportSaveProblem(FolderCannotBeWritten(dir, outcome.Error!));
                return false;
            case AtomicFile.Step.Renaming:
                ReportSaveProblem($"{path} cannot be replaced ({CheckedFile.Reason(outcome.Error!)})");
                return false;
        }
        if (outcome.SyncError != 0 && !syncReported)
        {
            syncReported = true;
            Log.Write($"preference folder {dir} cannot be synced ({CheckedFile.SystemError(outcome.SyncError)}); saves are in place but may not survive a power cut");
        }
        if (saveProblem is not null)
        {
            reports.Active.Remove(saveProblem);
            Log.Write($"progress is kept again in {path}");
        }
        saveProblem = null;
        return true;
    }

    private void Load()
    {
        if (path is null) return;
        var kind = FileKind.Of(path);
        if (kind.What == FileKind.Type.Missing)
        {
            // A save renames its file over the link: the link goes, whatever it led to is not written.
            if (FileKind.DanglingLink(path) is { } dangling)
                Log.Write($"preference file {path} is {dangling}; starting from defaults, and a save puts a file in the link's place");
            return;
        }
        string? notAFile = kind.What switch
        {
            FileKind.Type.Regular when kind.Size > MaxFileSize => $"it holds {kind.Size} bytes, more than the {MaxFileSize} a store file may have",
            FileKind.Type.Regular or FileKind.Type.Unknown => null,
            _ => $"it is {kind.Description}, not a file",
        };
        byte[]? bytes = null;
        if (notAFile is null)
        {
            try
            {
                bytes = ReadAtMost(path, MaxFileSize);
                if (bytes is null) notAFile = $"it holds more than the {MaxFileSize} bytes a store file may have";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                notAFile = CheckedFile.Reason(e);
            }
        }
        if (bytes is null)
        {
            // Unreadable is not broken: the file may hold a player's progress, so it is never
            // overwritten this session.
            readOnly = true;
            Log.Write($"preference file {path} cannot be read ({notAFile}); starting from defaults and leaving it untouched");
            return;
        }
        int skipped;
        string problem;
        try
        {
            (skipped, problem) = Parse(bytes);
        }
        catch (StoreFormatException e)
        {
            values.Clear();
            if (readOnly)
            {
                Log.Write($"preference file {path} is unreadable: {e.Message}; it is left untouched and the game starts from defaults");
                return;
            }
            var aside = AsidePath();
            try
            {
                File.Move(path, aside);
                Log.Write($"preference file {path} is unreadable: {e.Message}; kept as {aside}, starting from defaults");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                readOnly = true;
                Log.Write($"preference file {path} is unreadable: {e.Message}; it could not be moved aside ({CheckedFile.Reason(moveError)}), so it is left untouched and the game starts from defaults");
            }
            return;
        }
        if (skipped > 0 && readOnly)
            Log.Write($"preference file {path} has a value that cannot be used: {problem}; that key starts from its default and the other values are kept in memory; the file is left untouched");
        else if (skipped > 0) KeepTheRest(bytes, problem);
    }

    private string AsidePath() => path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);

    /// <summary>Some entries could not be used, the rest were read: those keys alone fall back to
    /// their defaults. The file as found is copied aside first (nothing a player had is lost),
    /// then replaced by the values kept.</summary>
    private void KeepTheRest(byte[] found, string problem)
    {
        var aside = AsidePath();
        string kept = $"the other {values.Count} {(values.Count == 1 ? "value is" : "values are")} kept";
        try
        {
            using (var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(found);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(aside); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            // Without its copy the file is not replaced: this session keeps its values in memory.
            readOnly = true;
            Log.Write($"preference file {path} has a value that cannot be used: {problem}; that key starts from its default and {kept}, but no copy could be made ({CheckedFile.Reason(e)}), so the file is left untouched");
            return;
        }
        Log.Write($"preference file {path} has a value that cannot be used: {problem}; that key starts from its default and {kept}; the file as found is kept as {aside}");
        Flush();
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="limit"/>
    /// (it may have grown since it was looked at).</summary>
    private static byte[]? ReadAtMost(string file, int limit)
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(limit + 1L, Math.Max(fs.Length, 0) + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit) return null;
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total > limit ? null : buffer[..total];
    }

    /// <summary>What is wrong with a store file, in words a player can follow.</summary>
    private sealed class StoreFormatException(string message) : Exception(message);

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        // The exact bits, so a value comes back as it was written (NaN included).
                        w.WriteString("value", e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads the file's values: how many entries could not be used (their keys are
    /// left out) and what was wrong, with the first. A file with nothing usable in it throws.</summary>
    private (int Skipped, string Problem) Parse(byte[] bytes)
    {
        // A byte-order mark an editor may have put first is no part of the JSON.
        int bom = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.AsMemory(bom));
        }
        catch (JsonException e)
        {
            // Lines and columns are counted from 1 here, as an editor shows them.
            if (e.LineNumber is not long line || e.BytePositionInLine is not long col)
                throw new StoreFormatException("it is not valid JSON");
            int lastBreak = Array.LastIndexOf(bytes, (byte)'\n');
            bool atEnd = line == bytes.Count(b => b == (byte)'\n') && col + (line == 0 ? bom : 0) == bytes.Length - lastBreak - 1;
            throw new StoreFormatException(atEnd
                ? $"it is cut short: it ends at line {line + 1}, column {col + 1} before its JSON is complete"
                : $"it is not valid JSON at line {line + 1}, column {col + 1}");
        }
        catch (ArgumentException)
        {
            throw new StoreFormatException("it is not text");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var list) ||
                list.ValueKind != JsonValueKind.Object)
                throw new StoreFormatException("it has no \"values\" object");
            var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
            int skipped = 0;
            string first = "";
            foreach (var prop in list.EnumerateObject())
            {
                string? problem;
                try
                {
                    read[prop.Name] = ReadEntry(prop.Name, prop.Value);
                    continue;
                }
                catch (StoreFormatException e)
                {
                    problem = e.Message;
                }
                catch (InvalidOperationException)
                {
                    // An escaped half of a surrogate pair: valid JSON, but no text.
                    problem = NameOf(prop) is { } name
                        ? $"the entry {Quote(name)} holds a text that is not valid Unicode"
                        : "it holds a name that is not valid Unicode";
                }
                if (skipped++ == 0) first = problem;
            }
            if (skipped > 1) first += $" (and {skipped - 1} other entries that cannot be used either)";
            if (skipped > 0 && read.Count == 0) throw new StoreFormatException(first);
            values.Clear();
            foreach (var kv in read) values[kv.Key] = kv.Value;
            return (skipped, first);
        }
    }

    private static string? NameOf(JsonProperty prop)
    {
        try
        {
            return prop.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static Entry ReadEntry(string key, JsonElement entry)
    {
        string name = Quote(key) + (StoreKeys.MeaningOf(key) is { } meaning ? $" ({meaning})" : "");
        if (entry.ValueKind != JsonValueKind.Object ||
            !entry.TryGetProperty("type", out var typeElement) ||
            !entry.TryGetProperty("value", out var v))
            throw new StoreFormatException($"the entry {name} has no type and value");
        if (typeElement.ValueKind != JsonValueKind.String)
            throw new StoreFormatException($"the entry {name} has a type that is not a name");
        switch (typeElement.GetString())
        {
            case "int":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
                    throw new StoreFormatException($"the entry {name} is an integer but holds no 32-bit whole number");
                return new Entry(Kind.Int, i, 0, null);
            case "float":
                if (v.ValueKind != JsonValueKind.String ||
                    !float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                    throw new StoreFormatException($"the entry {name} is a float but holds no number written as text");
                return new Entry(Kind.Float, 0, f, null);
            case "string":
                if (v.ValueKind != JsonValueKind.String)
                    throw new StoreFormatException($"the entry {name} is a string but holds no text");
                return new Entry(Kind.String, 0, 0, v.GetString());
            case var other:
                throw new StoreFormatException($"the entry {name} has the unknown type {Quote(other ?? "")}");
        }
    }
}
