using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>The real window under Xvfb: quick key taps, resizing mid-level, and the window's
/// size, place and fullscreen remembered from one run to the next.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowTests
{
    private static readonly TimeSpan Launch = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    [DesktopFact(needsXdotool: true)]
    public void The_window_has_its_icon_and_key_taps_quicker_than_a_frame_each_count()
    {
        var root = GameRun.NewRoot();
        using var run = GameRun.Start(root, underXvfb: true, "--mute");
        Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
        var window = run.FindWindow(Step);
        // The icon's width and height, the first two of its numbers.
        Assert.Equal("_NET_WM_ICON(CARDINAL) 256 256",
            run.X("xprop", Step, "-id", window, "-f", "_NET_WM_ICON", "32c", " $0 $1\n", "_NET_WM_ICON").Trim());

        // xdotool's key sends the press and the release at once: both fall between two frames,
        // and only raylib's key queue still holds the tap.
        const int taps = 6;
        for (int i = 0; i < taps; i++)
        {
            run.X("xdotool", Step, "key", "F11");
            Thread.Sleep(400);
        }
        var until = DateTime.UtcNow + Step;
        while (DateTime.UtcNow < until && Switches(run) < taps) Thread.Sleep(50);
        Assert.True(Switches(run) == taps, $"{Switches(run)} of {taps} taps of F11 counted:\n" + run.Output);

        run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit(Step));
    }

    // Level 1 (4 x 4, three animals) as a saved game; the two A of the top row meet above it.
    private const string Board = "ABBA/CCAA/BBCC/AACC";

    [DesktopFact(needsXdotool: true)]
    public void Resized_mid_level_the_board_stays_fitted_clicks_land_and_the_next_run_opens_as_it_was_left()
    {
        // Each run has a folder of its own, and all of them the data folder of this one.
        using var keeper = new Keeper();
        SaveBoard(keeper.Data);
        using (var run = keeper.Start("--seed", "3"))
        {
            Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
            var window = run.FindWindow(Step);
            var first = ScreenInfo.ForWindow(GameOptions.DefaultWidth, GameOptions.DefaultHeight);
            run.Click(window, first.CanvasToPixel(TitleScene.StartPosition), Step);
            Assert.True(run.WaitForLine("scene 1 (game) loaded", Step), "Start did not reach the game:\n" + run.Output);
            Thread.Sleep(3000);

            // Wider than tall: the portrait canvas now sits in the middle with bands either side.
            run.X("xdotool", Step, "windowsize", window, "800", "700");
            run.X("xdotool", Step, "windowmove", window, "120", "40");
            Thread.Sleep(500);
            var screen = ScreenInfo.ForWindow(800, 700);
            var shot = run.PrintScreen(1, Step);
            Assert.Equal((800, 700), (shot.Width, shot.Height));
            // The board inside the canvas: a tile's centre is not the band colour, the bands are.
            Assert.Equal(Band, shot.Pixel(20, 350));
            Assert.Equal(Band, shot.Pixel(780, 350));
            var middle = CellPixel(screen, 2, 2);
            Assert.NotEqual(Band, shot.Pixel((int)middle.X, (int)middle.Y));
            Assert.InRange(CellPixel(screen, 1, 1).X, screen.OffsetX, screen.OffsetX + screen.Width);
            Assert.InRange(CellPixel(screen, 4, 4).X, screen.OffsetX, screen.OffsetX + screen.Width);

            run.Click(window, CellPixel(screen, 1, 1), Step);
            run.Click(window, CellPixel(screen, 1, 4), Step);
            Assert.True(run.WaitForLine("on troi ", Step), "the pair clicked after the resize did not connect:\n" + run.Output);

            run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(0, run.WaitForExit(Step));
        }
        Assert.True(File.Exists(Path.Combine(keeper.Data, WindowMemory.FileName)));

        // The next run: the same size and place, before any input.
        using (var run = keeper.Start())
        {
            Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
            Assert.Equal(((120, 40), (800, 700)), Geometry(run, run.FindWindow(Step)));
            run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(0, run.WaitForExit(Step));
        }

        // --windowed wins over it.
        using (var run = keeper.Start("--windowed", "600x900"))
        {
            Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
            Assert.Equal((600, 900), Geometry(run, run.FindWindow(Step)).Size);
            run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(0, run.WaitForExit(Step));
        }
    }

    [DesktopFact(needsXdotool: true)]
    public void A_remembered_fullscreen_comes_back_and_a_window_off_every_screen_opens_at_the_default_size()
    {
        using var keeper = new Keeper();
        var data = keeper.Data;
        WindowMemory.Save(data, new WindowPlacement(100, 50, 700, 800, Fullscreen: true));
        using (var run = keeper.Start())
        {
            Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
            var window = run.FindWindow(Step);
            Assert.Equal(((0, 0), (1280, 1024)), Geometry(run, window));   // the whole Xvfb screen
            run.X("xdotool", Step, "key", "F11");
            Assert.True(run.WaitForLine("windowed", Step), run.Output);
            Thread.Sleep(300);
            Assert.Equal(((100, 50), (700, 800)), Geometry(run, window));  // back to the window it left
            run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(0, run.WaitForExit(Step));
        }
        Assert.Equal(new WindowPlacement(100, 50, 700, 800, false), WindowMemory.Load(data));

        // A monitor that is gone: the window would open off the only screen there is.
        WindowMemory.Save(data, new WindowPlacement(1500, 50, 700, 800, Fullscreen: false));
        using (var run = keeper.Start())
        {
            Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
            Assert.Equal((GameOptions.DefaultWidth, GameOptions.DefaultHeight), Geometry(run, run.FindWindow(Step)).Size);
            Assert.Contains("fits none of the screens", run.Output, StringComparison.Ordinal);
            run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(0, run.WaitForExit(Step));
        }
    }

    /// <summary>A data folder that outlives the runs started on it (each run's own folder goes with it).</summary>
    private sealed class Keeper : IDisposable
    {
        private readonly string root = GameRun.NewRoot();

        public string Data => Path.Combine(root, "data");

        public GameRun Start(params string[] args) =>
            GameRun.Start(GameRun.NewRoot(), underXvfb: true, new[] { "--mute", "--data-dir", Data }.Concat(args).ToArray());

        public void Dispose()
        {
            if (Environment.GetEnvironmentVariable("E2E_KEEP") is not null) return;
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The letterbox bands' colour (the meadow's deep teal).</summary>
    private static readonly (byte, byte, byte) Band = (0x3E, 0x9E, 0x98);

    private static ((int X, int Y) Position, (int W, int H) Size) Geometry(GameRun run, string window)
    {
        // "Window 123\n  Position: 120,40 (screen: 0)\n  Geometry: 800x700"
        var text = run.X("xdotool", Step, "getwindowgeometry", window);
        var pos = System.Text.RegularExpressions.Regex.Match(text, @"Position: (-?\d+),(-?\d+)");
        var size = System.Text.RegularExpressions.Regex.Match(text, @"Geometry: (\d+)x(\d+)");
        Assert.True(pos.Success && size.Success, text);
        int N(System.Text.RegularExpressions.Match m, int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return ((N(pos, 1), N(pos, 2)), (N(size, 1), N(size, 2)));
    }

    private static void SaveBoard(string dataDir)
    {
        var store = PreferenceStore.Open(dataDir);
        var rows = Board.Split('/');
        int cols = rows[0].Length;
        var flat = new List<int>();
        for (int r = 0; r < rows.Length + 2; r++)
            for (int c = 0; c < cols + 2; c++)
            {
                bool inside = r >= 1 && r <= rows.Length && c >= 1 && c <= cols;
                flat.Add(inside ? rows[r - 1][c - 1] - 'A' : -1);
            }
        store.SetInt(GameController.CLASSIC_KEY_LV, 1);
        store.SetInt(GameController.CLASSIC_KEY_SWAPMODE, 0);
        store.SetInt(GameController.KEY_FIRST_TIME, 0);
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, IntArrayPrefs.Encode(flat.ToArray()));
        Assert.True(store.Flush());
    }

    /// <summary>Window pixel of a cell centre of the 4 x 4 board, as the game lays it out in
    /// canvas units (so the same in any window) and letterboxes the canvas.</summary>
    private static Vector2 CellPixel(ScreenInfo screen, int r, int c)
    {
        const int rows = 4, cols = 4;
        const float size = 172f, pitch = BoardGeometry.Pitch;
        float scale = MathF.Min((1920f - 550f) / (rows * size), (1080f - 20f) / (cols * size));
        float yStart = rows * size * 0.5f - 100f;
        var local = new Vector2((cols - 1) * -0.5f * pitch + (c - 1) * pitch, yStart - (r - 1) * pitch);
        return screen.CanvasToPixel(GameScene.PlayGroundPosition + local * scale);
    }

    private static int Switches(GameRun run) =>
        run.Output.Split('\n').Count(l => l is "fullscreen" or "windowed");
}
