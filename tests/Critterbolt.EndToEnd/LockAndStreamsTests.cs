using System.Diagnostics;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>The headless run on a data folder another copy holds or whose lock is broken, and
/// the game with standard streams that are full or closed.</summary>
public sealed class LockAndStreamsTests
{
    private static readonly string[] Headless = ["--autoplay", "--levels", "1", "--headless", "--pace", "0.5", "--seed", "4"];

    // It took a window's save from level 3 to 23, and the window's close wrote 3 back.
    [DesktopFact]
    public void AHeadlessRunOnAFolderAWindowHoldsIsRefusedAsASecondWindowIs()
    {
        using var window = GameRun.Start();
        window.Expect("first frame drawn", "no first frame");
        using var headless = GameRun.Start(new GameLaunch { Window = false, Root = GameRun.NewRoot(), DataDir = window.DataDir, Args = Headless });
        headless.ExpectExit(3);
        Assert.Equal($"critterbolt is already running with the data folder {window.DataDir} (process {window.GamePid}); use --data-dir for another one", headless.Output.Trim());
        window.Quit();
    }

    // A lock file that cannot be used: one line, and the run plays on without saving rather
    // than beside a copy it cannot see. A link to the save is never followed into it.
    [Theory]
    [InlineData("free")]
    [InlineData("folder")]
    [InlineData("link to the save")]
    public void AHeadlessRunWithABrokenLockPlaysOnWithoutSaving(string kind)
    {
        var root = GameRun.NewRoot();
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, "prefs.json");
        var lockFile = Path.Combine(data, DataFolderLock.FileName);
        byte[]? before = null;
        if (kind == "folder") Directory.CreateDirectory(lockFile);
        if (kind == "link to the save")
        {
            // What a store file holds, not read by these tests: only its bytes count.
            File.WriteAllText(save, "{\"version\": 1, \"values\": {}}\n");
            before = File.ReadAllBytes(save);
            File.CreateSymbolicLink(lockFile, save);
        }

        using var run = GameRun.Start(new GameLaunch { Window = false, Root = root, Args = Headless });
        run.ExpectExit(0);
        Assert.Contains(run.Lines, l => l.StartsWith("level   1 ", StringComparison.Ordinal));
        var refused = run.Lines.Where(l => l.Contains("cannot be locked", StringComparison.Ordinal)).ToArray();
        if (kind == "free")
        {
            Assert.Empty(refused);
            Assert.True(File.Exists(save), "a free folder is saved into:\n" + run.Output);
            return;
        }
        var reason = kind == "folder" ? "is a folder, not a file" : "is a link, not a file";
        Assert.Equal([$"progress will not be kept: the data folder {data} cannot be locked ({lockFile} {reason}), so another copy of the game may be using it"], refused);
        if (before is null) Assert.False(File.Exists(save), "saved beside a copy it cannot see");
        else Assert.Equal(before, File.ReadAllBytes(save));
    }

    // The window does the same: its save, its size and its records stay as they were found.
    [DesktopFact]
    public void AWindowWithALockThatIsALinkToTheSaveLeavesTheFolderAsItWas()
    {
        var root = GameRun.NewRoot();
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, "prefs.json");
        File.WriteAllText(save, "{\"version\": 1, \"values\": {}}\n");
        var before = File.ReadAllBytes(save);
        File.CreateSymbolicLink(Path.Combine(data, DataFolderLock.FileName), save);

        using var run = GameRun.Start(new GameLaunch { Root = root, Args = ["--screenshot", Path.Combine(root, "s.png"), "--after", "0.2"] });
        run.ExpectExit(0);
        Assert.Single(run.Lines, l => l.StartsWith($"progress will not be kept: the data folder {data} cannot be locked (", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(save));
        Assert.Equal([DataFolderLock.FileName, "prefs.json"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // Standard streams that take nothing: no abort (it was 134), the answer's own exit code,
    // one line on stderr when it can take one, and every line of a run in its log file.
    [Theory]
    [InlineData("--version", ">/dev/full", 0, "critterbolt: the version cannot be written to standard output (No space left on device)")]
    [InlineData("--help", ">&-", 0, "critterbolt: the help cannot be written to standard output (it was closed before the start)")]
    [InlineData("--version", ">/dev/full 2>&-", 0, "")]
    [InlineData("--bogus", "2>/dev/full", 2, "")]
    [InlineData("headless", ">/dev/full", 0, "critterbolt: the report cannot be written to standard output (No space left on device); its lines go on in the log file LOG")]
    [InlineData("headless", ">&- 2>&-", 0, "")]
    [InlineData("headless", "2>/dev/full", 0, "")]
    public void StreamsThatTakeNothingNeverStopTheGame(string what, string redirect, int code, string said)
    {
        var root = GameRun.NewRoot();
        try
        {
            var log = Path.Combine(root, "state", "critterbolt", "critterbolt.log");
            var args = what == "headless" ? ["--data-dir", Path.Combine(root, "data"), .. Headless] : new[] { what };
            var (exit, stdout, stderr) = RunRedirected(root, redirect, args);
            Assert.True(exit == code, $"exit code {exit}, not {code}:\n{stdout}\n{stderr}");
            Assert.Equal(said.Replace("LOG", log, StringComparison.Ordinal), stderr.Trim());
            if (what != "headless") return;
            // The report reaches stdout when it can, and the log file when it cannot.
            bool reported = redirect.StartsWith('2');
            Assert.Equal(reported, stdout.Contains("level   1 ", StringComparison.Ordinal));
            Assert.Equal(!reported, File.ReadLines(log).Any(l => l.Contains(" level   1 ", StringComparison.Ordinal)));
            Assert.Contains(File.ReadLines(log), l => l.EndsWith(" critterbolt closed", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // A window whose terminal was closed before the start: it aborted with 134 at its first
    // line, or wrote its lines into a pipe of the runtime's that took the number.
    [DesktopTheory]
    [InlineData("2>&-")]
    [InlineData(">&- 2>&-")]
    public void AWindowWithItsStreamsClosedPlaysAndItsLogGetsEveryLine(string redirect)
    {
        var root = GameRun.NewRoot();
        try
        {
            using var x = PrivateXServer.Start(GameRun.Patience);
            var shot = Path.Combine(root, "s.png");
            var (exit, _, _) = RunRedirected(root, redirect, ["--data-dir", Path.Combine(root, "data"), "--verbose", "--screenshot", shot, "--after", "0.2"], x.Display);
            var log = File.ReadAllText(Path.Combine(root, "state", "critterbolt", "critterbolt.log"));
            Assert.True(exit == 0, $"exit code {exit}:\n{log}");
            Assert.True(File.Exists(shot));
            Assert.Contains("first frame drawn", log, StringComparison.Ordinal);
            Assert.Contains("critterbolt closed", log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The game under a shell that redirects its streams first; what reaches the
    /// streams left open is returned.</summary>
    private static (int Exit, string Stdout, string Stderr) RunRedirected(string root, string redirect, string[] args, string? display = null)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec \"$0\" \"$@\" {redirect}");
        var self = Environment.ProcessPath;
        psi.ArgumentList.Add(self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet");
        psi.ArgumentList.Add(GameRun.GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("XAUTHORITY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment["LP_NUM_THREADS"] = "2";
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(root, "xdg-data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(root, "state");
        GameRun.OwnCache(psi, Path.Combine(root, "cache"));
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(GameRun.Patience), "the game did not end");
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
