namespace Platform.Services;

/// <summary>The desktop systems the game is built for.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

/// <summary>
/// Where each desktop keeps an app's data, log and cache: the XDG folders on Linux, the local
/// application data on Windows, Application Support, Logs and Caches under ~/Library on macOS. A pure
/// function of the system and its environment, so every system's answer is tested on any one.
/// </summary>
public static class UserFolders
{
    /// <summary>The system this process runs on (anything not Windows or macOS is taken for Linux).</summary>
    public static DesktopSystem Current =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>The data folder and the log file of <paramref name="app"/> on <paramref name="system"/>,
    /// from its environment variables and the user's home folder.</summary>
    public static (string Data, string Log) Of(AppIdentity app, DesktopSystem system, Func<string, string?> environment, string home)
    {
        string logName = app.FolderName + ".log";
        switch (system)
        {
            case DesktopSystem.Windows:
                // %LOCALAPPDATA%: this machine's, not roamed to others (a saved game is per machine).
                var local = Join(system, Set(environment("LOCALAPPDATA")) ?? Join(system, home, "AppData", "Local"), app.Name);
                return (local, Join(system, local, "logs", logName));
            case DesktopSystem.MacOS:
                var library = Join(system, home, "Library");
                return (Join(system, library, "Application Support", app.Name), Join(system, library, "Logs", app.Name, logName));
            default:
                var data = Set(environment("XDG_DATA_HOME")) ?? Join(system, home, ".local", "share");
                var state = Set(environment("XDG_STATE_HOME")) ?? Join(system, home, ".local", "state");
                return (Join(system, data, app.FolderName), Join(system, state, app.FolderName, logName));
        }
    }

    /// <summary>This process's answer: its own system, environment and home.</summary>
    public static (string Data, string Log) Of(AppIdentity app) =>
        Of(app, Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folder of <paramref name="app"/>'s cache on <paramref name="system"/>: what
    /// can be made again from the installed files, so the desktop's cleaners may empty it.</summary>
    public static string CacheOf(AppIdentity app, DesktopSystem system, Func<string, string?> environment, string home) => system switch
    {
        DesktopSystem.Windows => Join(system, Set(environment("LOCALAPPDATA")) ?? Join(system, home, "AppData", "Local"), app.Name, "Cache"),
        DesktopSystem.MacOS => Join(system, home, "Library", "Caches", app.Name),
        _ => Join(system, Set(environment("XDG_CACHE_HOME")) ?? Join(system, home, ".cache"), app.FolderName),
    };

    /// <summary>This process's cache folder: its own system, environment and home.</summary>
    public static string CacheOf(AppIdentity app) =>
        CacheOf(app, Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private static string? Set(string? value) => string.IsNullOrEmpty(value) ? null : value;

    // Joined with the separator of the system asked about, not of the one running; as
    // Path.Combine, an empty part (no home known) adds nothing and a root keeps its one separator.
    private static string Join(DesktopSystem system, params string[] parts)
    {
        char separator = system == DesktopSystem.Windows ? '\\' : '/';
        var joined = new System.Text.StringBuilder();
        foreach (var part in parts)
        {
            if (part.Length == 0) continue;
            if (joined.Length == 0)
            {
                joined.Append(part);
                continue;
            }
            if (joined[^1] != separator && joined[^1] != '/') joined.Append(separator);
            joined.Append(part.Trim('/', separator));
        }
        return joined.ToString();
    }
}
