using Platform.Core;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>The real window under Xvfb: quick key taps, resizing mid-level, and the window's
/// size, place and fullscreen remembered from one run to the next.</summary>
public sealed class WindowTests
{
    [DesktopFact(needsXdotool: true)]
    public void TheWindowHasItsIconAndKeyTapsQuickerThanAFrameEachCount()
    {
        using var run = GameRun.Start("--mute");
        run.Ready();
        // The icon's width and height, the first two of its numbers.
        Assert.Equal("_NET_WM_ICON(CARDINAL) 256 256",
            run.X("xprop", GameRun.Patience, "-id", run.WindowId, "-f", "_NET_WM_ICON", "32c", " $0 $1\n", "_NET_WM_ICON").Trim());

        // xdotool's key sends the press and the release at once: both fall between two frames,
        // and only raylib's key queue still holds the tap. Each tap waits for the one before
        // to be counted, so no two fall in one frame.
        const int taps = 6;
        for (int i = 1; i <= taps; i++)
        {
            run.Xdotool("key", "F11");
            Assert.True(run.WaitForLines(IsSwitch, i, GameRun.Patience), $"{Switches(run)} of {i} taps of F11 counted:\n" + run.Output);
        }
        Assert.Equal(taps, Switches(run));

        run.Quit();
    }

    // Level 1 (4 x 4, three animals) as a saved game; the two A of the top row meet above it.
    private const string Board = "ABBA/CCAA/BBCC/AACC";

    [DesktopFact(needsXdotool: true)]
    public void ResizedMidLevelTheBoardStaysFittedClicksLandAndTheNextRunOpensAsItWasLeft()
    {
        // Each run has a folder of its own, and all of them the data folder of this one.
        using var keeper = new Keeper();
        SavedLevel.Write(keeper.Data, Board);
        using (var run = GameRun.StartPlaying(keeper.Launch("--seed", "3")))
        {
            // Wider than tall: the portrait canvas now sits in the middle with bands either side.
            run.Xdotool("windowsize", run.WindowId, "800", "700", "windowmove", run.WindowId, "120", "40");
            var screen = ScreenInfo.ForWindow(800, 700);
            var shot = run.PrintScreenUntil(s => (s.Width, s.Height) == (800, 700), "the new size");
            Assert.Equal((800, 700), (shot.Width, shot.Height));
            // The board inside the canvas: a tile's centre is not the band colour, the bands are.
            Assert.Equal(Band, shot.Pixel(20, 350));
            Assert.Equal(Band, shot.Pixel(780, 350));
            var middle = BoardLayout.CellPixel(screen, 2, 2);
            Assert.NotEqual(Band, shot.Pixel((int)middle.X, (int)middle.Y));
            Assert.InRange(BoardLayout.CellPixel(screen, 1, 1).X, screen.OffsetX, screen.OffsetX + screen.Width);
            Assert.InRange(BoardLayout.CellPixel(screen, 4, 4).X, screen.OffsetX, screen.OffsetX + screen.Width);

            run.Click(BoardLayout.CellPixel(screen, 1, 1));
            run.Click(BoardLayout.CellPixel(screen, 1, 4));
            run.Expect("on troi ", "the pair clicked after the resize did not connect");
            run.Quit();
        }
        Assert.True(File.Exists(Path.Combine(keeper.Data, WindowMemory.FileName)));

        // The next run: the same size and place, before any input.
        using (var run = GameRun.Start(keeper.Launch()))
        {
            run.Expect("first frame drawn", "no first frame");
            Assert.Equal(((120, 40), (800, 700)), run.Geometry());
            run.Quit();
        }

        // --windowed wins over it.
        using (var run = GameRun.Start(keeper.Launch("--windowed", "600x900")))
        {
            run.Expect("first frame drawn", "no first frame");
            Assert.Equal((600, 900), run.Geometry().Size);
            run.Quit();
        }
    }

    [DesktopFact(needsXdotool: true)]
    public void ARememberedFullscreenComesBackAndAWindowOffEveryScreenOpensAtTheDefaultSize()
    {
        using var keeper = new Keeper();
        var data = keeper.Data;
        WindowMemory.Save(data, new WindowPlacement(100, 50, 700, 800, Fullscreen: true));
        using (var run = GameRun.Start(keeper.Launch()))
        {
            run.Ready();
            Assert.Equal(((0, 0), (1280, 1024)), run.Geometry());   // the whole Xvfb screen
            run.Xdotool("key", "F11");
            run.Expect("windowed");
            // Back to the window it left, once the X server has applied it.
            Assert.Equal(((100, 50), (700, 800)), run.GeometryWhen(g => g == ((100, 50), (700, 800))));
            run.Quit();
        }
        Assert.Equal(new WindowPlacement(100, 50, 700, 800, false), WindowMemory.Load(data));

        // A monitor that is gone: the window would open off the only screen there is.
        WindowMemory.Save(data, new WindowPlacement(1500, 50, 700, 800, Fullscreen: false));
        using (var run = GameRun.Start(keeper.Launch()))
        {
            run.Expect("first frame drawn", "no first frame");
            Assert.Equal((GameOptions.DefaultWidth, GameOptions.DefaultHeight), run.Geometry().Size);
            Assert.Contains("fits none of the screens", run.Output, StringComparison.Ordinal);
            run.Quit();
        }
    }

    /// <summary>A data folder that outlives the runs started on it (each run's own folder goes with it).</summary>
    private sealed class Keeper : IDisposable
    {
        private readonly string root = GameRun.NewRoot();

        public string Data => Path.Combine(root, "data");

        public GameLaunch Launch(params string[] args) => new() { DataDir = Data, Args = ["--mute", .. args] };

        public void Dispose()
        {
            if (Environment.GetEnvironmentVariable("E2E_KEEP") is not null) return;
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The letterbox bands' colour (the meadow's deep teal).</summary>
    private static readonly (byte, byte, byte) Band = (0x3E, 0x9E, 0x98);

    private static bool IsSwitch(string line) => line is "fullscreen" or "windowed";

    private static int Switches(GameRun run) => run.Lines.Count(IsSwitch);
}
