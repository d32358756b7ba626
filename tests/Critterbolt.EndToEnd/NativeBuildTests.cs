using System.Buffers.Binary;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>
/// The build play.sh starts (tools/lib/publish-fast.sh: one native executable, compiled ahead of
/// time), made for real and played as a player plays it. The other end-to-end tests run the
/// build beside them on the JIT; this one catches what only the native build can lose: code the
/// compiler left out (a component's own Update found by reflection, the window's memory written
/// as JSON) and content or libraries not beside it.
/// </summary>
[Collection(PublishCollection.Name)]
public sealed class NativeBuildTests : IDisposable
{
    private readonly string root = GameRun.NewRoot();

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("E2E_KEEP") is null) try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    // Level 1 as a saved game; the two A of the top row meet above it.
    private const string Board = "ABBA/CCAA/BBCC/AACC";

    [DesktopFact(needsXdotool: true)]
    public void The_native_build_draws_the_title_plays_a_pair_and_saves_on_quit()
    {
        var build = Path.Combine(root, "build");
        var script = Path.Combine(Tools.RepoRoot(), "tools", "lib", "publish-fast.sh");
        var project = Path.Combine(Tools.RepoRoot(), "src", "Critterbolt.Desktop");
        var publish = ToolRun.Run("bash", ["-c", $". '{script}' && publish_fast '{project}' '{build}'"], TimeSpan.FromMinutes(8));
        Assert.True(publish.Code == 0, publish.Output);
        var exe = Path.Combine(build, "critterbolt");
        // A native executable with raylib beside it, and no runtime of its own to start.
        var head = File.ReadAllBytes(exe).AsSpan(0, 4).ToArray();
        Assert.Equal(0x464C457Fu, BinaryPrimitives.ReadUInt32LittleEndian(head));
        Assert.False(File.Exists(Path.Combine(build, "critterbolt.dll")), "the build is not native: " + publish.Output);
        Assert.False(File.Exists(Path.Combine(build, "libcoreclr.so")), "the build carries a runtime to start");
        Assert.True(File.Exists(Path.Combine(build, "libraylib.so")), "raylib is not beside the game");

        var title = GameRun.Start(new GameLaunch { Game = exe, Root = Path.Combine(root, "title"), Args = ["--screenshot", Path.Combine(root, "title.png"), "--after", "1.5", "--mute"] });
        using (title)
        {
            title.ExpectExit(0, failure: "the title screenshot failed");
        }
        TitleScreenTests.ShowsTheTitle(Path.Combine(root, "title.png"));

        var data = Path.Combine(root, "data");
        SavedLevel.Write(data, Board);
        using var run = GameRun.Start(new GameLaunch { Game = exe, Root = Path.Combine(root, "play"), DataDir = data, Args = ["--mute", "--seed", "3"] });
        run.PlayLevel();
        var window = GameRun.DefaultWindow;
        var tiles = new[] { BoardLayout.CellPixel(window, 1, 1), BoardLayout.CellPixel(window, 2, 1) };
        // Selecting shows through a component's own Update: the first tile clicked lifts.
        var selected = run.Click(tiles[0]);
        Assert.True(QuickInputTests.Selected(selected, tiles) == 0, "the first tile clicked does not show selected: " + selected.Path);
        run.Click(BoardLayout.CellPixel(window, 1, 4));
        run.Expect("pair removed", "the pair clicked did not connect");
        run.Xdotool("keydown", "ctrl+q");
        run.ExpectExit(0, failure: "Ctrl+Q did not quit cleanly");

        Assert.Equal(1, SavedLevel.Stored(data, GameController.CLASSIC_KEY_LV));
        var board = IntArrayPrefs.GetIntArray(PreferenceStore.Open(data), GameController.CLASSIC_KEY_ITEM_MATRIX);
        Assert.Equal(14, board.Count(cell => cell >= 0));
        Assert.Equal((-1, -1), (board[1 * 6 + 1], board[1 * 6 + 4]));
        // The window's size and place, written through the generated JSON code, read back.
        var kept = WindowMemory.Load(data);
        Assert.True(kept is { Width: > 0, Height: > 0 }, "the window's size was not kept: " + File.ReadAllText(Path.Combine(data, WindowMemory.FileName)));
    }
}
