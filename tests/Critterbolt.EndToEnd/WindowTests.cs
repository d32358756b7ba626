using Platform.Ads;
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
            // Narrower than before but still tall: the portrait canvas sits in the middle with bands either side.
            run.Xdotool("windowsize", run.WindowId, "700", "800", "windowmove", run.WindowId, "120", "40");
            var screen = ScreenInfo.ForWindow(700, 800);
            var shot = run.PrintScreenUntil(s => (s.Width, s.Height) == (700, 800), "the new size");
            Assert.Equal((700, 800), (shot.Width, shot.Height));
            // The board inside the canvas: a tile's centre is not the band colour, the bands are.
            Assert.Equal(Band, shot.Pixel(20, 400));
            Assert.Equal(Band, shot.Pixel(680, 400));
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
            Assert.Equal(((120, 40), (700, 800)), run.Geometry());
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

    // Level 1 cleared by pairs side by side, row by row.
    private const string Easy = "AABB/CCAA/BBCC/AACC";

    [DesktopFact(needsXdotool: true)]
    public void TurnedLandscapeMidLevelAPairConnectsAndTheWinPanelFits()
    {
        using var keeper = new Keeper();
        SavedLevel.Write(keeper.Data, Easy);
        using var run = GameRun.StartPlaying(keeper.Launch("--seed", "3"));
        // Wider than tall: the layout for it, header and boosters beside the board, bands above and below.
        // At the screen's corner, so all of it is on the 1280 x 1024 screen and takes the pointer.
        run.Xdotool("windowsize", run.WindowId, "1280", "720", "windowmove", run.WindowId, "0", "0");
        var screen = ScreenInfo.ForWindow(1280, 720, turnWhenWide: true);
        var shot = run.PrintScreenUntil(s => (s.Width, s.Height) == (1280, 720), "the landscape size");
        var corner = BoardLayout.CellPixel(screen, 1, 1);
        Assert.NotEqual(Band, shot.Pixel((int)corner.X, (int)corner.Y));
        // The board fills the height: its first tile far from the middle, not on the portrait canvas's strip.
        Assert.True(corner.Y < 200, $"the first row at {corner.Y} px");

        int removed = 0;
        for (int r = 1; r <= 4; r++)
            foreach (var c in new[] { 1, 3 })
            {
                // The pair before's burst is left to end: a click under it is not the game's to take.
                Thread.Sleep(800);
                run.Click(BoardLayout.CellPixel(screen, r, c));
                run.Click(BoardLayout.CellPixel(screen, r, c + 1));
                Assert.True(run.WaitForLines(l => l.Contains("pair removed", StringComparison.Ordinal), ++removed, GameRun.Patience),
                    $"the pair at {r},{c} clicked in the landscape window did not connect:\n" + run.Output);
            }
        run.Expect("win ok", "the cleared board did not win");
        // The advert a level's end may show comes with the panel, laid out for the window too:
        // once it is up, its close button. (Esc closes it too, and only it: AdvertFlowTests.)
        if (run.WaitForLine(" shown", TimeSpan.FromSeconds(5)))
        {
            Thread.Sleep(1000);
            run.Click(screen.CanvasToPixel(HouseAdvertView.TurnedClosePosition));
            run.Expect(" closed", "the advert did not close from its close button in the landscape window");
        }

        // The card's face beside its lines and buttons, mostly white (confetti drifts over it).
        static bool Shown(Png s)
        {
            if (s.Width != 1280) return false;
            int white = 0, all = 0;
            for (int y = 200; y < 500; y += 5)
                for (int x = 415; x < 465; x += 5, all++)
                    if (IsCard(s.Pixel(x, y))) white++;
            return white > all * 0.7;
        }
        run.PrintScreenUntil(Shown, "the win panel");
        // Once it has popped in and settled.
        Thread.Sleep(1500);
        var win = run.PrintScreen();
        Assert.True(Shown(win), "the win panel went: " + win.Path);
        // The win panel's card lies inside the window with room to spare: no band of its white
        // face along the window's top or bottom 30 px (a sparkle's few white pixels aside), and
        // none of it on the left or right edge.
        for (int y = 0; y < 720; y++)
        {
            if (y is >= 30 and < 690) continue;
            int white = 0;
            for (int x = 0; x < 1280; x++)
                if (IsCard(win.Pixel(x, y))) white++;
            Assert.True(white < 40, $"{white} px of the card's face on row {y}: " + win.Path);
        }
        for (int y = 0; y < 720; y += 4)
            Assert.False(IsCard(win.Pixel(0, y)) || IsCard(win.Pixel(1279, y)), $"the card reaches the window's edge at y {y}");
        run.Quit();
    }

    private static bool IsCard((byte R, byte G, byte B) p) => p.R > 235 && p.G > 235 && p.B > 235;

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
