/*
 * Gives each test a folder with a GUID in its name, so tests running side by side never share
 * files; a using declaration ties its removal to the end of the test.
 */
using Platform.Services;

namespace Platform.Tests;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The Path initialiser runs before this body, so the name is already set.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "critterbolt-tests-" + Guid.NewGuid().ToString("N"));

    public string StoreFile => System.IO.Path.Combine(Path, PreferenceStore.FileName);

    public void Dispose()
    {
        // A folder that cannot be deleted, say because a file in it is still open, is left behind
        // rather than failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
