using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Critterbolt.EndToEnd;

/// <summary>The data folder as players break it: a second copy of the game on it, a save that is
/// not a file, a folder that cannot be written.</summary>
[Collection(DesktopCollection.Name)]
public sealed class DataFolderTests
{
    private static readonly TimeSpan Minute = TimeSpan.FromSeconds(60);

    [DesktopFact]
    public void A_second_copy_on_the_same_folder_exits_and_the_first_plays_on()
    {
        var root = GameRun.NewRoot();
        using var first = GameRun.Start(root, underXvfb: true);
        Assert.True(first.WaitForLine("first frame drawn", Minute), first.Output);

        var otherRoot = GameRun.NewRoot();
        using (var second = GameRun.Start(otherRoot, underXvfb: true, "--data-dir", first.DataDir))
        {
            Assert.Equal(3, second.WaitForExit(Minute));
            var line = Assert.Single(second.Output.Split('\n'), l => l.Contains("already running", StringComparison.Ordinal));
            Assert.Equal($"critterbolt is already running with the data folder {first.DataDir} (process {first.GamePid}); use --data-dir for another one", line);
            // That one line is all it says.
            Assert.Equal(line, second.Output.Trim());
        }

        // Another folder runs beside it.
        using (var beside = GameRun.Start(otherRoot, underXvfb: true, "--screenshot", Path.Combine(otherRoot, "s.png"), "--after", "0.2"))
            Assert.Equal(0, beside.WaitForExit(Minute));

        Assert.Null(first.WaitForExit(TimeSpan.FromSeconds(1)));
        Terminate(first);
        Assert.Equal(0, first.WaitForExit(Minute));
        Assert.Contains("\"version\"", File.ReadAllText(Path.Combine(first.DataDir, "prefs.json")));
    }

    [DesktopFact]
    public void After_a_kill_the_next_copy_starts_normally()
    {
        var root = GameRun.NewRoot();
        using var killed = GameRun.Start(root, underXvfb: true);
        Assert.True(killed.WaitForLine("first frame drawn", Minute), killed.Output);
        Process.GetProcessById(killed.GamePid!.Value).Kill();   // SIGKILL: no clean-up runs
        Assert.NotNull(killed.WaitForExit(Minute));

        var otherRoot = GameRun.NewRoot();
        var shot = Path.Combine(otherRoot, "s.png");
        using var next = GameRun.Start(otherRoot, underXvfb: true, "--data-dir", killed.DataDir, "--screenshot", shot, "--after", "0.2");
        Assert.True(next.WaitForExit(Minute) == 0, next.Output);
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
    public void A_save_that_is_not_a_file_is_left_alone(string kind, string reason)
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
        using var run = GameRun.Start(root, underXvfb: true, "--screenshot", shot, "--after", "0.2");
        var code = run.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"exit code {code}:\n" + run.Output);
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
    public void A_folder_that_cannot_be_written_is_reported_once(string kind)
    {
        var root = GameRun.NewRoot();
        var folder = kind == "file" ? Path.Combine(root, "a-file") : kind;
        if (kind == "file") File.WriteAllText(folder, "in the folder's place");
        var shot = Path.Combine(root, "s.png");
        using var run = GameRun.Start(root, underXvfb: true, "--data-dir", folder, "--autoplay", "--screenshot", shot, "--after", "4");
        var code = run.WaitForExit(Minute);
        Assert.True(code == 0, $"exit code {code}:\n" + run.Output);
        var lines = run.Output.Split('\n').Where(l => l.Contains("progress will not be kept", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, run.Output);
        Assert.True(lines[0].StartsWith($"progress will not be kept: the folder {folder} cannot be made (", StringComparison.Ordinal), lines[0]);
        Assert.Contains("first frame drawn", run.Output);
    }

    private static void Terminate(GameRun run)
    {
        using var kill = Process.Start("kill", new[] { "-TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture) });
        kill.WaitForExit(5_000);
    }
}
