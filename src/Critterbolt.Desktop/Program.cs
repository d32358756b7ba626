using Platform.Backends.Raylib;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt.Desktop;

public static class Program
{
    /// <summary>The exit code of a copy that finds another one running on its data folder.</summary>
    public const int AlreadyRunning = 3;

    /// <summary>The exit code after a fault the game could not go on from.</summary>
    public const int Crashed = 70;

    /// <summary>Fills the window around the letterboxed canvas: the meadow's deep teal.</summary>
    private static readonly Color LetterboxColor = Color.FromHex(0x3E9E98);

    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) ParentConsole.Attach();
        // A stream closed before the start would hand its number to the next file opened.
        StandardStreams.Prepare();
        ProgramStart.Mark();
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            ToStderr($"critterbolt: {error}{Environment.NewLine}{Environment.NewLine}{CommandLine.Usage}");
            return 2;
        }
        if (options.ScreenshotPath is not null && !options.ShowHelp && !options.ShowVersion &&
            CommandLine.ScreenshotProblem(options.ScreenshotPath) is { } shotProblem)
        {
            ToStderr($"critterbolt: {shotProblem}{Environment.NewLine}");
            return 2;
        }
        // Asked for and answered: a stdout that takes none of it is said on stderr, and the
        // answer's code stays the same.
        if (options.ShowHelp)
        {
            ToStdout(CommandLine.Usage, "the help");
            return 0;
        }
        if (options.ShowVersion)
        {
            ToStdout($"critterbolt {GameIdentity.Version}{Environment.NewLine}", "the version");
            return 0;
        }

        Engine.Identity = GameIdentity.Value;
        SavedKeys.DescribeAll();
        Log.Verbose = options.Verbose;
        Log.OpenFile(GameIdentity.Value.LogPath());
        // A fault on any other thread ends the process: its stack goes to the log, the terminal
        // gets one line. The saved game is not written then: the last whole save stays as it is.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception fault) Log.Crash("critterbolt crashed", fault);
            Environment.Exit(Crashed);
        };
#if DEBUG
        CrashInjection.ArmFromEnvironment();
#endif
        try
        {
            // Read while the rest starts (for the window, while it opens). A level table that
            // cannot be played stops the game all the same, before any progress is touched.
            var levels = Task.Run(() => LevelTable.Load(Content.PathOf("levels.json"), Managers.TilePictures));

            if (options.Headless)
            {
                if (LevelProblem(levels) is { } broken) return CannotStart(broken);
                return Balance(options);
            }

            var problem = RaylibHost.DisplayProblem();
            if (problem is not null)
            {
                // The table's fault comes first: it is the one to mend even with a display.
                if (LevelProblem(levels) is { } broken) return CannotStart(broken);
                ToStderr($"critterbolt: {problem}{Environment.NewLine}");
                return 1;
            }
            LevelTable.Preload(levels);
            return Play(options);
        }
        catch (Exception e)
        {
            Log.Crash("critterbolt stopped", e);
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int Play(GameOptions options)
    {
        int seed = options.Seed ?? Random.Shared.Next();
        var dataDir = Path.GetFullPath(options.DataDir ?? GameIdentity.Value.DataDirectory());
        var screenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);
        // raylib saves its own F12 capture into the working folder: keep those with the game's data.
        try
        {
            Directory.CreateDirectory(dataDir);
            Environment.CurrentDirectory = dataDir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (LockFolder(dataDir, out var folderLock, out bool maySave) is { } refused) return refused;
        using var heldLock = folderLock;
        Text.DefaultFont = Content.Font("fonts/Fredoka-Bold.ttf");
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Title = GameIdentity.Value.Name,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            SizeGiven = options.SizeGiven,
            WindowMemoryFolder = maySave ? dataDir : null,
            Mute = options.Mute,
            ScreenshotPath = screenshotPath,
            ScreenshotAfter = options.ScreenshotAfter,
            ScreenshotFolder = Path.Combine(dataDir, "screenshots"),
            Background = LetterboxColor,
            IconPath = Content.PathOf("tiles/05-fox.png"),
            PictureCacheFolder = Path.Combine(GameIdentity.Value.CacheDirectory(), "pictures"),
        });
        try
        {
            // Runs while the window opens (see RaylibHost.Open).
            host.Open(audio => Prepare(options, seed, dataDir, maySave, audio));
        }
        catch (StartupFailure e)
        {
            Log.Write(e.Message);
            return 1;
        }
        int code = host.Run();
        Log.Write("critterbolt closed");
        return code;
    }

    private static void Prepare(GameOptions options, int seed, string dataDir, bool maySave, IAudioDevice audio)
    {
        if (LevelProblem(LevelTable.Preloaded!) is { } broken) throw new StartupFailure($"critterbolt cannot start: {broken}");
        Log.Detail($"critterbolt {GameIdentity.Version} starting (seed {seed})");
        PreferenceStore prefs;
        try
        {
            prefs = PreferenceStore.Open(dataDir, keepInMemory: !maySave);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupFailure($"cannot use the data folder {dataDir}: {e.Message}");
        }

        // Records and the player's settings each have a file of their own, written as safely as
        // the save: a damaged one is set aside and starts empty, and the save is not touched.
        // A folder that cannot be written is said once for the three.
        PlayerRecords.Use(PreferenceStore.Open(dataDir, PlayerRecords.FileName, reportsWith: prefs, keepInMemory: !maySave));
        PlayerSettings.Use(PreferenceStore.Open(dataDir, PlayerSettings.FileName, reportsWith: prefs, keepInMemory: !maySave));
        Engine.Reset(new SeededRandom(seed), prefs, audio);
        GameController.CheckSavedGame();
        SoundManager.Muted = options.Mute;
        SceneTable.RegisterAll();
        Engine.Scenes.Load(TitleScene.Index);
        if (options.AutoPlay) AutoPlayer.Enable(options.Pace, options.Levels);
    }

    /// <summary>Why the level table read ahead cannot be played, or null once it is read.</summary>
    private static string? LevelProblem(Task<Level[]> levels)
    {
        try
        {
            levels.GetAwaiter().GetResult();
            return null;
        }
        catch (LevelTableException e)
        {
            return e.Message;
        }
    }

    private static int CannotStart(string why)
    {
        Log.Write($"critterbolt cannot start: {why}");
        return 1;
    }

    private static int Balance(GameOptions options)
    {
        int seed = options.Seed ?? Random.Shared.Next();
        // A named folder is written as the window writes it, so it is locked as the window locks
        // it; the store in memory needs none.
        var dataDir = options.DataDir is null ? null : Path.GetFullPath(options.DataDir);
        DataFolderLock? folderLock = null;
        bool maySave = true;
        if (dataDir is not null && LockFolder(dataDir, out folderLock, out maySave) is { } refused) return refused;
        using var heldLock = folderLock;
        // The game's own lines would drown the report: they go to the log file only.
        Log.ToStderr = false;
        Log.Write($"critterbolt {GameIdentity.Version} playing {options.Levels} levels headless (seed {seed})");
        var prefs = dataDir is null ? PreferenceStore.InMemory() : PreferenceStore.Open(dataDir, keepInMemory: !maySave);
        var report = new ReportWriter(Console.Out);
        report.WriteLine($"seed {seed}, {options.Pace:0.##} s per pair");
        int code = HeadlessRun.Run(options, seed, prefs, report);
        Log.Write("critterbolt closed");
        return code;
    }

    /// <summary>Two copies on one folder would each overwrite the other's saves: the folder is
    /// locked, or the exit code of a copy that finds another one on it. A lock that cannot be
    /// had is said in one line; when its file cannot be used this copy runs without saving
    /// (<paramref name="maySave"/> false) rather than beside another one.</summary>
    private static int? LockFolder(string dataDir, out DataFolderLock? held, out bool maySave)
    {
        var taken = DataFolderLock.Take(dataDir);
        held = taken.Lock;
        maySave = taken.MaySave;
        if (taken.HeldByAnother)
        {
            var holder = taken.Holder.Length > 0 ? $" (process {taken.Holder})" : "";
            Log.Write($"critterbolt is already running with the data folder {dataDir}{holder}; use --data-dir for another one");
            return AlreadyRunning;
        }
        // A folder that cannot be entered at all is said by the store that finds it, once.
        if (taken.Problem.Length == 0 || (!maySave && AtomicFile.CannotEnter(dataDir) is not null)) return null;
        Log.Write(maySave
            ? $"the data folder {dataDir} cannot be locked: {taken.Problem}; playing on without the lock, so a second copy on this folder would not be stopped"
            : $"progress will not be kept: the data folder {dataDir} cannot be locked ({taken.Problem}), so another copy of the game may be using it");
        return null;
    }

    private static void ToStderr(string text) => _ = StandardStreams.TryWrite(Console.Error, text, out _);

    private static void ToStdout(string text, string what)
    {
        if (!StandardStreams.TryWrite(Console.Out, text, out var why))
            ToStderr($"critterbolt: {what} cannot be written to standard output ({why}){Environment.NewLine}");
    }

    private sealed class StartupFailure(string message) : Exception(message);
}
