using System.Numerics;

namespace Critterbolt.EndToEnd;

/// <summary>The real game under Xvfb: Start, then two tiles of a pair clicked with xdotool, and
/// the lightning seen on the frame that took the second click.</summary>
public sealed class LightningTests
{
    private static readonly Platform.Core.ScreenInfo Window = GameRun.DefaultWindow;

    // Level 1 (4 x 4, three animals) as a saved game. The two A of the top row are walled in
    // below, so the bolt runs through the empty ring above the board.
    private const string Board = "ABBA/CCAA/BBCC/AACC";

    [DesktopFact(needsXdotool: true)]
    public void AConnectedPairShowsItsLightningAboveTheBoard()
    {
        using var run = StartOn(Board, level: 1);
        var before = run.PrintScreen();
        run.Click(Cell(1, 1));
        // The bolt shows for 0.45 s of game time, and the tile clicked last bounces for 0.2 s of
        // it: the first picture the screen shows of that tile's gold plate whole is looked at.
        var after = run.WatchWhile(() => run.Click(Cell(1, 4)), shot => Gold(shot, 4) > 40, "the gold plate of the tile clicked last");
        run.Expect("on troi ", "the pair did not connect");

        // The ring row above the board: background before, bolt and coins after.
        var left = Cell(0, 1);
        var right = Cell(0, 4);
        int changed = 0, bright = 0, brightBefore = 0;
        int y0 = (int)left.Y - 12, y1 = (int)left.Y + 12;
        for (int y = y0; y <= y1; y++)
            for (int x = (int)left.X; x <= (int)right.X; x++)
            {
                var (r0, g0, b0) = before.Pixel(x, y);
                var (r1, g1, b1) = after.Pixel(x, y);
                if (Math.Abs(r1 - r0) + Math.Abs(g1 - g0) + Math.Abs(b1 - b0) > 60) changed++;
                if (IsBoltWhite(r1, g1, b1)) bright++;
                if (IsBoltWhite(r0, g0, b0)) brightBefore++;
            }
        int area = (y1 - y0 + 1) * ((int)right.X - (int)left.X + 1);
        Assert.True(changed > area / 5, $"only {changed} of {area} pixels of the ring row changed");
        Assert.True(bright > 150 && bright > 4 * brightBefore, $"bolt-white pixels: {bright} after, {brightBefore} before");

        // Both tiles of the pair still show the gold plate of a selected tile along their top edge.
        foreach (var col in new[] { 1, 4 })
            Assert.True(Gold(after, col) > 40, $"tile (1, {col}) shows {Gold(after, col)} gold pixels of a selected plate");

        run.Quit();
    }

    // Level 19 (10 x 8) as a saved game. Each outer column holds a pair, rows 1
    // and 3, walled in by a tile between them: each pair meets only through its side ring.
    private const string WideBoard = "AEEFFGGC/BHHIIJJD/AKKLLEEC/FFGGHHII/JJKKLLEE/FFGGHHII/JJKKLLEE/FFGGHHII/JJKKLLEE/DFFGGHHB";

    [DesktopFact(needsXdotool: true)]
    public void ABoltThroughEitherSideRingOfAWideBoardRunsAlongTheWindowEdge()
    {
        using var run = StartOn(WideBoard, level: 19);
        int pairs = 0;
        foreach (var (outer, side) in new[] { (1, -1f), (8, 1f) })
        {
            // A pair clicked while the one before is still being removed only moves the selection.
            Assert.True(run.WaitForLines(l => l == "pair removed", pairs++, GameRun.Patience), "the pair before was not removed:\n" + run.Output);
            var before = run.PrintScreen();
            run.Click(Cell(1, outer, 10, 8));
            var after = run.Click(Cell(3, outer, 10, 8));

            // The ring column is drawn just inside the canvas edge (46 units of the play area in).
            float x = Window.CanvasToPixel(new Vector2(side * (540f - 46f * BoardLayout.Scale(10, 8)), 0f)).X;
            float top = Cell(1, outer, 10, 8).Y, bottom = Cell(3, outer, 10, 8).Y;
            int bright = 0, brightBefore = 0;
            for (int y = (int)top; y <= (int)bottom; y++)
                for (int px = (int)x - 10; px <= (int)x + 10; px++)
                {
                    var (r0, g0, b0) = before.Pixel(px, y);
                    var (r1, g1, b1) = after.Pixel(px, y);
                    if (IsBoltWhite(r1, g1, b1)) bright++;
                    if (IsBoltWhite(r0, g0, b0)) brightBefore++;
                }
            Assert.True(bright > 100 && bright > 4 * brightBefore,
                $"side {side}: bolt-white pixels along the edge: {bright} after, {brightBefore} before");
        }
        Assert.Equal(2, run.Lines.Count(l => l.StartsWith("on troi ", StringComparison.Ordinal)));

        run.Quit();
    }

    /// <summary>The game on a saved board, played from the title until the board is at rest.</summary>
    private static GameRun StartOn(string board, int level)
    {
        var root = GameRun.NewRoot();
        SavedLevel.Write(Path.Combine(root, "data"), board, level);
        return GameRun.StartPlaying(new GameLaunch { Root = root, Args = ["--seed", "3", "--mute"] });
    }

    /// <summary>Gold pixels of a selected plate along the top edge of tile (1, col).</summary>
    private static int Gold(Png shot, int col)
    {
        var centre = Cell(1, col);
        float half = 162f / 2f * BoardLayout.Scale(4, 4) * Window.Scale;
        int gold = 0;
        for (int y = (int)(centre.Y - half) - 4; y <= (int)(centre.Y - half) + 8; y++)
            for (int x = (int)(centre.X - half * 0.6f); x <= (int)(centre.X + half * 0.6f); x++)
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (r >= 235 && g is >= 185 and <= 232 && b <= 130) gold++;
            }
        return gold;
    }

    private static Vector2 Cell(int r, int c, int rows = 4, int cols = 4) => BoardLayout.CellPixel(Window, r, c, rows, cols);

    // The bolt's white core with its blue glow, on a light sky.
    private static bool IsBoltWhite(byte r, byte g, byte b) => b >= 235 && g >= 225 && b >= r;
}
