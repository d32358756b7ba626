using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>The real game under Xvfb: Start, then two tiles of a pair clicked with xdotool, and
/// the lightning seen on a screenshot taken while it shows.</summary>
[Collection(DesktopCollection.Name)]
public sealed class LightningTests
{
    private static readonly TimeSpan Launch = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);
    private static readonly ScreenInfo Window = ScreenInfo.ForWindow(GameOptions.DefaultWidth, GameOptions.DefaultHeight);

    // Level 1 (4 x 4, three animals) as a saved game. The two A of the top row are walled in
    // below, so the bolt runs through the empty ring above the board.
    private const string Board = "ABBA/CCAA/BBCC/AACC";

    [DesktopFact(needsXdotool: true)]
    public void A_connected_pair_shows_its_lightning_above_the_board()
    {
        var root = GameRun.NewRoot();
        SaveBoard(Path.Combine(root, "data"));
        using var run = GameRun.Start(root, underXvfb: true, "--seed", "3", "--mute");
        Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
        var window = run.FindWindow(Step);

        run.Click(window, Window.CanvasToPixel(TitleScene.StartPosition), Step);
        Assert.True(run.WaitForLine("scene 1 (game) loaded", Step), "Start did not reach the game:\n" + run.Output);
        // The board enters in at most a second and a half of game time.
        Thread.Sleep(3000);

        var before = Screenshot(run, 1);
        run.Click(window, CellPixel(1, 1), Step);
        run.Click(window, CellPixel(1, 4), Step);
        var after = Screenshot(run, 2);
        Assert.True(run.WaitForLine("on troi ", Step), "the pair did not connect:\n" + run.Output);

        // The ring row above the board: background before, bolt and coins after.
        var left = CellPixel(0, 1);
        var right = CellPixel(0, 4);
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
        {
            var centre = CellPixel(1, col);
            float half = 162f / 2f * TileScale() * Window.Scale;
            int gold = 0;
            for (int y = (int)(centre.Y - half) - 4; y <= (int)(centre.Y - half) + 8; y++)
                for (int x = (int)(centre.X - half * 0.6f); x <= (int)(centre.X + half * 0.6f); x++)
                {
                    var (r, g, b) = after.Pixel(x, y);
                    if (r >= 235 && g is >= 185 and <= 232 && b <= 130) gold++;
                }
            Assert.True(gold > 40, $"tile (1, {col}) shows {gold} gold pixels of a selected plate");
        }

        run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit(Step));
    }

    // Level 19 (10 x 8, sixteen animals) as a saved game. Each outer column holds a pair, rows 1
    // and 3, walled in by a tile between them: each pair meets only through its side ring.
    private const string WideBoard = "AEEFFGGC/BHHIIJJD/AKKLLEEC/FFGGHHII/JJKKLLEE/FFGGHHII/JJKKLLEE/FFGGHHII/JJKKLLEE/DFFGGHHB";

    [DesktopFact(needsXdotool: true)]
    public void A_bolt_through_either_side_ring_of_a_wide_board_runs_along_the_window_edge()
    {
        var root = GameRun.NewRoot();
        SaveBoard(Path.Combine(root, "data"), WideBoard, level: 19);
        using var run = GameRun.Start(root, underXvfb: true, "--seed", "3", "--mute");
        Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
        var window = run.FindWindow(Step);
        run.Click(window, Window.CanvasToPixel(TitleScene.StartPosition), Step);
        Assert.True(run.WaitForLine("scene 1 (game) loaded", Step), "Start did not reach the game:\n" + run.Output);
        Thread.Sleep(3000);

        int shot = 0;
        foreach (var (outer, side) in new[] { (1, -1f), (8, 1f) })
        {
            var before = Screenshot(run, ++shot);
            run.Click(window, CellPixel(1, outer, 10, 8), Step);
            run.Click(window, CellPixel(3, outer, 10, 8), Step);
            var after = Screenshot(run, ++shot);

            // The ring column is drawn just inside the canvas edge (46 units of the play area in).
            float x = Window.CanvasToPixel(new Vector2(side * (540f - 46f * TileScale(10, 8)), 0f)).X;
            float top = CellPixel(1, outer, 10, 8).Y, bottom = CellPixel(3, outer, 10, 8).Y;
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
            Thread.Sleep(1500);
        }
        Assert.Equal(2, run.Output.Split('\n').Count(l => l.StartsWith("on troi ", StringComparison.Ordinal)));

        run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit(Step));
    }

    private static void SaveBoard(string dataDir) => SaveBoard(dataDir, Board, level: 1);

    private static void SaveBoard(string dataDir, string board, int level)
    {
        var store = PreferenceStore.Open(dataDir);
        var rows = board.Split('/');
        int cols = rows[0].Length;
        var flat = new List<int>();
        for (int r = 0; r < rows.Length + 2; r++)
            for (int c = 0; c < cols + 2; c++)
            {
                bool inside = r >= 1 && r <= rows.Length && c >= 1 && c <= cols;
                flat.Add(inside ? rows[r - 1][c - 1] - 'A' : -1);
            }
        store.SetInt(GameController.CLASSIC_KEY_LV, level);
        store.SetInt(GameController.CLASSIC_KEY_SWAPMODE, 0);
        store.SetInt(GameController.KEY_FIRST_TIME, 0);
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, IntArrayPrefs.Encode(flat.ToArray()));
        Assert.True(store.Flush());
    }

    /// <summary>The play area's scale for a board, as the game fits it to the window.</summary>
    private static float TileScale(int rows = 4, int cols = 4)
    {
        const float size = 172f;
        float k = Window.Scale;
        return MathF.Min((Window.Height - 550f * k) / (k * rows * size), (Window.Width - 20f * k) / (k * cols * size));
    }

    /// <summary>Window pixel of a cell centre, as the game lays the board out.</summary>
    private static Vector2 CellPixel(int r, int c, int rows = 4, int cols = 4)
    {
        const float pitch = BoardGeometry.Pitch;
        float yStart = rows * 172f * 0.5f - 100f;
        var local = new Vector2((cols - 1) * -0.5f * pitch + (c - 1) * pitch, yStart - (r - 1) * pitch);
        return Window.CanvasToPixel(GameScene.PlayGroundPosition + local * TileScale(rows, cols));
    }

    /// <summary>Print Screen, then the picture the game saved (the n-th of this run).</summary>
    private static Png Screenshot(GameRun run, int n)
    {
        run.Press("Print", Step);
        var until = DateTime.UtcNow + Step;
        while (DateTime.UtcNow < until)
        {
            var saved = run.Output.Split('\n').Where(l => l.StartsWith("screenshot saved to ", StringComparison.Ordinal)).ToList();
            if (saved.Count >= n) return Png.Read(saved[n - 1]["screenshot saved to ".Length..]);
            Thread.Sleep(30);
        }
        throw new TimeoutException("Print Screen saved no screenshot:\n" + run.Output);
    }

    // The bolt's white core with its blue glow, on a light sky.
    private static bool IsBoltWhite(byte r, byte g, byte b) => b >= 235 && g >= 225 && b >= r;
}
