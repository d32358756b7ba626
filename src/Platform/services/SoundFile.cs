namespace Platform.Services;

/// <summary>
/// Reads a sound file for a sound library: through <see cref="CheckedFile"/> (a plain file within
/// <see cref="Limit"/>, so a named pipe never blocks and /dev/zero is never read), then its header
/// checked by <see cref="WavHeader"/> or <see cref="OggHeader"/>. The library is given the bytes,
/// never the path, so what it decodes is what was checked.
/// </summary>
public static class SoundFile
{
    /// <summary>The most a sound file may hold (more than thirty seconds of any WAV the game
    /// plays at CD quality, and minutes of Ogg Vorbis music).</summary>
    public const long Limit = 16L * 1024 * 1024;

    /// <summary>The checked bytes of <paramref name="path"/>, or null with
    /// <paramref name="problem"/> saying why, worded to follow the file's name ("is a named pipe,
    /// not a file", "cannot be loaded: its data chunk claims 4 GB, but the file holds 4 KB").</summary>
    public static byte[]? Read(string path, out string problem)
    {
        Func<byte[], string?>? check = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" => bytes => WavHeader.Check(bytes),
            ".ogg" => bytes => OggHeader.Check(bytes),
            _ => null,
        };
        if (check is null)
        {
            problem = "cannot be loaded: the game plays only .wav and .ogg sounds";
            return null;
        }
        var read = CheckedFile.Read(path, Limit, out var unreadable);
        if (read is null)
        {
            // "it is missing" and its like follow the name as they are; other reasons are causes.
            problem = unreadable.StartsWith("it ", StringComparison.Ordinal) ? unreadable[3..] : "cannot be read: " + unreadable;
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
