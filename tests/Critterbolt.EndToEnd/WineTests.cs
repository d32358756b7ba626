using System.Buffers.Binary;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>
/// The Windows build, published for real and run under Wine on a private Xvfb as a player
/// plays it: the title, Start clicked, a pair cleared on the board, a second copy refused
/// naming the first, Ctrl+Q, and the game saved in the local application data with its log
/// of whole lines. Besides: an oversized window cut to the screen raylib reports, and a
/// windowed program.
/// </summary>
[Collection(PublishCollection.Name)]
public sealed class WineTests : IDisposable
{
    private readonly string root = GameRun.NewRoot();

    public void Dispose()
    {
        // This run's own Wine server, found by its prefix; no other is touched.
        if (Directory.Exists(Prefix)) Run("wineserver", ["-k"], TimeSpan.FromSeconds(30));
        // E2E_KEEP=1 keeps the prefix, the builds and the pictures to look at afterwards.
        if (Environment.GetEnvironmentVariable("E2E_KEEP") is null) try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string Prefix => Path.Combine(root, "prefix");

    // Level 1 as a saved game; the two A of the top row meet above it.
    private const string Board = "ABBA/CCAA/BBCC/AACC";

    private static readonly ScreenInfo Window = GameRun.DefaultWindow;

    [WineFact]
    public void The_windows_build_plays_under_wine_saves_where_windows_keeps_data_and_refuses_a_second_copy()
    {
        var build = Path.Combine(root, "build");
        var publish = Run(Path.Combine(Tools.RepoRoot(), "tools", "publish.sh"), ["--target", "win-x64", build], TimeSpan.FromMinutes(5));
        Assert.True(publish.Code == 0, publish.Output);
        var exe = Path.Combine(build, "critterbolt.exe");
        Assert.True(File.Exists(Path.Combine(build, "raylib.dll")), "raylib.dll is not beside the game");
        // The PE header's subsystem: 2 is a windowed program, 3 one that opens a console.
        var header = File.ReadAllBytes(exe);
        int pe = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(0x3C));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(pe + 92)));

        // Making a fresh prefix failed once in many runs ("could not load kernel32.dll") on a busy
        // machine: that is Wine's own setup, not the game, so it gets a second try on a clean prefix.
        var boot = Run("wine", ["wineboot", "--init"], TimeSpan.FromMinutes(3));
        Run("wineserver", ["-w"], TimeSpan.FromMinutes(2));
        if (boot.Code != 0)
        {
            Run("wineserver", ["-k"], TimeSpan.FromMinutes(1));
            if (Directory.Exists(Prefix)) Directory.Delete(Prefix, recursive: true);
            boot = Run("wine", ["wineboot", "--init"], TimeSpan.FromMinutes(3));
            Run("wineserver", ["-w"], TimeSpan.FromMinutes(2));
        }
        Assert.True(boot.Code == 0, boot.Output);

        var version = Run("wine", [exe, "--version"], TimeSpan.FromMinutes(2));
        Assert.True(version.Code == 0, version.Output);
        Assert.Contains("critterbolt 0.1.0", version.Output);

        using (var x = PrivateXServer.Start(TimeSpan.FromSeconds(30)))
        {
            // The title as the Linux build draws it, at the default window (in a fresh prefix: none remembered).
            var shot = Path.Combine(root, "title.png");
            var title = Run("wine", [exe, "--screenshot", shot, "--after", "1.5", "--mute"], TimeSpan.FromMinutes(2), x.Display);
            Assert.True(title.Code == 0 && File.Exists(shot), title.Output);
            Assert.DoesNotContain("no X display", title.Output);
            TitleScreenTests.ShowsTheTitle(shot);

            // A window larger than the screen opens cut to it.
            var large = Path.Combine(root, "large.png");
            var cut = Run("wine", [exe, "--screenshot", large, "--after", "0.5", "--mute", "--verbose", "--windowed", "2000x2000"], TimeSpan.FromMinutes(2), x.Display);
            Assert.True(cut.Code == 0 && File.Exists(large), cut.Output);
            Assert.Contains($"a window of 2000x2000 does not fit the screen's {XServer.Width}x{XServer.Height}", cut.Output);
            var png = Png.Read(large);
            Assert.True(png.Width <= XServer.Width && png.Height <= XServer.Height, $"the window is {png.Width}x{png.Height}");
        }

        var local = Assert.Single(Directory.GetDirectories(Path.Combine(Prefix, "drive_c", "users")),
                                  d => Directory.Exists(Path.Combine(d, "AppData", "Local", "Critterbolt")));
        var data = Path.Combine(local, "AppData", "Local", "Critterbolt");
        SavedLevel.Write(data, Board);
        // The cut window is remembered: the play opens at the default window again.
        File.Delete(Path.Combine(data, WindowMemory.FileName));

        using (var run = GameRun.Start(new GameLaunch
        {
            Root = Path.Combine(root, "play"),
            Under = "wine",
            Game = exe,
            PassDataDir = false,
            DataDir = data,
            Args = ["--mute", "--seed", "3"],
            Environment = new Dictionary<string, string> { ["WINEPREFIX"] = Prefix, ["WINEDLLOVERRIDES"] = "winedbg.exe=d", ["WINEDEBUG"] = "-all" },
            HostPath = HostPath,
            ShotOnRelease = true,
        }))
        {
            run.PlayLevel();
            // The board where the Linux build lays it out: the first tile clicked shows selected.
            var tiles = new[] { BoardLayout.CellPixel(Window, 1, 1), BoardLayout.CellPixel(Window, 2, 1) };
            var selected = run.Click(tiles[0]);
            Assert.True(QuickInputTests.Selected(selected, tiles) == 0, "the first tile clicked does not show selected: " + selected.Path);
            run.Click(BoardLayout.CellPixel(Window, 1, 4));
            run.Expect("pair removed", "the pair clicked did not connect");

            // A second copy on the same folder is refused, naming the first.
            var second = Run("wine", [exe, "--mute"], TimeSpan.FromMinutes(2), run.Display);
            Assert.True(second.Code == 3, second.Output);   // the exit code of a copy already running
            var holder = File.ReadAllText(Path.Combine(data, DataFolderLock.HolderFileName)).Trim();
            var refused = $"critterbolt is already running with the data folder {WindowsPath(data)} (process {holder}); use --data-dir for another one";
            Assert.Contains(refused, second.Output);

            // No key-up: the game is gone by then.
            run.Xdotool("keydown", "ctrl+q");
            run.ExpectExit(0, failure: "Ctrl+Q did not quit cleanly");
            Assert.Contains("Ctrl+Q: quitting", run.Output);

            // The level as it was left: the pair gone from the top row, the rest of the board kept.
            Assert.Equal(1, SavedLevel.Stored(data, GameController.CLASSIC_KEY_LV));
            var board = IntArrayPrefs.GetIntArray(PreferenceStore.Open(data), GameController.CLASSIC_KEY_ITEM_MATRIX);
            Assert.Equal(6 * 6, board.Length);
            Assert.Equal(14, board.Count(cell => cell >= 0));
            Assert.Equal((-1, -1), (board[1 * 6 + 1], board[1 * 6 + 4]));
            Assert.False(File.Exists(Path.Combine(data, DataFolderLock.HolderFileName)), "the holder's id outlived the game");

            // Both copies appended to one log: the refused copy's line whole, and every line
            // whole after the first copy wrote on past it.
            var log = File.ReadAllText(Path.Combine(data, "logs", "critterbolt.log"));
            Assert.EndsWith("\n", log, StringComparison.Ordinal);
            var lines = log.Split('\n')[..^1];
            Assert.All(lines, line => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d ", line));
            int refusedAt = Array.FindIndex(lines, l => l.EndsWith(" " + refused, StringComparison.Ordinal));
            Assert.True(refusedAt >= 0, "the refused copy's line is not whole in the log:\n" + log);
            Assert.Contains(lines[(refusedAt + 1)..], l => l.EndsWith(" Ctrl+Q: quitting", StringComparison.Ordinal));
        }

        CopiesRotateOneLogLosingNoLine();
    }

    // Three copies of the log's code (the tests' own writer, published for Windows) appending
    // to one log together and rotating it between them under Windows' rules: no line lost,
    // broken or doubled.
    private void CopiesRotateOneLogLosingNoLine()
    {
        var writer = Path.Combine(root, "writer");
        var project = Path.Combine(Tools.RepoRoot(), "tests", "Platform.Tests.StoreWriter");
        var publish = Run("dotnet", ["publish", project, "-c", "Release", "-r", "win-x64", "--self-contained", "true", "-o", writer], TimeSpan.FromMinutes(5));
        Assert.True(publish.Code == 0, publish.Output);
        var logs = Path.Combine(root, "logs");
        Directory.CreateDirectory(logs);
        var file = Path.Combine(logs, "app.log");
        var go = Path.Combine(logs, "go");
        // As the Linux test of it: the lines fill fewer files than are kept, so none is rotated away.
        const int Writers = 3, Lines = 300, Length = 200, RotateAt = 64 * 1024;
        var writers = Enumerable.Range(0, Writers).Select(i => Task.Run(() => Run("wine",
            [Path.Combine(writer, "Platform.Tests.StoreWriter.exe"), "log", OnDriveZ(file), $"w{i}", $"{Lines}", $"{Length}", $"{RotateAt}"],
            TimeSpan.FromMinutes(2), start: OnDriveZ(go)))).ToArray();
        // All of them waiting, then off together.
        var until = DateTime.UtcNow + GameRun.Patience;
        while (Enumerable.Range(0, Writers).Any(i => !File.Exists($"{go}.w{i}")) && !writers.Any(w => w.IsCompleted))
        {
            Assert.True(DateTime.UtcNow < until, "the writers did not start");
            Thread.Sleep(20);
        }
        File.WriteAllText(go, "");
        foreach (var w in writers) Assert.True(w.Result.Code == 0, w.Result.Output);

        var files = Directory.GetFiles(logs, "app.log*");
        Assert.True(files.Length > 1, "the log never rotated");
        var seen = new HashSet<string>();
        foreach (var f in files)
        {
            Assert.True(new FileInfo(f).Length <= (Writers + 1) * RotateAt, $"{f} grew to {new FileInfo(f).Length} bytes");
            foreach (var l in File.ReadLines(f))
            {
                var m = System.Text.RegularExpressions.Regex.Match(l, @"^\S+ (w\d) (\d+) (y+) end$");
                Assert.True(m.Success && m.Groups[3].Length == Length, $"a broken line: {l[..Math.Min(80, l.Length)]}");
                Assert.True(seen.Add(m.Groups[1].Value + " " + m.Groups[2].Value), "twice: " + l[..40]);
            }
        }
        Assert.Equal(Writers * Lines, seen.Count);
    }

    // This machine's files as Wine's drive Z: has them.
    private static string OnDriveZ(string host) => "Z:" + host.Replace('/', '\\');

    // Wine's drives: C: is the prefix's drive_c, Z: the root of this machine's files.
    private string HostPath(string windows)
    {
        if (windows.Length < 3 || windows[1] != ':') return windows;
        var rest = windows[3..].Replace('\\', '/');
        return char.ToUpperInvariant(windows[0]) == 'Z' ? "/" + rest : Path.Combine(Prefix, "dosdevices", char.ToLowerInvariant(windows[0]) + ":", rest);
    }

    private string WindowsPath(string host) => @"C:\" + Path.GetRelativePath(Path.Combine(Prefix, "drive_c"), host).Replace('/', '\\');

    private (int Code, string Output) Run(string program, string[] args, TimeSpan limit, string? display = null, string? start = null) =>
        ToolRun.Run(program, args, limit, psi =>
        {
            if (start is not null) psi.Environment["LOG_START_AFTER"] = start;
            psi.Environment["WINEPREFIX"] = Prefix;
            // A crash ends the run instead of waiting at Wine's debugger; Wine's own chatter stays out.
            psi.Environment["WINEDLLOVERRIDES"] = "winedbg.exe=d";
            psi.Environment["WINEDEBUG"] = "-all";
            if (display is null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
        });
}

/// <summary>The tests that publish the game: one publish at a time, since each restores the same
/// project for its own target into the same obj folder.</summary>
[CollectionDefinition(Name)]
public sealed class PublishCollection
{
    public const string Name = "Publish";
}

/// <summary>A test that needs Wine as well as Xvfb: skipped without them off CI, with what to
/// install; on CI a missing Wine fails it.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        Skip = new DesktopFactAttribute().Skip;
        if (Skip is null && !Tools.OnCi && !Tools.OnPath("wine"))
            Skip = "needs wine (apt-get install wine wine64, or run ./test.sh as root)";
    }
}
