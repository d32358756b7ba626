using System.Diagnostics;

namespace Critterbolt.Fuzz;

/// <summary>
/// The folder one input runs in: the game (shared, or a copy of its own once its content is
/// damaged), a data folder holding the saved game set up before the run, the log's folder and a
/// home. Every damaged file is planted through here, so a content file is never written through
/// one of the copy's hard links into the build under test.
/// </summary>
internal sealed class Sandbox : IDisposable
{
    private readonly GameBuild build;
    private readonly Dictionary<string, byte[]> kept = new(StringComparer.Ordinal);
    private string? ownGame;

    public Sandbox(string root, GameBuild build, byte[] savedGame)
    {
        this.build = build;
        Root = root;
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Home);
        File.WriteAllBytes(Path.Combine(Data, "prefs.json"), savedGame);
        kept[Path.Combine(Data, "prefs.json")] = savedGame;
    }

    public string Root { get; }
    public string Data => Path.Combine(Root, "data");
    public string State => Path.Combine(Root, "state");
    public string LogFile => Path.Combine(State, "critterbolt", "critterbolt.log");
    public string Home => Path.Combine(Root, "home");
    public string XdgData => Path.Combine(Root, "xdg-data");

    /// <summary>The folder the game runs from.</summary>
    public string Game => ownGame ?? build.Folder;

    /// <summary>The files of the save that must still be there after the run (or moved aside whole).</summary>
    public IReadOnlyDictionary<string, byte[]> Kept => kept;

    /// <summary>A file of the game's content folder in this input's own copy of the game.</summary>
    public string Content(string relative)
    {
        if (ownGame is null)
        {
            ownGame = Path.Combine(Root, "game");
            // Hard links: a copy costs nothing, and every planting removes the link first.
            Tool.Run("cp", "-al", build.Folder, ownGame);
        }
        return Path.Combine(ownGame, "content", relative);
    }

    /// <summary>A path with {root}, {data}, {state}, {home} and {game} filled in.</summary>
    public string Fill(string text) => text
        .Replace("{root}", Root, StringComparison.Ordinal)
        .Replace("{data}", Data, StringComparison.Ordinal)
        .Replace("{state}", State, StringComparison.Ordinal)
        .Replace("{home}", Home, StringComparison.Ordinal)
        .Replace("{game}", Game, StringComparison.Ordinal);

    /// <summary>A file outside the save that must come through the run untouched too.</summary>
    public void Keep(string path) => kept[path] = File.ReadAllBytes(path);

    /// <summary>Moves the saved game into another folder, for inputs that replace the data folder itself.</summary>
    public void MoveSaveTo(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (path, bytes) in kept.Where(k => Path.GetDirectoryName(k.Key) == Data).ToList())
        {
            var to = Path.Combine(folder, Path.GetFileName(path));
            File.Move(path, to);
            kept.Remove(path);
            kept[to] = bytes;
        }
    }

    public void Bytes(string path, byte[] bytes)
    {
        Clear(path);
        File.WriteAllBytes(path, bytes);
        if (IsSave(path)) kept[path] = bytes;
    }

    public void Text(string path, string text) => Bytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A large file made once, linked in (the game only reads it).</summary>
    public void HardLink(string path, string existing)
    {
        Clear(path);
        Tool.Run("ln", existing, path);
    }

    public void Fifo(string path)
    {
        Clear(path);
        Native.MakeFifo(path);
    }

    public void Link(string path, string target)
    {
        Clear(path);
        File.CreateSymbolicLink(path, target);
    }

    public void Folder(string path)
    {
        Clear(path);
        Directory.CreateDirectory(path);
    }

    /// <summary>A file of this size that takes no disk: a hole, read as zeros.</summary>
    public void Sparse(string path, long size)
    {
        Clear(path);
        using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        f.SetLength(size);
    }

    public void Missing(string path) => Clear(path);

    /// <summary>A file or folder nobody but root may read or enter (the file is a copy of its own first).</summary>
    public void Locked(string path)
    {
        if (File.Exists(path) && !Directory.Exists(path)) Bytes(path, File.ReadAllBytes(path));
        File.SetUnixFileMode(path, UnixFileMode.None);
    }

    /// <summary>Moves the whole sandbox to the user nobody, for a run that must not have root's rights.</summary>
    public void GiveToNobody()
    {
        // Never the game's copy: its hard links are the build's own files.
        foreach (var entry in Directory.EnumerateFileSystemEntries(Root).Where(e => Path.GetFileName(e) != "game"))
            Tool.Run("chown", "-R", "-h", "65534:65534", "--", entry);
        Tool.Run("chown", "65534:65534", Root);
        Tool.Run("chmod", "755", Root);
    }

    private void Clear(string path)
    {
        kept.Remove(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null || (info.Exists && !info.Attributes.HasFlag(FileAttributes.Directory))) info.Delete();
        else if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    private bool IsSave(string path) =>
        Path.GetDirectoryName(path) == Data && Path.GetFileName(path) is "prefs.json" or "records.json" or "settings.json";

    public void Dispose()
    {
        // A folder of mode 000 would stop the removal. Not the game's copy: chmod of a hard link
        // is chmod of the build's file.
        foreach (var entry in Directory.EnumerateFileSystemEntries(Root).Where(e => Path.GetFileName(e) != "game" && new FileInfo(e).LinkTarget is null))
            Tool.Run("chmod", "-R", "u+rwX", "--", entry);
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Small programs the tool calls to set a sandbox up.</summary>
internal static class Tool
{
    public static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && program != "chmod") throw new IOException($"{program} {string.Join(' ', args)}: {err.Result}");
    }
}
