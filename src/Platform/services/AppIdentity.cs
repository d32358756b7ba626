namespace Platform.Services;

/// <summary>
/// Who the app is, given by the program: the name a player sees, the package identifier of its
/// store listing, and the folder name its data and log live under.
/// </summary>
public sealed record AppIdentity(string Name, string PackageIdentifier, string FolderName)
{
    /// <summary>Used until a program names its app (tests of the engine alone).</summary>
    public static AppIdentity Unnamed { get; } = new("App", "org.example.app", "app");

    /// <summary>Where this system keeps the app's data (see <see cref="UserFolders"/>); on Linux
    /// $XDG_DATA_HOME/FOLDER, by default ~/.local/share/FOLDER.</summary>
    public string DataDirectory() => UserFolders.Of(this).Data;

    /// <summary>Where this system keeps the app's log; on Linux $XDG_STATE_HOME/FOLDER/FOLDER.log,
    /// by default under ~/.local/state.</summary>
    public string LogPath() => UserFolders.Of(this).Log;

    /// <summary>Where this system keeps the app's cache (see <see cref="UserFolders.CacheOf(AppIdentity)"/>);
    /// on Linux $XDG_CACHE_HOME/FOLDER, by default ~/.cache/FOLDER.</summary>
    public string CacheDirectory() => UserFolders.CacheOf(this);
}
