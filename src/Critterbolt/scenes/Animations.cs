using System.Text;
using Platform.Skeletal;
using Platform.Core;
using Platform.Services;

namespace Critterbolt;

/// <summary>
/// The skeletal animations in content/animations/*.json, read and checked once when the game
/// starts. A file that cannot be used is named in one log line and left out; whatever would
/// have played it shows nothing.
/// </summary>
public static class Animations
{
    private static string? loadedFrom;
    private static Dictionary<string, SkeletonData> files = new(StringComparer.Ordinal);

    /// <summary>The most bytes one file may hold: the largest the game ships is 84 KB.</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>Reads the folder unless it was read already.</summary>
    public static void EnsureLoaded()
    {
        var dir = Content.PathOf("animations");
        if (loadedFrom == dir) return;
        files = Load(dir);
        loadedFrom = dir;
    }

    /// <summary>Every usable file of <paramref name="dir"/> by its name without ".json".</summary>
    public static Dictionary<string, SkeletonData> Load(string dir)
    {
        var result = new Dictionary<string, SkeletonData>(StringComparer.Ordinal);
        if (!Directory.Exists(dir))
        {
            Log.Write($"animation folder {dir} is missing; effects and panels play without animation");
            return result;
        }
        // Every entry by its name, not files only: a folder (or a pipe) named like one of the
        // files is said, where skipping it would leave its effect missing without a word.
        var paths = Directory.GetFileSystemEntries(dir, "*.json");
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var name = Path.GetFileName(path);
            var json = CheckedFile.ReadText(path, MaxFileBytes, out var unreadable);
            if (json is null)
            {
                Log.Write($"animation file {path} {CheckedFile.AfterName(unreadable)}; it is skipped");
                continue;
            }
            var data = SkeletonJson.TryRead(name, json, Picture, out var problem);
            if (data is null) Log.Write($"{problem}; it is skipped");
            else result[Path.GetFileNameWithoutExtension(name)] = data;
        }
        return result;
    }

    public static SkeletonData? Skeleton(string file)
    {
        EnsureLoaded();
        return files.GetValueOrDefault(file);
    }

    /// <summary>An animation of a file; null (logged when the file itself was fine) when absent.</summary>
    public static SkeletalAnimation? Find(string file, string animation)
    {
        var data = Skeleton(file);
        if (data is null) return null;
        var found = data.FindAnimation(animation);
        if (found is null) Log.Write($"animation file {file}.json has no animation '{animation}'");
        return found;
    }

    // Images are named by content path; one that is not there fails its file.
    private static Sprite? Picture(string path) => File.Exists(Content.PathOf(path)) ? Content.Sprite(path) : null;
}
