using System.Globalization;
using System.Numerics;
using Platform.Ads;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>The real game under Xvfb with its desktop adverts: a rewarded advert refills an empty
/// hint booster, and an interstitial follows a won level; both seen on screenshots.</summary>
[Collection(DesktopCollection.Name)]
public sealed class AdvertTests
{
    private static readonly TimeSpan Launch = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);
    private static readonly ScreenInfo Window = ScreenInfo.ForWindow(GameOptions.DefaultWidth, GameOptions.DefaultHeight);

    // The house advert's backdrop, #243B55.
    private static bool IsBackdrop((byte R, byte G, byte B) p) =>
        Math.Abs(p.R - 0x24) <= 6 && Math.Abs(p.G - 0x3B) <= 6 && Math.Abs(p.B - 0x55) <= 6;

    [DesktopFact(needsXdotool: true)]
    public void An_empty_hint_booster_is_refilled_by_watching_the_rewarded_advert_to_the_end()
    {
        var root = GameRun.NewRoot();
        SaveLevel(Path.Combine(root, "data"), "AB--/BA--/----/----", hint: 0);
        using var run = GameRun.Start(root, underXvfb: true, "--seed", "3", "--mute");
        Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
        var window = run.FindWindow(Step);
        run.Click(window, Window.CanvasToPixel(TitleScene.StartPosition), Step);
        Assert.True(run.WaitForLine("scene 1 (game) loaded", Step), "Start did not reach the game:\n" + run.Output);
        Thread.Sleep(3000);
        var before = run.PrintScreen(1, Step);

        run.Click(window, Window.CanvasToPixel(HintBooster), Step);
        Thread.Sleep(400);
        run.Click(window, Window.CanvasToPixel(WatchButton), Step);
        Assert.True(run.WaitForLine("ca-app-pub-7261045839201734/2718281828 shown", Step), "no rewarded advert:\n" + run.Output);
        Thread.Sleep(700);
        var early = run.PrintScreen(2, Step);
        Thread.Sleep(1500);
        var later = run.PrintScreen(3, Step);

        Assert.True(Share(early, IsBackdrop) > 0.35, $"the advert covers {Share(early, IsBackdrop):P0} of the window");
        // The countdown under the card has moved on between the two pictures.
        Assert.True(Changed(early, later, new Vector2(0, -760), new Vector2(700, 90)) > 40, "the countdown did not change");
        Assert.True(run.WaitForLine("paid its reward", Step), "no reward:\n" + run.Output);

        run.Click(window, Window.CanvasToPixel(HouseAdvertView.ClosePosition), Step);
        Assert.True(run.WaitForLine("ca-app-pub-7261045839201734/2718281828 closed", Step), "the advert did not close:\n" + run.Output);
        Thread.Sleep(500);
        var after = run.PrintScreen(4, Step);
        Assert.True(Share(after, IsBackdrop) < 0.02, "the advert is still on screen");
        // The badge's "+" became a "2".
        Assert.True(Changed(before, after, HintBooster + new Vector2(62, 62), new Vector2(60, 56)) > 20, "the hint badge did not change");

        run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit(Step));
        Assert.Equal(2, Stored(run, GameController.KEY_HINT));
        Assert.DoesNotContain("failed:", run.Output, StringComparison.Ordinal);
    }

    [DesktopFact(needsXdotool: true)]
    public void A_won_level_shows_the_interstitial_and_closing_it_shows_the_win_panel()
    {
        var root = GameRun.NewRoot();
        SaveLevel(Path.Combine(root, "data"), "A--A/----/----/----");
        using var run = GameRun.Start(root, underXvfb: true, "--seed", "3", "--mute");
        Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
        var window = run.FindWindow(Step);
        run.Click(window, Window.CanvasToPixel(TitleScene.StartPosition), Step);
        Assert.True(run.WaitForLine("scene 1 (game) loaded", Step), "Start did not reach the game:\n" + run.Output);
        Thread.Sleep(3000);

        run.Click(window, CellPixel(1, 1), Step);
        run.Click(window, CellPixel(1, 4), Step);
        Assert.True(run.WaitForLine("win ok", Step), "the level was not won:\n" + run.Output);
        Assert.True(run.WaitForLine("ca-app-pub-7261045839201734/4815162342 shown", Step), "no interstitial:\n" + run.Output);
        Thread.Sleep(500);
        var advert = run.PrintScreen(1, Step);
        Assert.True(Share(advert, IsBackdrop) > 0.35, $"the advert covers {Share(advert, IsBackdrop):P0} of the window");

        run.Click(window, Window.CanvasToPixel(HouseAdvertView.ClosePosition), Step);
        Assert.True(run.WaitForLine("ca-app-pub-7261045839201734/4815162342 closed", Step), "the advert did not close:\n" + run.Output);
        Thread.Sleep(500);
        var panel = run.PrintScreen(2, Step);
        Assert.True(Share(panel, IsBackdrop) < 0.02, "the advert is still on screen");
        // The win panel's orange "Next level" button, where the panel puts it.
        var next = Window.CanvasToPixel(new Vector2(0, 40 - 60));
        var (r, g, b) = panel.Pixel((int)next.X, (int)next.Y);
        Assert.True(r > 200 && g is > 100 and < 170 && b < 70, $"no orange Next button at {next}: ({r}, {g}, {b})");

        run.Click(window, next, Step);
        Thread.Sleep(500);
        run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit(Step));
        Assert.Equal(2, Stored(run, GameController.CLASSIC_KEY_LV));
    }

    private static readonly Vector2 HintBooster = new(0, -835);
    private static readonly Vector2 WatchButton = new(0, 40 - 150);

    private static void SaveLevel(string dataDir, string board, int? hint = null)
    {
        var store = PreferenceStore.Open(dataDir);
        var rows = board.Split('/');
        int cols = rows[0].Length;
        var flat = new List<int>();
        for (int r = 0; r < rows.Length + 2; r++)
            for (int c = 0; c < cols + 2; c++)
            {
                bool inside = r >= 1 && r <= rows.Length && c >= 1 && c <= cols;
                flat.Add(inside && rows[r - 1][c - 1] != '-' ? rows[r - 1][c - 1] - 'A' : -1);
            }
        store.SetInt(GameController.CLASSIC_KEY_LV, 1);
        store.SetInt(GameController.KEY_FIRST_TIME, 0);
        if (hint is int h) store.SetInt(GameController.KEY_HINT, h);
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, IntArrayPrefs.Encode(flat.ToArray()));
        Assert.True(store.Flush());
    }

    private static int Stored(GameRun run, string key)
    {
        return PreferenceStore.Open(run.DataDir).GetInt(key, int.MinValue);
    }

    private static double Share(Png png, Func<(byte, byte, byte), bool> test)
    {
        long hits = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
                if (test(png.Pixel(x, y))) hits++;
        return hits / (double)(png.Width * png.Height);
    }

    // Pixels that differ clearly between two pictures inside a canvas rectangle.
    private static int Changed(Png a, Png b, Vector2 centre, Vector2 size)
    {
        var lo = Window.CanvasToPixel(centre + new Vector2(-size.X / 2, size.Y / 2));
        var hi = Window.CanvasToPixel(centre + new Vector2(size.X / 2, -size.Y / 2));
        int changed = 0;
        for (int y = (int)lo.Y; y <= (int)hi.Y; y++)
            for (int x = (int)lo.X; x <= (int)hi.X; x++)
            {
                var (r0, g0, b0) = a.Pixel(x, y);
                var (r1, g1, b1) = b.Pixel(x, y);
                if (Math.Abs(r1 - r0) + Math.Abs(g1 - g0) + Math.Abs(b1 - b0) > 60) changed++;
            }
        return changed;
    }

    private const float Cells = 4f;

    private static float TileScale()
    {
        const float size = 172f;
        float k = Window.Scale;
        return MathF.Min((Window.Height - 550f * k) / (k * Cells * size), (Window.Width - 20f * k) / (k * Cells * size));
    }

    private static Vector2 CellPixel(int r, int c)
    {
        const float pitch = 168f;
        float yStart = Cells * 172f * 0.5f - 100f;
        var local = new Vector2((Cells - 1) * -0.5f * pitch + (c - 1) * pitch, yStart - (r - 1) * pitch);
        return Window.CanvasToPixel(GameScene.PlayGroundPosition + local * TileScale());
    }
}
