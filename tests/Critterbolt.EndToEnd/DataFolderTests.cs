using System.Runtime.InteropServices;

namespace Critterbolt.EndToEnd;

/// <summary>The data folder as players break it: a second copy of the game on it, a save that is
/// not a file, a folder that cannot be written.</summary>
public sealed class DataFolderTests
{
    [DesktopFact(needsXdotool: true)]
    public void ASecondCopyOnTheSameFolderExitsAndTheFirstPlaysOn()
    {
        using var first = GameRun.Start();
        first.Ready();

        var otherRoot = GameRun.NewRoot();
        using (var second = GameRun.Start(new GameLaunch { Root = otherRoot, DataDir = first.DataDir }))
        {
            Assert.Equal(3, second.WaitForExit(GameRun.Patience));
            var line = Assert.Single(second.Lines, l => l.Contains("already running", StringComparison.Ordinal));
            Assert.Equal($"critterbolt is already running with the data folder {first.DataDir} (process {first.GamePid}); use --data-dir for another one", line);
            // That one line is all it says.
            Assert.Equal(line, second.Output.Trim());
        }

        // Another folder runs beside it (the second run took its folder away: a screenshot's
        // folder is not made by the game).
        Directory.CreateDirectory(otherRoot);
        using (var beside = GameRun.Start(new GameLaunch { Root = otherRoot, Args = ["--screenshot", Path.Combine(otherRoot, "s.png"), "--after", "0.2"] }))
            Assert.Equal(0, beside.WaitForExit(GameRun.Patience));

        // Still running, and still drawing: a picture saved now is a frame drawn after the others came and went.
        Assert.Null(first.WaitForExit(TimeSpan.Zero));
        first.PrintScreen();
        Assert.Null(first.WaitForExit(TimeSpan.Zero));
        first.Quit();
        Assert.Contains("\"version\"", File.ReadAllText(Path.Combine(first.DataDir, "prefs.json")));
    }

    [DesktopFact]
    public void AfterAKillTheNextCopyStartsNormally()
    {
        using var killed = GameRun.Start();
        killed.Expect("first frame drawn", "no first frame");
        Signals.Send(killed.GamePid!.Value, Signals.Kill);   // no clean-up runs
        Assert.NotNull(killed.WaitForExit(GameRun.Patience));

        var otherRoot = GameRun.NewRoot();
        var shot = Path.Combine(otherRoot, "s.png");
        using var next = GameRun.Start(new GameLaunch { Root = otherRoot, DataDir = killed.DataDir, Args = ["--screenshot", shot, "--after", "0.2"] });
        next.ExpectExit(0);
        Assert.DoesNotContain("already running", next.Output);
        Assert.True(File.Exists(shot));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    // A pipe blocked the game on a blank window, /dev/zero filled the memory: now none is read,
    // the start takes its usual few seconds, and the thing is left as it was.
    [DesktopTheory]
    [InlineData("fifo", "it is a named pipe, not a file")]
    [InlineData("zero", "it is a device, not a file")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("huge", "it holds 16777217 bytes, more than the 16777216 a store file may have")]
    public void ASaveThatIsNotAFileIsLeftAlone(string kind, string reason)
    {
        var root = GameRun.NewRoot();
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(prefs, Convert.ToUInt32("644", 8))); break;
            case "zero": File.CreateSymbolicLink(prefs, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(prefs); break;
            default:
                using (var fs = File.Create(prefs)) fs.SetLength(16 * 1024 * 1024 + 1);
                break;
        }
        var shot = Path.Combine(root, "s.png");
        using var run = GameRun.Start(new GameLaunch { Root = root, Args = ["--screenshot", shot, "--after", "0.2"] });
        // Refusing the file takes no longer than a normal start.
        run.ExpectExit(0, TimeSpan.FromSeconds(30));
        Assert.Contains($"preference file {prefs} cannot be read ({reason}); starting from defaults and leaving it untouched", run.Output);
        Assert.True(File.Exists(shot));
        Assert.Equal(kind == "zero", File.ResolveLinkTarget(prefs, false) is not null);
        Assert.Equal(kind == "folder", Directory.Exists(prefs));
        Assert.DoesNotContain(Directory.GetFiles(data), f => f.Contains(".corrupt-", StringComparison.Ordinal));
    }

    // Every save fails the same way: said once at the start, not at each save.
    [DesktopTheory]
    [InlineData("/dev/null")]
    [InlineData("file")]
    public void AFolderThatCannotBeWrittenIsReportedOnce(string kind)
    {
        var root = GameRun.NewRoot();
        var folder = kind == "file" ? Path.Combine(root, "a-file") : kind;
        if (kind == "file") File.WriteAllText(folder, "in the folder's place");
        var shot = Path.Combine(root, "s.png");
        using var run = GameRun.Start(new GameLaunch { Root = root, DataDir = folder, Args = ["--autoplay", "--screenshot", shot, "--after", "4"] });
        run.ExpectExit(0);
        var lines = run.Lines.Where(l => l.Contains("progress will not be kept", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, run.Output);
        Assert.True(lines[0].StartsWith($"progress will not be kept: the folder {folder} cannot be made (", StringComparison.Ordinal), lines[0]);
        Assert.Contains("first frame drawn", run.Output);
    }
}
