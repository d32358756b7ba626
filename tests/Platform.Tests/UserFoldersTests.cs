/*
 * Checks where the data folder, the log file and the cache folder go on each desktop system. The
 * system, the environment and the home folder are all passed in, so rows for Windows, Linux and
 * macOS run on any machine and never touch its real settings. Each row spells its environment as
 * one string, which the test turns into a lookup for UserFolders; the results are compared as
 * exact text, separators included.
 */
using Platform.Services;

namespace Platform.Tests;

public class UserFoldersTests
{
    /// <summary>
    /// In the expected paths the first name appears on Windows and macOS, the third in the Linux
    /// folders and in the log's file name; the second appears in none.
    /// </summary>
    private static readonly AppIdentity App = new("Critterbolt", "com.example.critterbolt", "critterbolt");

    // system, environment ("NAME=value;…"), home, the data folder, the log file.
    public static TheoryData<DesktopSystem, string, string, string, string> Cases => new()
    {
        { DesktopSystem.Linux, "", "/home/ann", "/home/ann/.local/share/critterbolt", "/home/ann/.local/state/critterbolt/critterbolt.log" },
        { DesktopSystem.Linux, "XDG_DATA_HOME=/d;XDG_STATE_HOME=/s/", "/home/ann", "/d/critterbolt", "/s/critterbolt/critterbolt.log" },
        { DesktopSystem.Linux, "XDG_DATA_HOME=;XDG_STATE_HOME=", "/home/ann", "/home/ann/.local/share/critterbolt", "/home/ann/.local/state/critterbolt/critterbolt.log" },
        { DesktopSystem.Linux, "XDG_DATA_HOME=/", "", "/critterbolt", ".local/state/critterbolt/critterbolt.log" },
        // The Linux variables mean nothing elsewhere.
        { DesktopSystem.Windows, @"LOCALAPPDATA=C:\Users\ann\AppData\Local;XDG_DATA_HOME=/d", @"C:\Users\ann",
          @"C:\Users\ann\AppData\Local\Critterbolt", @"C:\Users\ann\AppData\Local\Critterbolt\logs\critterbolt.log" },
        { DesktopSystem.Windows, "", @"C:\Users\bo", @"C:\Users\bo\AppData\Local\Critterbolt", @"C:\Users\bo\AppData\Local\Critterbolt\logs\critterbolt.log" },
        { DesktopSystem.Windows, @"LOCALAPPDATA=D:\", @"C:\Users\bo", @"D:\Critterbolt", @"D:\Critterbolt\logs\critterbolt.log" },
        { DesktopSystem.MacOS, "XDG_DATA_HOME=/d;XDG_STATE_HOME=/s", "/Users/cy",
          "/Users/cy/Library/Application Support/Critterbolt", "/Users/cy/Library/Logs/Critterbolt/critterbolt.log" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_keeps_the_data_and_the_log_where_its_users_look(DesktopSystem system, string environment, string home, string data, string log)
    {
        // Splitting at the first "=" only keeps any later one in the value. "XDG_DATA_HOME="
        // becomes a variable set to empty text, unlike one left out, and both must fall back to
        // the home folder. An empty string gives no variables at all; a name given twice would
        // throw in ToDictionary.
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        // The lookup gives null for a variable the row does not name.
        var folders = UserFolders.Of(App, system, name => variables.GetValueOrDefault(name), home);
        // A trailing separator must not be doubled nor a root lost: "/" gives /critterbolt and D:\
        // gives D:\Critterbolt.
        Assert.Equal(data, folders.Data);
        // With an empty home the fallback comes out as a relative path, with no leading slash.
        Assert.Equal(log, folders.Log);
    }

    // system, environment, home, the cache folder.
    public static TheoryData<DesktopSystem, string, string, string> CacheCases => new()
    {
        { DesktopSystem.Linux, "", "/home/ann", "/home/ann/.cache/critterbolt" },
        { DesktopSystem.Linux, "XDG_CACHE_HOME=/c/;XDG_DATA_HOME=/d", "/home/ann", "/c/critterbolt" },
        { DesktopSystem.Linux, "XDG_CACHE_HOME=", "/home/ann", "/home/ann/.cache/critterbolt" },
        { DesktopSystem.Linux, "XDG_CACHE_HOME=/", "", "/critterbolt" },
        { DesktopSystem.Windows, @"LOCALAPPDATA=C:\Users\ann\AppData\Local;XDG_CACHE_HOME=/c", @"C:\Users\ann", @"C:\Users\ann\AppData\Local\Critterbolt\Cache" },
        { DesktopSystem.Windows, "", @"C:\Users\bo", @"C:\Users\bo\AppData\Local\Critterbolt\Cache" },
        { DesktopSystem.MacOS, "XDG_CACHE_HOME=/c", "/Users/cy", "/Users/cy/Library/Caches/Critterbolt" },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void Each_system_keeps_the_cache_where_its_cleaners_look(DesktopSystem system, string environment, string home, string cache)
    {
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        // The cache has its own variable on Linux: a row that also sets XDG_DATA_HOME still
        // expects /c/critterbolt. Windows puts it in a Cache folder inside the application's own,
        // and macOS ignores the variable.
        Assert.Equal(cache, UserFolders.CacheOf(App, system, name => variables.GetValueOrDefault(name), home));
    }
}
