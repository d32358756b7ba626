using System.Globalization;
using System.Runtime.InteropServices;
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
    public static PreferenceStore Open(string directory, string fileName = FileName, PreferenceStore? reportsWith = null)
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
        RemoveStaleTempFiles(directory, fileName);
        store.Load();
        if (!store.readOnly && WriteProbe(directory, fileName) is { } problem) store.ReportSaveProblem(problem);
        return store;
    }

    /// <summary>True when the file on disk is left alone this session (it could not be read,
    /// or not moved aside); values then live in memory only.</summary>
    public bool IsReadOnly => readOnly;

    /// <summary>Leaves the file as it is from now on: values live in memory only and a flush
    /// says nothing, the caller having said why (another copy of the app may own the folder).</summary>
    public void KeepInMemoryOnly()
    {
        readOnly = true;
        readOnlyReported = true;
    }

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
        var probe = Path.Combine(directory, $".{fileName}.{Environment.ProcessId}.tmp");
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
    private static string FolderCannotBeMade(string directory, Exception e) => $"the folder {directory} cannot be made ({Plain(e)})";

    private static string FolderCannotBeWritten(string directory, Exception e) => $"the folder {directory} cannot be written ({Plain(e)})";

    /// <summary>One line per cause: a save that fails like the one before says nothing more.</summary>
    private void ReportSaveProblem(string cause)
    {
        if (cause == saveProblem) return;
        if (saveProblem is not null) reports.Active.Remove(saveProblem);
        saveProblem = cause;
        if (reports.Active.Add(cause)) Log.Write($"progress will not be kept: {cause}");
    }

    /// <summary>An exception's message without the path .NET appends (the line names it already).</summary>
    private static string Plain(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        var m = e.Message;
        int cut = m.IndexOf(" : '", StringComparison.Ordinal);
        return (cut > 0 ? m[..cut] : m).TrimEnd('.');
    }

    /// <summary>A key name as a log line shows it: quoted, and cut short when a damaged file
    /// made it long.</summary>
    private static string Quote(string key) => "\"" + (key.Length <= 60 ? key : key[..60] + "...") + "\"";

    /// <summary>A key that holds another type than asked for gives the default, said once.</summary>
    private void WrongType(string key, Kind held, string wanted, string usedDefault)
    {
        if (!wrongTypeReported.Add(key)) return;
        string what = held switch { Kind.Int => "an integer", Kind.Float => "a float", _ => "a string" };
        Log.Write($"{key} holds {what}, not {wanted}; using the default {usedDefault}");
    }

    // A flush killed half-way leaves its temp file; the real file is whole either way. A temp
    // file of a process still running is its flush under way (a tool reading the folder beside
    // the game, say): taking it away would make that flush fail.
    private static void RemoveStaleTempFiles(string directory, string fileName)
    {
        foreach (var tmp in Directory.EnumerateFiles(directory, "." + fileName + ".*.tmp"))
        {
            if (WriterStillRuns(Path.GetFileName(tmp), fileName)) continue;
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool WriterStillRuns(string tempName, string fileName)
    {
        var pidText = tempName.AsSpan(fileName.Length + 2, tempName.Length - fileName.Length - 2 - ".tmp".Length);
        if (!int.TryParse(pidText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) ||
            pid == Environment.ProcessId) return false;
        try
        {
            using var writer = System.Diagnostics.Process.GetProcessById(pid);
            return !writer.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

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
        var tmp = Path.Combine(dir, $".{fileName}.{Environment.ProcessId}.tmp");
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
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportSaveProblem(FolderCannotBeWritten(dir, e));
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
        try
        {
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportSaveProblem($"{path} cannot be replaced ({Plain(e)})");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
        SyncDirectory(dir);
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
        if (kind.What == FileKind.Type.Missing) return;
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
                notAFile = Plain(e);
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
        try
        {
            Parse(bytes);
        }
        catch (StoreFormatException e)
        {
            values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                Log.Write($"preference file {path} is unreadable: {e.Message}; kept as {aside}, starting from defaults");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                readOnly = true;
                Log.Write($"preference file {path} is unreadable: {e.Message}; it could not be moved aside ({Plain(moveError)}), so it is left untouched and the game starts from defaults");
            }
        }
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

    private void Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            // Lines and columns are counted from 1 here, as an editor shows them.
            if (e.LineNumber is not long line || e.BytePositionInLine is not long col)
                throw new StoreFormatException("it is not valid JSON");
            int lastBreak = Array.LastIndexOf(bytes, (byte)'\n');
            bool atEnd = line == bytes.Count(b => b == (byte)'\n') && col == bytes.Length - lastBreak - 1;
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
            try
            {
                foreach (var prop in list.EnumerateObject())
                    read[prop.Name] = ReadEntry(prop.Name, prop.Value);
            }
            catch (InvalidOperationException)
            {
                // An escaped half of a surrogate pair: valid JSON, but no text.
                throw new StoreFormatException("it holds a name or text that is not valid Unicode");
            }
            values.Clear();
            foreach (var kv in read) values[kv.Key] = kv.Value;
        }
    }

    private static Entry ReadEntry(string key, JsonElement entry)
    {
        string name = Quote(key);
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

    private void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            if (fsync(fd) != 0 && !syncReported)
            {
                syncReported = true;
                Log.Write($"preference folder {dir} cannot be synced (error {Marshal.GetLastPInvokeError()}); saves are in place but may not survive a power cut");
            }
            // Closing a read-only descriptor has nothing left to write; a failure loses nothing.
            _ = close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The rename is already atomic; the folder sync only makes it durable sooner.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
