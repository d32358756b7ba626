using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Platform.Core;
using Xunit.Abstractions;

namespace Critterbolt.EndToEnd;

/// <summary>
/// Clicks and chords quicker than a frame, sent with xdotool to the real game: every one counts,
/// where it was pressed. Each quick click is followed, in the same xdotool command, by a move
/// to a place where a click would do nothing new, so a click taken where the pointer is when
/// the frame reads it does not count either.
/// </summary>
public sealed class QuickInputTests(ITestOutputHelper output)
{
    private static readonly ScreenInfo Window = GameRun.DefaultWindow;
    // A switch that has not changed by then counts as not clicked.
    private static readonly TimeSpan Registers = TimeSpan.FromSeconds(1.5);

    private const int Clicks = 30;
    private const int Chords = 10;

    // Level 1 (4 x 4, three animals) as a saved game. The dog at the top left and the mouse
    // below it are of different animals: a click on one moves the selection off the other.
    private const string Board = "ABBA/CCAA/BBCC/AACC";

    [DesktopTheory(needsXdotool: true)]
    [InlineData(0)]
    [InlineData(12)]
    public void EveryQuickClickOnTheBoardAndOnThePausePanelCounts(int holdMs)
    {
        var root = GameRun.NewRoot();
        SavedLevel.Write(Path.Combine(root, "data"), Board, level: 1);
        using var run = GameRun.StartPlaying(new GameLaunch { Root = root, Args = ["--seed", "3", "--mute"] });

        var tiles = new[] { BoardLayout.CellPixel(Window, 1, 1), BoardLayout.CellPixel(Window, 2, 1) };
        Assert.True(Selected(run.Click(tiles[0]), tiles) == 0, "the dog clicked slowly does not show selected");

        // Each click on the tile that is not selected, the pointer then back on the one that is:
        // a click taken there would leave the selection where it was. The next picture the game
        // saves shows where the selection is.
        int onBoard = 0, selected = 0;
        for (int i = 1; i <= Clicks; i++)
        {
            int target = 1 - selected;
            QuickClick(run, tiles[target], tiles[selected], holdMs);
            int now = Selected(run.PrintScreen(), tiles);
            Assert.True(now >= 0, $"after click {i} neither tile or both show selected");
            if (now == target) onBoard++;
            else output.WriteLine($"board: click {i} lost");
            selected = now;
        }

        // The pause panel's reduced-motion switch, written to settings.json at every click; the
        // pointer then goes to the panel's title.
        run.Press("Escape");
        var toggle = Window.CanvasToPixel(new Vector2(0, 60));
        var title = Window.CanvasToPixel(new Vector2(0, 550));
        run.Click(toggle);
        Assert.True(Wait(() => ReducedMotion(run) == 1, Registers), "the pause panel's switch does not answer a slow click:\n" + run.Output);

        int onPanel = 0;
        for (int i = 1; i <= Clicks; i++)
        {
            int expected = (1 + i) % 2;
            QuickClick(run, toggle, title, holdMs);
            if (Wait(() => ReducedMotion(run) == expected, Registers))
            {
                onPanel++;
                continue;
            }
            output.WriteLine($"panel: click {i} lost");
            // The switch is where it was: a slow click sets what this one would have.
            run.Click(toggle);
            Assert.True(Wait(() => ReducedMotion(run) == expected, Registers), "the pause panel's switch stopped answering");
        }

        output.WriteLine($"{holdMs} ms hold: {onBoard} of {Clicks} on the board, {onPanel} of {Clicks} on the panel");
        Assert.Equal((Clicks, Clicks), (onBoard, onPanel));
        Assert.DoesNotContain("may be missed", File.ReadAllText(run.LogFile));
        run.Quit();
    }

    [DesktopFact(needsXdotool: true)]
    public void EveryQuickCtrlQOnTheRestingTitleQuits()
    {
        int quit = 0;
        for (int i = 1; i <= Chords; i++)
        {
            using var run = GameRun.Start("--mute");
            run.Ready();
            // xdotool's own chord: Ctrl down, Q down, Q up, Ctrl up, all at once.
            run.Xdotool("key", "ctrl+q");
            if (run.WaitForExit(TimeSpan.FromSeconds(3)) == 0 && run.Output.Contains("Ctrl+Q: quitting", StringComparison.Ordinal)) quit++;
            else output.WriteLine($"Ctrl+Q {i} did not quit:\n{run.Output}");
        }
        output.WriteLine($"quick Ctrl+Q: {quit} of {Chords} quit");
        Assert.Equal(Chords, quit);
    }

    private static void QuickClick(GameRun run, Vector2 at, Vector2 then, int holdMs)
    {
        var args = new List<string> { "mousemove", "--window", run.WindowId, Px(at.X), Px(at.Y) };
        if (holdMs == 0) args.AddRange(["click", "1"]);
        else args.AddRange(["mousedown", "1", "sleep", (holdMs / 1000.0).ToString(CultureInfo.InvariantCulture), "mouseup", "1"]);
        args.AddRange(["mousemove", "--window", run.WindowId, Px(then.X), Px(then.Y)]);
        run.Xdotool([.. args]);
    }

    private static string Px(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    /// <summary>Which of the tiles shows the pale gold plate of a selected tile (-1: none, or
    /// more than one), in the default window.</summary>
    internal static int Selected(Png png, Vector2[] tiles)
    {
        var gold = tiles.Select(t => GoldShare(png, t) > 0.15).ToArray();
        return gold.Count(g => g) == 1 ? Array.IndexOf(gold, true) : -1;
    }

    // The share of a tile's inner square in the selected plate's pale gold: about a third or
    // more on a selected tile, a few hundredths at most on any other.
    private static double GoldShare(Png png, Vector2 centre)
    {
        int half = (int)(0.4f * BoardGeometry.Pitch * BoardLayout.Scale(4, 4) * Window.Scale), gold = 0, all = 0;
        for (int y = (int)centre.Y - half; y <= (int)centre.Y + half; y++)
            for (int x = (int)centre.X - half; x <= (int)centre.X + half; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                all++;
                if (r >= 245 && g is >= 215 and <= 248 && b is >= 140 and <= 215 && r - b >= 40) gold++;
            }
        return gold / (double)all;
    }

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

    // settings.json is replaced whole at every write, so a read sees one version or the next.
    private static int ReducedMotion(GameRun run)
    {
        var path = Path.Combine(run.DataDir, "settings.json");
        if (!File.Exists(path)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.GetProperty("values").TryGetProperty(PlayerSettings.ReducedMotionKey, out var e) ? e.GetProperty("value").GetInt32() : 0;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return -1;
        }
    }
}
