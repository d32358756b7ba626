using System.Numerics;
using Platform.Ads;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>The real game under Xvfb with its desktop adverts: a rewarded advert refills an empty
/// hint booster, and an interstitial follows a won level; both seen on screenshots.</summary>
public sealed class AdvertTests
{
    private static readonly ScreenInfo Window = GameRun.DefaultWindow;
    private const string Rewarded = "ca-app-pub-7261045839201734/2718281828";
    private const string Interstitial = "ca-app-pub-7261045839201734/4815162342";

    // The house advert's backdrop, #243B55.
    private static bool IsBackdrop((byte R, byte G, byte B) p) =>
        Math.Abs(p.R - 0x24) <= 6 && Math.Abs(p.G - 0x3B) <= 6 && Math.Abs(p.B - 0x55) <= 6;

    [DesktopFact(needsXdotool: true)]
    public void AnEmptyHintBoosterIsRefilledByWatchingTheRewardedAdvertToTheEnd()
    {
        using var run = StartOn("AB--/BA--/----/----", hints: 0);
        var before = run.PrintScreen();

        run.Click(Window.CanvasToPixel(HintBooster));
        run.Click(Window.CanvasToPixel(WatchButton));
        run.Expect($"{Rewarded} shown", "no rewarded advert");
        var early = run.PrintScreen();
        Assert.True(Share(early, IsBackdrop) > 0.35, $"the advert covers {Share(early, IsBackdrop):P0} of the window");
        // The countdown under the card moves on while it counts: a picture taken before the
        // reward shows another number than the first one.
        var countdown = (Centre: new Vector2(0, -760), Size: new Vector2(700, 90));
        var later = run.PrintScreenUntil(shot => Changed(early, shot, countdown.Centre, countdown.Size) > 40, "the countdown change");
        Assert.True(run.SavedBefore(later, $"{Rewarded} paid its reward"), "the countdown did not change before the reward");
        run.Expect("paid its reward", "no reward");

        run.Click(Window.CanvasToPixel(HouseAdvertView.ClosePosition));
        run.Expect($"{Rewarded} closed", "the advert did not close");
        var after = run.PrintScreen();
        Assert.True(Share(after, IsBackdrop) < 0.02, "the advert is still on screen");
        // The badge's "+" became a "2".
        Assert.True(Changed(before, after, HintBooster + new Vector2(62, 62), new Vector2(60, 56)) > 20, "the hint badge did not change");

        run.Quit();
        int hints = SavedLevel.Stored(run.DataDir, GameController.KEY_HINT);
        Assert.True(hints == 2, $"{hints} hints saved, not 2:\n{run.Output}");
        Assert.DoesNotContain("failed:", run.Output, StringComparison.Ordinal);
    }

    [DesktopFact(needsXdotool: true)]
    public void AWonLevelShowsTheInterstitialAndClosingItShowsTheWinPanel()
    {
        using var run = StartOn("A--A/----/----/----");
        run.Click(BoardLayout.CellPixel(Window, 1, 1));
        run.Click(BoardLayout.CellPixel(Window, 1, 4));
        run.Expect("win ok", "the level was not won");
        run.Expect($"{Interstitial} shown", "no interstitial");
        var advert = run.PrintScreen();
        Assert.True(Share(advert, IsBackdrop) > 0.35, $"the advert covers {Share(advert, IsBackdrop):P0} of the window");

        run.Click(Window.CanvasToPixel(HouseAdvertView.ClosePosition));
        run.Expect($"{Interstitial} closed", "the advert did not close");
        // The win panel's orange "Next level" button, where the panel puts it once it has popped in.
        var next = Window.CanvasToPixel(new Vector2(0, 40 - 60));
        var panel = run.PrintScreenUntil(shot => IsOrange(shot.Pixel((int)next.X, (int)next.Y)), $"the orange Next button at {next}");
        Assert.True(Share(panel, IsBackdrop) < 0.02, "the advert is still on screen");

        run.Click(next);
        run.Quit();
        int level = SavedLevel.Stored(run.DataDir, GameController.CLASSIC_KEY_LV);
        Assert.True(level == 2, $"level {level} saved, not 2:\n{run.Output}");
    }

    private static readonly Vector2 HintBooster = new(0, -835);
    private static readonly Vector2 WatchButton = new(0, 40 - 150);

    private static bool IsOrange((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 100 and < 170 && p.B < 70;

    /// <summary>The game on a saved level 1, played from the title until the board is at rest, by
    /// a player four level ends and five minutes into the game: the next level end may bring the
    /// first interstitial.</summary>
    private static GameRun StartOn(string board, int? hints = null)
    {
        var root = GameRun.NewRoot();
        var data = Path.Combine(root, "data");
        SavedLevel.Write(data, board, hints: hints);
        var store = PreferenceStore.Open(data);
        store.SetInt(AdmobManager.WaitBreaksKey, GameSettings.FirstInterstitialLevelEnds - 1);
        store.SetInt(AdmobManager.WaitSecondsKey, (int)GameSettings.FirstInterstitialPlay.TotalSeconds);
        Assert.True(store.Flush());
        return GameRun.StartPlaying(new GameLaunch { Root = root, Args = ["--seed", "3", "--mute"] });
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
}
