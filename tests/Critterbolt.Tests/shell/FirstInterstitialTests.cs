using Critterbolt.Tests.Game;
using Critterbolt.Tests.Save;
using Platform.Ads;
using Platform.Services;

namespace Critterbolt.Tests.Shell;

/// <summary>A new player's first interstitial waits for the fifth level end and the fifth minute
/// of play, whichever comes later, and the wait goes on across a relaunch from the saved store.</summary>
public sealed class FirstInterstitialTests : IDisposable
{
    private readonly Log.LogCapture log;
    private readonly TempDir dir = new();

    public FirstInterstitialTests()
    {
        Log.ToStderr = false;
        log = Log.Capture();
    }

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    /// <summary>A launch on the data folder as the last one left it: one-pair levels of 1000 s,
    /// adverts that load at once, the game's own wait and cap.</summary>
    private GameWorld Launch()
    {
        var world = GameWorld.Start(levels: GameWorld.OneLevel(1, 2, 1, time: 1000f), store: PreferenceStore.Open(dir.Path),
                                    adverts: s => s.LoadLatency = TimeSpan.Zero);
        world.WaitForPlay();
        WaitForLoads(world);
        return world;
    }

    private static void WaitForLoads(GameWorld world)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (AdmobManager.Instance!.interstitialADS!.State == AdState.Loading)
        {
            Assert.True(DateTime.UtcNow < until, "the interstitial never finished loading");
            Thread.Sleep(1);
            world.Step();
        }
    }

    /// <summary>Wins the one-pair board after <paramref name="playSeconds"/> of play; says whether
    /// an interstitial came, closes it, and goes on to the next level.</summary>
    private static bool WinAfter(GameWorld world, float playSeconds)
    {
        world.RunFor(playSeconds);
        world.Tap(1, 1);
        world.Tap(1, 2);
        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf || AdService.Current.Showing is not null, 3f));
        bool shown = AdService.Current.Showing is not null;
        if (shown)
        {
            world.Tap(AdService.Current.View!.CloseButton.GameObject);
            world.Step();
        }
        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 3f));
        world.TapButton(world.Game.winPn, "Next");
        world.WaitForPlay();
        WaitForLoads(world);
        return shown;
    }

    [Fact]
    public void FiveMinutesOfPlayWaitForTheFifthLevelEndWhichMayComeAfterARelaunch()
    {
        var world = Launch();
        Assert.False(WinAfter(world, 200f));
        Assert.False(WinAfter(world, 200f));
        Assert.False(WinAfter(world, 1f));

        world = Launch();
        Assert.False(WinAfter(world, 1f));
        Assert.True(WinAfter(world, 1f), "the fifth level end, past five minutes of play, showed none");
        // The cap holds the next one back as before.
        Assert.False(WinAfter(world, 1f));
    }

    [Fact]
    public void FiveQuickLevelEndsWaitForTheFifthMinuteOfPlayWhichMayComeAfterARelaunch()
    {
        var world = Launch();
        for (int end = 1; end <= 6; end++) Assert.False(WinAfter(world, 20f), $"level end {end} showed an interstitial");

        // 120 s of play so far; the panels, the title and the time between launches do not count.
        world.RunFor(1f);
        world = Launch();
        Assert.False(WinAfter(world, 150f));
        Assert.True(WinAfter(world, 40f), "the first level end past five minutes of play showed none");
    }
}
