namespace Platform.Services;

/// <summary>
/// Who the app is, given by the program: the name a player sees, the package identifier of its
/// store listing, and the folder name its data and log live under.
/// </summary>
public sealed record AppIdentity(string Name, string PackageIdentifier, string FolderName)
{
    /// <summary>Used until a program names its app (tests of the engine alone).</summary>
    public static AppIdentity Unnamed { get; } = new("App", "org.example.app", "app");

    /// <summary>$XDG_DATA_HOME/FOLDER, by default ~/.local/share/FOLDER.</summary>
    public string DataDirectory() => Path.Combine(XdgHome("XDG_DATA_HOME", ".local", "share"), FolderName);

    /// <summary>$XDG_STATE_HOME/FOLDER/FOLDER.log, by default under ~/.local/state.</summary>
    public string LogPath() => Path.Combine(XdgHome("XDG_STATE_HOME", ".local", "state"), FolderName, FolderName + ".log");

    private static string XdgHome(string variable, string first, string second)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(value)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), first, second)
            : value;
    }
}
