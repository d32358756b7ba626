namespace Platform.Services;

/// <summary>
/// Reads a sound file for a sound library: through <see cref="CheckedFile"/> (a plain file within
/// its kind's limit, so a named pipe never blocks and /dev/zero is never read), then its header
/// checked by <see cref="WavHeader"/> or <see cref="OggHeader"/>. The library is given the bytes,
/// never the path, so what it decodes is what was checked.
/// </summary>
public static class SoundFile
{
    /// <summary>The most a WAV may hold: over 45 s of CD-quality stereo, though it may last
    /// only <see cref="WavHeader.MaxSeconds"/>. It is decoded whole, the file and its samples
    /// in memory at once.</summary>
    public const long WavLimit = 8L * 1024 * 1024;

    /// <summary>The most an Ogg Vorbis file may hold: half an hour of music at 70 kbit/s. It is
    /// held in memory while it streams.</summary>
    public const long OggLimit = 16L * 1024 * 1024;

    /// <summary>The checked bytes of <paramref name="path"/>, or null with
    /// <paramref name="problem"/> saying why, worded to follow the file's name ("is a named pipe,
    /// not a file", "cannot be loaded: its data chunk claims 4 GB, but the file holds 4 KB").</summary>
    public static byte[]? Read(string path, out string problem)
    {
        (Func<byte[], string?> Check, long Limit)? kind = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" => (bytes => WavHeader.Check(bytes), WavLimit),
            ".ogg" => (bytes => OggHeader.Check(bytes), OggLimit),
            _ => null,
        };
        if (kind is not var (check, limit))
        {
            problem = "cannot be loaded: the game plays only .wav and .ogg sounds";
            return null;
        }
        var read = CheckedFile.Read(path, limit, out var unreadable);
        if (read is null)
        {
            problem = CheckedFile.AfterName(unreadable);
            return null;
        }
        if (check(read) is { } bad)
        {
            problem = "cannot be loaded: " + bad;
            return null;
        }
        problem = "";
        return read;
    }
}
