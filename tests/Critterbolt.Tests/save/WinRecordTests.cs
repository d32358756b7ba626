using Critterbolt.Tests.Game;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>A won level is never passed without its record, and never recorded twice: a start-up
/// that finds a board saved cleared records its win before it moves on.</summary>
public class WinRecordTests
{
    private static readonly Level[] Table = { SaveFixture.Level(1, 2, 1), SaveFixture.Level(2, 2, 2) };

    public static TheoryData<string, int> StopsDuringTheLastRemoval()
    {
        var data = new TheoryData<string, int>();
        // "window away": the pause panel saves the cleared board, then the game is killed.
        foreach (var way in new[] { "quit", "home", "window away" })
            foreach (int boosters in new[] { 0, 2 })
                data.Add(way, boosters);
        return data;
    }

    /// <summary>Level 1 on a board of one pair, after a clock and a hint when
    /// <paramref name="boosters"/> is 2, with about 40 seconds on the clock as the pair goes.</summary>
    private static GameWorld TapTheLastPair(PreferenceStore records, int boosters)
    {
        var world = GameWorld.WithBoard("AA", records: records);
        world.WaitForPlay();
        if (boosters == 2)
        {
            world.Game.timeLeft = 100f;
            world.Tap(world.Game.btClock.GameObject);
            world.Tap(world.Game.btHint.GameObject);
            Assert.Equal(2, world.Game.BoostersUsed);
        }
        world.Game.timeLeft = 40.9f;
        world.Tap(1, 1);
        world.Tap(1, 2);
        return world;
    }

    [Theory]
    [MemberData(nameof(StopsDuringTheLastRemoval))]
    public void LeavingWhileTheLastPairIsRemovedStillRecordsTheWin(string way, int boosters)
    {
        var records = PreferenceStore.InMemory();
        var world = TapTheLastPair(records, boosters);
        world.RunFor(0.2f);
        // The bolt still shows: the win has not begun.
        Assert.Equal(State.GAME_PLAYING, world.State);
        Assert.Null(PlayerRecords.BestOf(1));

        switch (way)
        {
            case "quit": Engine.App.Quit(); break;
            case "home": world.Game.tapHome(); break;
            default: Engine.App.NotifyPause(true); break;
        }
        Assert.DoesNotContain(IntArrayPrefs.GetIntArray(world.Prefs, GameController.CLASSIC_KEY_ITEM_MATRIX), v => v >= 0);

        var next = GameWorld.Start(seed: 2, levels: Table, store: world.Prefs, records: records);
        Assert.Equal(2, next.Game.LEVEL);
        Assert.Equal(new PlayerRecords.Best(40, boosters), PlayerRecords.BestOf(1));
        Assert.Equal(1, PlayerRecords.LevelsWon());
        // The new level counts its own boosters.
        Assert.Equal(0, next.Game.BoostersUsed);
        Assert.Equal(0, PlayerRecords.RunBoosters(2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AWinFoundAgainByTheNextStartUpIsNotRecordedAgain(int boosters)
    {
        var records = PreferenceStore.InMemory();
        var world = TapTheLastPair(records, boosters);
        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 3f));
        var best = PlayerRecords.BestOf(1);
        Assert.Equal(new PlayerRecords.Best(40, boosters), best);
        Engine.App.Quit();

        var next = GameWorld.Start(seed: 2, levels: Table, store: world.Prefs, records: records);
        Assert.Equal(2, next.Game.LEVEL);
        Assert.Equal(best, PlayerRecords.BestOf(1));
        Assert.Equal(1, PlayerRecords.LevelsWon());
    }
}
