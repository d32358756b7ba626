using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Platform;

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

    private PreferenceStore(string? path) => this.path = path;

    /// <summary>The file behind the store, or null for a store kept in memory only.</summary>
    public string? FilePath => path;

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens (or starts) the store file in <paramref name="directory"/>.</summary>
    public static PreferenceStore Open(string directory)
    {
        var store = new PreferenceStore(Path.Combine(directory, FileName));
        try
        {
            Directory.CreateDirectory(directory);
            RemoveStaleTempFiles(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Play goes on; each save says why it could not be written.
            Log.Write($"preference folder {directory} cannot be used ({e.Message}); starting from defaults");
            return store;
        }
        store.Load();
        return store;
    }

    /// <summary>True when the file on disk is left alone this session (it could not be read,
    /// or not moved aside); values then live in memory only.</summary>
    public bool IsReadOnly => readOnly;

    private bool readOnly;
    private bool readOnlyReported;
    private bool syncReported;

    // A flush killed half-way leaves its temp file; the real file is whole either way.
    private static void RemoveStaleTempFiles(string directory)
    {
        foreach (var tmp in Directory.EnumerateFiles(directory, "." + FileName + ".*.tmp"))
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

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
        var tmp = Path.Combine(dir, $".{FileName}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            SyncDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"preferences could not be saved to {path}: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not broken: the file may hold a player's progress, so it is never
            // overwritten this session.
            readOnly = true;
            Log.Write($"preference file {path} cannot be read ({e.Message}); starting from defaults and leaving it untouched");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException
                                       or InvalidOperationException or DecoderFallbackException)
        {
            values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                Log.Write($"preference file {path} is unreadable ({e.Message}); kept as {aside}, starting from defaults");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                readOnly = true;
                Log.Write($"preference file {path} is unreadable ({e.Message}) and could not be moved aside ({moveError.Message}); starting from defaults and leaving it untouched");
            }
        }
    }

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
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var list) ||
            list.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no values object");
        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var prop in list.EnumerateObject())
        {
            if (prop.Value.ValueKind != JsonValueKind.Object ||
                !prop.Value.TryGetProperty("type", out var typeElement) ||
                !prop.Value.TryGetProperty("value", out var v))
                throw new InvalidDataException($"entry {prop.Name} has no type and value");
            var type = typeElement.GetString();
            read[prop.Name] = type switch
            {
                "int" => new Entry(Kind.Int, v.GetInt32(), 0, null),
                "float" => new Entry(Kind.Float, 0, float.Parse(v.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture), null),
                "string" => new Entry(Kind.String, 0, 0, v.GetString() ?? throw new InvalidDataException("null string")),
                _ => throw new InvalidDataException($"unknown type {type}"),
            };
        }
        values.Clear();
        foreach (var kv in read) values[kv.Key] = kv.Value;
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
