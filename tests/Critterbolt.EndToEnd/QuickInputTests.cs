using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Platform.Core;
using Platform.Services;
using Xunit.Abstractions;

namespace Critterbolt.EndToEnd;

/// <summary>
/// Clicks and chords quicker than a frame, sent with xdotool to the real game: every one counts,
/// where it was pressed. Each quick click is followed, in the same xdotool command, by a move
/// to a place where a click would do nothing else, so a click taken where the pointer is when
/// the frame reads it does not count either.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class QuickInputTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Launch = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);
    // A click that has not shown by then is counted as lost.
    private static readonly TimeSpan Registers = TimeSpan.FromSeconds(1.5);
    private static readonly ScreenInfo Window = ScreenInfo.ForWindow(GameOptions.DefaultWidth, GameOptions.DefaultHeight);

    private const int Clicks = 30;
    private const int Chords = 10;
    private const int Rows = 4;
    private const int Cols = 4;

    // Level 1 (4 x 4, three animals) as a saved game. The dog at the top left and the mouse
    // below it are of different animals: a click on one moves the selection off the other.
    private const string Board = "ABBA/CCAA/BBCC/AACC";

    [DesktopTheory(needsXdotool: true)]
    [InlineData(0)]
    [InlineData(12)]
    public void Every_quick_click_on_the_board_and_on_the_pause_panel_counts(int holdMs)
    {
        var root = GameRun.NewRoot();
        SaveBoard(Path.Combine(root, "data"));
        using var run = GameRun.Start(root, underXvfb: true, "--seed", "3", "--mute");
        Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
        var window = run.FindWindow(Step);
        run.Click(window, Window.CanvasToPixel(TitleScene.StartPosition), Step);
        Assert.True(run.WaitForLine("scene 1 (game) loaded", Step), "Start did not reach the game:\n" + run.Output);

        // The board is in once the dog, clicked slowly, shows selected (it enters over a second or so).
        var tiles = new[] { Cell(0, 0), Cell(1, 0) };
        int shots = 0, selected = 0;
        var until = DateTime.UtcNow + Step;
        do run.Click(window, tiles[0], Step);
        while (Selected(Screenshot(run, ++shots), tiles) != 0 && DateTime.UtcNow < until);
        Assert.True(Selected(Screenshot(run, ++shots), tiles) == 0, "the dog never showed selected:\n" + run.Output);

        // Each click on the tile that is not selected, the pointer then back on the one that is:
        // a click taken there would leave the selection where it was. The picture of the frame
        // after shows where the selection is.
        int onBoard = 0;
        for (int i = 1; i <= Clicks; i++)
        {
            int target = 1 - selected;
            QuickClick(run, window, tiles[target], tiles[selected], holdMs);
            int now = Selected(Screenshot(run, ++shots), tiles);
            if (now == target) onBoard++;
            else output.WriteLine($"board: click {i} lost");
            Assert.True(now >= 0, $"after click {i} neither tile or both show selected (picture {shots})");
            selected = now;
        }

        // The pause panel's reduced-motion switch, written to settings.json on every click; the
        // pointer then goes to the panel's title.
        run.Press("Escape", Step);
        var toggle = Window.CanvasToPixel(new Vector2(0, 60));
        var title = Window.CanvasToPixel(new Vector2(0, 550));
        until = DateTime.UtcNow + Step;
        do run.Click(window, toggle, Step);
        while (!Wait(() => ReducedMotion(run) == 1, Registers) && DateTime.UtcNow < until);
        Assert.True(ReducedMotion(run) == 1, "the pause panel's switch never answered:\n" + run.Output);

        int onPanel = 0;
        for (int i = 1; i <= Clicks; i++)
        {
            int expected = (1 + i) % 2;
            QuickClick(run, window, toggle, title, holdMs);
            if (Wait(() => ReducedMotion(run) == expected, Registers)) onPanel++;
            else
            {
                output.WriteLine($"panel: click {i} lost");
                // Lost: the switch is where it was, so the next click sets what this one would have.
                run.Click(window, toggle, Step);
                Wait(() => ReducedMotion(run) == expected, Registers);
            }
        }

        output.WriteLine($"{holdMs} ms hold: {onBoard} of {Clicks} on the board, {onPanel} of {Clicks} on the panel");
        Assert.Equal((Clicks, Clicks), (onBoard, onPanel));
        Assert.DoesNotContain("may be missed", ReadShared(run.LogFile) ?? "");

        run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit(Step));
    }

    [DesktopFact(needsXdotool: true)]
    public void Every_quick_Ctrl_Q_on_the_resting_title_quits()
    {
        int quit = 0;
        for (int i = 1; i <= Chords; i++)
        {
            var root = GameRun.NewRoot();
            using var run = GameRun.Start(root, underXvfb: true, "--mute");
            Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
            var window = run.FindWindow(Step);
            // Keys go to the window under the pointer (no window manager).
            run.X("xdotool", Step, "mousemove", "--window", window, "100", "100");
            // xdotool's own chord: Ctrl down, Q down, Q up, Ctrl up, a few milliseconds apart.
            run.X("xdotool", Step, "key", "ctrl+q");
            if (run.WaitForExit(TimeSpan.FromSeconds(3)) == 0 && run.Output.Contains("Ctrl+Q: quitting", StringComparison.Ordinal)) quit++;
            else output.WriteLine($"Ctrl+Q {i} did not quit:\n{run.Output}");
        }
        output.WriteLine($"quick Ctrl+Q: {quit} of {Chords} quit");
        Assert.Equal(Chords, quit);
    }

    /// <summary>Print Screen tapped (quick keys count too), then the n-th picture of the run.</summary>
    private static Png Screenshot(GameRun run, int n)
    {
        run.X("xdotool", Step, "key", "Print");
        const string saved = "screenshot saved to ";
        string? path = null;
        if (!Wait(() => (path = run.Output.Split('\n').Where(l => l.StartsWith(saved, StringComparison.Ordinal)).Skip(n - 1).FirstOrDefault()) is not null, Step))
            throw new TimeoutException("Print Screen saved no screenshot:\n" + run.Output);
        return Png.Read(path![saved.Length..]);
    }

    /// <summary>Which of the tiles shows the gold plate of a selected tile (-1: none, or more
    /// than one).</summary>
    private static int Selected(Png png, Vector2[] tiles)
    {
        var gold = tiles.Select(t => GoldShare(png, t) > 0.15).ToArray();
        return gold.Count(g => g) == 1 ? Array.IndexOf(gold, true) : -1;
    }

    // The share of a cell's inner square in the selected plate's pale gold: about a third on a
    // selected tile, a few hundredths at most on any other.
    private static double GoldShare(Png png, Vector2 centre)
    {
        int half = (int)(0.4f * BoardGeometry.Pitch * TileScale() * Window.Scale), gold = 0, all = 0;
        for (int y = (int)centre.Y - half; y <= (int)centre.Y + half; y++)
            for (int x = (int)centre.X - half; x <= (int)centre.X + half; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                all++;
                if (r >= 245 && g is >= 215 and <= 248 && b is >= 140 and <= 215 && r - b >= 40) gold++;
            }
        return gold / (double)all;
    }

    private static void QuickClick(GameRun run, string window, Vector2 at, Vector2 then, int holdMs)
    {
        var args = new List<string> { "mousemove", "--window", window, Px(at.X), Px(at.Y) };
        if (holdMs == 0) args.AddRange(new[] { "click", "1" });
        else args.AddRange(new[] { "mousedown", "1", "sleep", (holdMs / 1000.0).ToString(CultureInfo.InvariantCulture), "mouseup", "1" });
        args.AddRange(new[] { "mousemove", "--window", window, Px(then.X), Px(then.Y) });
        run.X("xdotool", Step, args.ToArray());
    }

    private static string Px(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static bool Wait(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    // settings.json is replaced whole on every write, so a read sees one version or the next.
    private static int ReducedMotion(GameRun run)
    {
        var text = ReadShared(Path.Combine(run.DataDir, "settings.json"));
        if (text is null) return 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.GetProperty("values").TryGetProperty(PlayerSettings.ReducedMotionKey, out var e) ? e.GetProperty("value").GetInt32() : 0;
        }
        catch (JsonException)
        {
            return -1;
        }
    }

    private static string? ReadShared(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            return r.ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }

    private static void SaveBoard(string dataDir)
    {
        var store = PreferenceStore.Open(dataDir);
        var rows = Board.Split('/');
        var flat = new List<int>();
        for (int r = 0; r < Rows + 2; r++)
            for (int c = 0; c < Cols + 2; c++)
            {
                bool inside = r >= 1 && r <= Rows && c >= 1 && c <= Cols;
                flat.Add(inside ? rows[r - 1][c - 1] - 'A' : -1);
            }
        store.SetInt(GameController.CLASSIC_KEY_LV, 1);
        store.SetInt(GameController.CLASSIC_KEY_SWAPMODE, 0);
        store.SetInt(GameController.KEY_FIRST_TIME, 0);
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, IntArrayPrefs.Encode(flat.ToArray()));
        Assert.True(store.Flush());
    }

    /// <summary>The play area's scale for the board, as the game fits it to the window.</summary>
    private static float TileScale()
    {
        const float size = 172f;
        float k = Window.Scale;
        return MathF.Min((Window.Height - 550f * k) / (k * Rows * size), (Window.Width - 20f * k) / (k * Cols * size));
    }

    /// <summary>Window pixel of a cell's centre (row and column from 0), as the game lays the board out.</summary>
    private static Vector2 Cell(int row, int col)
    {
        const float pitch = BoardGeometry.Pitch;
        float yStart = Rows * 172f * 0.5f - 100f;
        var local = new Vector2((Cols - 1) * -0.5f * pitch + col * pitch, yStart - row * pitch);
        return Window.CanvasToPixel(GameScene.PlayGroundPosition + local * TileScale());
    }
}
