/*
 * Plays levels in a simulated GameWorld over a PreferenceStore, then ends, holds or restarts them
 * and compares what the store holds with the running game. Saved.Of takes the values from the game
 * and Saved.Read takes them from the store, so a test snapshots first, leaves second and reads
 * last. Several tests then start a second world on the same store to see what the next start-up
 * makes of those values. Where a test wipes the store part way, a key found later can only have
 * been written by the step under test.
 */
using Critterbolt.Tests.Game;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>When the running level is saved, wiped or left alone, and what the next start-up makes of it.</summary>
public class SavedLevelTests
{
    public static TheoryData<string> Leaving => new() { "pause", "resume", "quit", "home" };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void LeavingWhilePlayingWritesAllSevenValuesToDisk(string how)
    {
        // A real folder is used because the check at the end opens a second store on it, so values
        // that were held in memory but never written would be missed there.
        using var dir = new TempDir();
        var world = GameWorld.Start(seed: 4, levels: new[] { SaveFixture.Level(4, 4, 4, 50f, Mode.SWAP_DOWN) },
                                    store: PreferenceStore.Open(dir.Path));
        world.WaitForPlay();
        world.PlayHintedPair();
        if (how == "resume")
        {
            // Away and back; the player continues from the pause panel before the window
            // reports its focus again.
            Engine.App.NotifyPause(true);
            // Continue puts the game back into play while the app still counts as paused, so the
            // later NotifyPause(false) arrives during play and has to save by itself.
            world.TapButton(world.Game.settingPn, "Continue");
        }
        // Three different counts, so two keys written the wrong way round would show. The zero
        // checks that an empty booster is written too.
        world.Game.btHint.setItemCount(0);
        world.Game.btSwap.setItemCount(3);
        world.Game.btClock.setItemCount(11);
        world.RunFor(0.5f);
        Assert.Equal(State.GAME_PLAYING, world.State);
        // Taken before leaving, because "home" ends the level and the game could no longer be
        // asked.
        var expected = Saved.Of(world.Game);
        // A 4 x 4 board has 16 tiles and one pair is gone, which leaves 14. Empty cells are
        // negative and are not counted.
        Assert.Equal(14, expected.Board.Count(v => v >= 0));

        switch (how)
        {
            case "pause": Engine.App.NotifyPause(true); break;
            case "resume": Engine.App.NotifyPause(false); break;
            case "quit": Engine.App.Quit(); break;
            case "home": world.Game.tapHome(); break;
        }

        expected.AssertEqual(Saved.Read(PreferenceStore.Open(dir.Path)));
        Assert.Equal((int)Mode.SWAP_DOWN, expected.Mode);
    }

    /// <summary>The moments a level is not under way: entering (kept as it was dealt), won
    /// (kept by the win) or lost (wiped by the loss).</summary>
    public static TheoryData<string> NotUnderWay => new() { "entrance", "win", "game over" };

    [Theory]
    [MemberData(nameof(NotUnderWay))]
    public void PauseQuitAndHomeWriteNothingWhenTheLevelIsNotUnderWay(string moment)
    {
        var world = SaveFixture.Reach(moment);
        var state = world.State;
        // Reaching the moment may itself have saved, as the deal and the win do. Clearing here
        // leaves the four ways out as the only possible writers.
        world.Prefs.DeleteAll();

        Engine.App.NotifyPause(true);
        Engine.App.NotifyPause(false);
        Engine.App.Quit();
        // Checked before tapHome, which leaves the level; up to here nothing may have moved the
        // game to another state.
        Assert.Equal(state, world.State);
        world.Game.tapHome();

        Assert.All(SaveFixture.SevenKeys, key => Assert.False(world.Prefs.HasKey(key), $"{key} written at the {moment}"));
    }

    /// <summary>The moments a level is under way but not being played: its tiles sliding after
    /// a removal, the pause panel or a booster offer over it.</summary>
    public static TheoryData<string> HeldUnderWay => new() { "sliding", "settings", "watch-ads" };

    [Theory]
    [MemberData(nameof(HeldUnderWay))]
    public void PauseQuitAndHomeKeepTheBoardAsItStandsWhileTheLevelIsHeld(string moment)
    {
        var world = SaveFixture.Reach(moment);
        var state = world.State;
        var game = world.Game;
        // One snapshot serves all four ways, which holds only while neither the board nor the
        // clock moves between them. No frames are run in the loop for that reason.
        var expected = Saved.Of(game);
        // The order matters: home comes last because it leaves the level the other three still
        // need.
        var ways = new (string Name, Action Leave)[]
        {
            ("pause", () => Engine.App.NotifyPause(true)),
            ("resume", () => Engine.App.NotifyPause(false)),
            ("quit", Engine.App.Quit),
            ("home", game.tapHome),
        };
        foreach (var (name, leave) in ways)
        {
            // Wiped before each way, so a save made by the previous one cannot pass for this
            // one's.
            world.Prefs.DeleteAll();
            leave();
            Assert.True(world.Prefs.HasKey(GameController.CLASSIC_KEY_ITEM_MATRIX), $"nothing written on {name} at the {moment}");
            expected.AssertEqual(Saved.Read(world.Prefs));
            // Pause and resume have run by now, so this one check covers them as well. After home
            // there is no level whose state could be compared.
            if (name == "quit") Assert.Equal(state, game.curentStateGame);
        }
    }

    public static TheoryData<string> NewBoards => new() { "next level", "new board from the settings", "retry after a loss" };

    [Theory]
    [MemberData(nameof(NewBoards))]
    public void ANewBoardIsSavedAtOnceWithItsFullTime(string how)
    {
        GameWorld world;
        int level;
        switch (how)
        {
            case "next level":
                world = SaveFixture.Reach("win");
                // Each case wipes the store between reaching its panel and pressing the button, so
                // what is read below was written by the new deal.
                world.Prefs.DeleteAll();
                world.TapButton(world.Game.winPn, "Next");
                level = 2;
                break;
            case "new board from the settings":
                world = SaveFixture.Reach("settings");
                world.Prefs.DeleteAll();
                world.TapButton(world.Game.settingPn, "Reset");
                level = 1;
                break;
            default:
                world = SaveFixture.Reach("game over");
                world.Prefs.DeleteAll();
                world.TapButton(world.Game.gameOverPn, "Retry");
                level = 1;
                break;
        }

        // The new level is still in its entrance, so the save did not wait for play to begin.
        Assert.Equal(State.GAME_GETSTART, world.State);
        var saved = Saved.Read(world.Prefs);
        Saved.Of(world.Game).AssertEqual(saved);
        Assert.Equal(level, saved.Level);
        // The timer may have taken one step before or after the save, so the stored time may be
        // short of the full time by one frame at most.
        Assert.InRange(saved.Time, world.Game.TIME - GameWorld.Frame, world.Game.TIME);
        Assert.True(world.Board.getTotalResults());
    }

    [Fact]
    public void AWonLevelIsSavedEmptyAndTheNextStartUpGoesOnToTheNextLevel()
    {
        var levels = new[] { SaveFixture.Level(1, 2, 1), SaveFixture.Level(2, 2, 2, 30f, Mode.SWAP_UP) };
        // A board of a single pair: the two taps below clear the level.
        var store = SaveFixture.Store("AA", level: 1);
        var world = GameWorld.Start(levels: levels, store: store);
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 2);
        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 3f));
        var won = Saved.Read(store);
        Assert.Equal(1, won.Level);
        // The saved grid has a border of one cell on each side, so a 1 x 2 level gives (1 + 2) x
        // (2 + 2) = 12 cells.
        Assert.Equal(3 * 4, won.Board.Length);
        // All cells empty is how a won level looks in the store. The level number is still 1, and
        // it is the next start-up that moves on.
        Assert.All(won.Board, v => Assert.Equal(-1, v));
        Engine.App.Quit();

        var next = GameWorld.Start(seed: 2, levels: levels, store: store);
        Assert.Equal(2, next.Game.LEVEL);
        Assert.Equal("LV: 2", next.Game.txtLevel.Value);
        Assert.True(next.Game.getStartPn.ActiveSelf);
        Assert.Equal("LEVEL 2", next.Game.getStartPn.GetComponent<GetStart>()!.txtWc.Value);
        Assert.Equal((2, 2), (next.Board.SUM_ROW, next.Board.SUM_COL));
        Assert.Equal(4, next.Game.sumItemInMap);
        Assert.Equal(Mode.SWAP_UP, next.Game.swapMode);
        // The start-up has already saved the level it moved on to. Without that, the store would
        // still hold level 1 as cleared.
        var saved = Saved.Read(store);
        Assert.Equal(2, saved.Level);
        Assert.Equal(GameWorld.Flatten(next.Board.matrixAnimal), saved.Board);
        next.WaitForPlay();
        Assert.Null(next.GridsDisagree());
    }

    [Fact]
    public void ALossForgetsBoardTimeAndModeButKeepsTheLevelAndTheCounts()
    {
        var levels = new[]
        {
            SaveFixture.Level(2, 2, 2), SaveFixture.Level(2, 2, 2),
            // A level of one second: time + 100 = 1.
            SaveFixture.Level(2, 2, 2, -99f, Mode.SWAP_UP),
        };
        // The stored 0.9 s lies within the level's one second, so it is accepted and soon runs
        // out. The stored mode differs from the level's SWAP_UP, so the second start-up shows
        // which of the two it used.
        var store = SaveFixture.Store("AB/AB", level: 3, time: 0.9f, mode: (int)Mode.SWAP_4_DIRECTION, hint: 0, swap: 2, clock: 7);
        var world = GameWorld.Start(levels: levels, store: store);
        Assert.Equal("AB/AB", world.Text);
        Assert.True(world.RunUntil(() => world.Game.gameOverPn.ActiveSelf, 6f));

        foreach (var wiped in new[] { GameController.CLASSIC_KEY_ITEM_MATRIX, GameController.CLASSIC_KEY_TIMELEFT, GameController.CLASSIC_KEY_SWAPMODE })
            Assert.False(store.HasKey(wiped), wiped);
        // The three keys just checked are gone, so only the level and the counts are compared
        // here.
        var kept = Saved.Read(store);
        Assert.Equal((3, 0, 2, 7), (kept.Level, kept.Hint, kept.Swap, kept.Clock));
        Engine.App.Quit();

        // Captured from here on, so the log holds the second start-up alone.
        using var log = Log.Capture();
        var again = GameWorld.Start(seed: 5, levels: levels, store: store);
        Assert.Equal(3, again.Game.LEVEL);
        // Exactly the full time: the old 0.9 s is forgotten, and a freshly dealt board has had no
        // timer step yet.
        Assert.Equal(again.Game.TIME, again.Game.timeLeft);
        Assert.Equal(Mode.SWAP_UP, again.Game.swapMode);
        Assert.Equal((0, 2, 7), (again.Game.btHint.count, again.Game.btSwap.count, again.Game.btClock.count));
        Assert.Equal(new[] { "+", "2", "7" }, new[] { again.Game.btHint.txtCount!.Value, again.Game.btSwap.txtCount!.Value, again.Game.btClock.txtCount!.Value });
        Assert.True(again.Board.getTotalResults());
        // An absent key is an ordinary case and falls back silently; a log line is for a stored
        // value that cannot be used.
        Assert.DoesNotContain(log.Lines, l => SaveFixture.SevenKeys.Any(k => l.Contains(k, StringComparison.Ordinal)));
    }

    [Fact]
    public void AZeroCountComesBackAsZeroAndOnlyAnAbsentKeyGivesFive()
    {
        var store = PreferenceStore.InMemory();
        var world = GameWorld.Start(store: store);
        // The store is empty, so all three counts come from the default.
        Assert.Equal((5, 5, 5), (world.Game.btHint.count, world.Game.btSwap.count, world.Game.btClock.count));
        Assert.Equal("5", world.Game.btSwap.txtCount!.Value);
        world.WaitForPlay();
        world.Game.btHint.setItemCount(0);
        world.Game.btClock.setItemCount(1);
        // The pause is what writes the counts to the store.
        Engine.App.NotifyPause(true);
        // The fallback of -1 tells a stored zero from a missing key.
        Assert.Equal(0, store.GetInt(GameController.KEY_HINT, -1));
        // With the swap key gone, the next start-up meets all three cases: 0 stored, nothing
        // stored and 1 stored.
        store.DeleteKey(GameController.KEY_SWAP);

        var again = GameWorld.Start(store: store);
        Assert.Equal((0, 5, 1), (again.Game.btHint.count, again.Game.btSwap.count, again.Game.btClock.count));
        Assert.Equal(new[] { "+", "5", "1" }, new[] { again.Game.btHint.txtCount!.Value, again.Game.btSwap.txtCount!.Value, again.Game.btClock.txtCount!.Value });
    }
}
