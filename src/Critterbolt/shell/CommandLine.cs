using System.Globalization;
using Platform.Services;

namespace Critterbolt;

/// <summary>What the player (or a test) asked for on the command line.</summary>
public sealed record GameOptions
{
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }

    /// <summary>--windowed was given: its size wins over the window's size of the last run.</summary>
    public bool SizeGiven { get; init; }
    public bool Mute { get; init; }

    /// <summary>Every log line on the terminal too, not only those a player needs.</summary>
    public bool Verbose { get; init; }
    public string? ScreenshotPath { get; init; }
    public float ScreenshotAfter { get; init; } = DefaultScreenshotAfter;
    public bool AutoPlay { get; init; }

    /// <summary>With --autoplay: level ends after which the game quits (0: plays on).</summary>
    public int Levels { get; init; }

    /// <summary>With --autoplay: seconds the demo player takes per pair.</summary>
    public float Pace { get; init; } = AutoPlayer.DefaultSecondsPerPair;

    /// <summary>With --autoplay --levels: no window, as fast as the machine allows.</summary>
    public bool Headless { get; init; }

    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float DefaultScreenshotAfter = 1f;
}

/// <summary>
/// Parses the options desktop players expect (<c>--name value</c> or <c>--name=value</c>).
/// Anything it does not know is refused with a message, so a typo never starts a different game.
/// </summary>
public static class CommandLine
{
    public const int MinWindowSide = 100;
    public const int MaxWindowSide = 16384;

    public const string Usage =
        """
        Usage: critterbolt [options]

          --help                  show this help and exit
          --version               show the version and exit
          --seed N                seed the random source (a whole number) to replay the same boards
          --data-dir DIR          keep saved games in DIR instead of the usual data folder
          --windowed WxH          open a window of W x H pixels (default: as last closed, or 540x960)
          --fullscreen            start in fullscreen (F11 or Alt+Enter switch at any time)
          --mute                  do not open the sound device
          --verbose               show every log line on the terminal (the log file has them all)
          --screenshot FILE       save a PNG of the window to FILE, then quit
          --after SECONDS         when to take the screenshot, after the first frame (default 1)
          --autoplay              a demo: the game plays by itself
          --levels N              with --autoplay: stop after N levels (win or loss), one line each
          --pace SECONDS          with --autoplay: seconds per pair (default 1.26)
          --headless              with --autoplay --levels: no window, as fast as possible

        Keys: arrows move the board cursor (or between a panel's buttons), Enter or Space
              picks, C clock, H hint, S swap, Esc or P pause (Esc also a panel's way back),
              Tab the top bar (Home, pause, sound), M sound on/off, F11 / Alt+Enter
              fullscreen, Print Screen screenshot (into the data folder), Ctrl+Q quit.
        Gamepad: D-pad or left stick move, A picks, X Y LB RB boosters, Select the top bar,
                 B back, Start pause.

        """;

    /// <summary>Options, or false with a one-line reason.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out GameOptions options, out string error)
    {
        options = new GameOptions();
        error = "";
        bool windowed = false, afterGiven = false, levelsGiven = false, paceGiven = false;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Reads the option's value: after '=' or as the next argument, unless that is an
            // option itself (then this one has none, and the next is read as what it is).
            bool Value(out string value)
            {
                if (inlineValue is not null) value = inlineValue;
                else if (i + 1 < args.Count && !IsOption(args[i + 1])) value = args[++i];
                else value = "";
                return value.Length > 0;
            }

            bool takesValue = name is "--seed" or "--data-dir" or "--windowed" or "--screenshot" or "--after"
                                      or "--levels" or "--pace";
            if (!takesValue && inlineValue is not null)
            {
                error = $"{Shown(name)} takes no value";
                return false;
            }

            string v;
            switch (name)
            {
                case "--help":
                case "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--version":
                    options = options with { ShowVersion = true };
                    break;
                case "--fullscreen":
                    options = options with { Fullscreen = true };
                    break;
                case "--mute":
                    options = options with { Mute = true };
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                case "--autoplay":
                    options = options with { AutoPlay = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--levels":
                    if (!Value(out v)) return Missing(name, "a number of levels", out error);
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int levels) ||
                        levels is < 1 or > 100_000)
                    {
                        error = $"--levels needs a number of levels from 1 to 100000, not '{Shown(v)}'";
                        return false;
                    }
                    levelsGiven = true;
                    options = options with { Levels = levels };
                    break;
                case "--pace":
                    if (!Value(out v)) return Missing(name, "a number of seconds", out error);
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double pace) ||
                        !double.IsFinite(pace) || pace is < 0.05 or > 600)
                    {
                        error = $"--pace needs a number of seconds per pair from 0.05 to 600, not '{Shown(v)}'";
                        return false;
                    }
                    paceGiven = true;
                    options = options with { Pace = (float)pace };
                    break;
                case "--seed":
                    if (!Value(out v)) return Missing(name, "a whole number", out error);
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{Shown(v)}'";
                        return false;
                    }
                    options = options with { Seed = seed };
                    break;
                case "--data-dir":
                    if (!Value(out v)) return Missing(name, "a folder", out error);
                    if (DataDirProblem(v) is { } refused)
                    {
                        error = refused;
                        return false;
                    }
                    options = options with { DataDir = v };
                    break;
                case "--windowed":
                    if (!Value(out v)) return Missing(name, "a size such as 540x960", out error);
                    if (!TryParseSize(v, out int w, out int h))
                    {
                        error = $"--windowed needs a size WxH between {MinWindowSide} and {MaxWindowSide} pixels a side, such as 540x960, not '{Shown(v)}'";
                        return false;
                    }
                    windowed = true;
                    options = options with { WindowWidth = w, WindowHeight = h, SizeGiven = true };
                    break;
                case "--screenshot":
                    if (!Value(out v)) return Missing(name, "a file name", out error);
                    // raylib picks the format from the name: anything else would not be a PNG.
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || v.EndsWith("/.png", StringComparison.Ordinal) || v == ".png")
                    {
                        error = $"--screenshot needs a file name ending in .png, not '{Shown(v)}'";
                        return false;
                    }
                    options = options with { ScreenshotPath = v };
                    break;
                case "--after":
                    if (!Value(out v)) return Missing(name, "a number of seconds", out error);
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) ||
                        !double.IsFinite(s) || s > 3600)
                    {
                        error = $"--after needs a number of seconds from 0 to 3600, not '{Shown(v)}'";
                        return false;
                    }
                    afterGiven = true;
                    options = options with { ScreenshotAfter = (float)s };
                    break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option '{Shown(arg)}'" : $"unexpected argument '{Shown(arg)}'";
                    return false;
            }
        }

        if (windowed && options.Fullscreen)
        {
            error = "--windowed and --fullscreen exclude each other";
            return false;
        }
        if (afterGiven && options.ScreenshotPath is null)
        {
            error = "--after only goes with --screenshot FILE";
            return false;
        }
        if ((levelsGiven || paceGiven || options.Headless) && !options.AutoPlay)
        {
            error = $"{(options.Headless ? "--headless" : levelsGiven ? "--levels" : "--pace")} only goes with --autoplay";
            return false;
        }
        if (options.Headless && !levelsGiven)
        {
            error = "--headless needs --levels N (it stops after that many levels)";
            return false;
        }
        if (options.Headless && (windowed || options.Fullscreen || options.ScreenshotPath is not null))
        {
            error = "--headless opens no window: it goes with neither --windowed, --fullscreen nor --screenshot";
            return false;
        }
        return true;
    }

    /// <summary>Whether a word is an option rather than a value (a negative number is a value).</summary>
    private static bool IsOption(string word) =>
        word.StartsWith("--", StringComparison.Ordinal) || (word.Length > 1 && word[0] == '-' && char.IsLetter(word[1]));

    /// <summary>Null when a screenshot can be written to <paramref name="path"/>, otherwise why
    /// not: asked before the window opens, so a wrong folder costs no start-up. A folder that
    /// does not exist is not made: a mistyped path would otherwise leave folders behind.</summary>
    public static string? ScreenshotProblem(string path)
    {
        if (FullPath(path, out var unusable) is not { } full) return $"--screenshot {Shown(path)} is not a usable path ({unusable})";
        if (Directory.Exists(full)) return $"--screenshot {Shown(full)} is a folder";
        var folder = Path.GetDirectoryName(full)!;
        if (FileKind.Of(folder).What == FileKind.Type.Missing)
            return $"--screenshot {Shown(full)} cannot be written: the folder {Shown(folder)} does not exist";
        var probe = Path.Combine(folder, $".screenshot-probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot {Shown(full)} cannot be written: the folder {Shown(folder)} cannot be written ({CheckedFile.Reason(e)})";
        }
    }

    /// <summary>Folders that hold the system's own files: the game's (prefs.json, window.json,
    /// instance.lock, screenshots/) would be scattered among them.</summary>
    private static readonly string[] SystemFolders =
    [
        "/bin", "/boot", "/dev", "/etc", "/home", "/lib", "/lib32", "/lib64", "/libx32", "/media", "/mnt",
        "/opt", "/proc", "/root", "/run", "/sbin", "/srv", "/sys", "/tmp", "/usr", "/var",
    ];

    /// <summary>Why <paramref name="folder"/> is not a data folder, or null when it may be one.
    /// Refused: the root, the system's folders directly under it (/usr, /etc, /tmp, ...) and the
    /// home folder itself, whether named or reached through a link. A folder inside any of them
    /// (~/saves, /tmp/critterbolt) is the game's own.</summary>
    public static string? DataDirProblem(string folder)
    {
        if (FullPath(folder, out var unusable) is not { } full) return $"--data-dir needs a folder, not '{Shown(folder)}' ({unusable})";
        var home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? Trimmed(h) : null;
        foreach (var candidate in new[] { full, Resolved(full) })
        {
            if (candidate is null) continue;
            var where = Trimmed(candidate);
            string? what = where == "/" ? "the root folder"
                : SystemFolders.Contains(where, StringComparer.Ordinal) ? "a folder of the system"
                : where == home ? "the home folder itself"
                : null;
            if (what is not null)
                return $"--data-dir needs a folder of the game's own, not '{Shown(folder)}': that is {what}, and the game's files would be scattered among others (try {Path.Combine(where, "critterbolt")})";
        }
        return null;
    }

    /// <summary>The absolute form of <paramref name="path"/>, or null with why it has none (a NUL
    /// byte in it, say).</summary>
    private static string? FullPath(string path, out string reason)
    {
        reason = "";
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = CheckedFile.Reason(e);
            return null;
        }
    }

    private static string Trimmed(string path)
    {
        var trimmed = path.TrimEnd('/');
        return trimmed.Length == 0 ? "/" : trimmed;
    }

    /// <summary>Where a link at <paramref name="full"/> leads in the end, or null when it is no link.</summary>
    private static string? Resolved(string full)
    {
        try
        {
            return new DirectoryInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>An argument as a message shows it back: control characters and invisible marks
    /// escaped as the log writes them, and a very long one cut short.</summary>
    private static string Shown(string argument)
    {
        var cut = argument.Length <= MaxShown ? argument : argument[..MaxShown];
        if (cut.Length > 0 && char.IsHighSurrogate(cut[^1])) cut = cut[..^1];
        return Log.Clean(cut) + (cut.Length < argument.Length ? "..." : "");
    }

    private const int MaxShown = 200;

    private static bool Missing(string name, string what, out string error)
    {
        error = $"{name} needs {what}";
        return false;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= MinWindowSide and <= MaxWindowSide &&
               height is >= MinWindowSide and <= MaxWindowSide;
    }
}
