/*
 * Compares the sound manager's play counts before and after one moment of play, so that a missing,
 * repeated or additional sound fails the test. For a name from Moments, Set builds a world, brings
 * it to just before the moment and returns the action together with the counts it should add;
 * EachMomentAsksForItsOwnSoundsAndNoOthers then measures that action alone. Playing supplies a
 * settled board, and Won and Lost supply finished games. Play counts do not show a sound stopping,
 * so those cases ask the RecordingAudio about the music voice. Two further tests cover the
 * start-up with sound on and off.
 */
using Critterbolt.Tests.Board;
using Critterbolt.Tests.Game;
using Critterbolt.Tests.Save;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;
using Platform.UI;

namespace Critterbolt.Tests.Audio;

/// <summary>Which sound each moment of play asks for, and that it asks for nothing else: every
/// call site of the sound manager, and the click of every button with its two exceptions.</summary>
public class SoundCallSiteTests
{
    /// <summary>
    /// These names must match the keys of Counts: one without a key throws on lookup, and a key not
    /// listed here is left out of the comparisons.
    /// </summary>
    private static readonly string[] Sounds = { "music", "click", "select", "connect", "update", "getstart", "swap", "win", "gameover", "reward" };

    /// <summary>
    /// The three connect channels are added up under one key, as which of them plays depends on
    /// timing and is tested in ConnectSeriesTests.
    /// </summary>
    private static Dictionary<string, int> Counts(SoundManager s) => new()
    {
        ["music"] = s.audioBackground.PlayCount,
        ["click"] = s.audioClick.PlayCount,
        ["select"] = s.audioSellectItem.PlayCount,
        ["connect"] = s.audioConnect2Item.Sum(c => c.PlayCount),
        ["update"] = s.audioUpdateMatrix.PlayCount,
        ["getstart"] = s.audioGetStart.PlayCount,
        ["swap"] = s.audioSwap.PlayCount,
        ["win"] = s.audioWin.PlayCount,
        ["gameover"] = s.audioGameOver.PlayCount,
        ["reward"] = s.audioReward.PlayCount,
    };

    /// <summary>A saved board, played with sound on, once its entrance and the level intro are over.</summary>
    internal static (GameWorld World, RecordingAudio Audio) Playing(string rows, Mode mode = Mode.SWAP_NONE, float time = 100f)
    {
        var audio = new RecordingAudio();
        var grid = Boards.Parse(rows);
        // Tile kinds count from 0, so the highest one plus one is their number: A and B give 2.
        int types = grid.Cast<int>().Max() + 1;
        // The parsed grid has a border one cell wide on each side, hence the minus 2: "AB/BA"
        // becomes a level of 2 by 2. The mode goes into both the level and the saved game so that
        // the two agree.
        var world = GameWorld.Start(levels: GameWorld.OneLevel(grid.GetLength(0) - 2, grid.GetLength(1) - 2, types, time, mode),
                                    store: SaveFixture.Store(rows, mode: (int)mode), audio: audio);
        world.WaitForPlay();
        // Waiting for the intro panel to close keeps the level's opening out of the moment
        // measured later.
        Assert.True(world.RunUntil(() => !world.Game.getStartPn.ActiveSelf, 3f));
        return (world, audio);
    }

    private static SceneObject Under(SceneObject root, string name) => SaveFixture.Find(root, name);

    /// <summary>
    /// Each name selects a case in Set. A name without a case throws there, and a case without a
    /// name here is not run.
    /// </summary>
    public static TheoryData<string> Moments => new()
    {
        "select a tile", "move the selection", "complete a pair", "tiles slide", "board left without a move", "last pair",
        "time runs out", "clock booster", "hint booster", "swap booster", "empty booster", "reward",
        "settings", "continue", "new board", "rate", "home", "music off", "music on",
        "cancel the advert", "watch the advert", "next level", "home from the win", "retry", "home from the loss",
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void EachMomentAsksForItsOwnSoundsAndNoOthers(string moment)
    {
        // Answers link requests with success, so that the rate button opens nothing outside the
        // test.
        Engine.App.LinkOpener = _ => Task.FromResult(true);
        // Set has already done the preparation when it returns; sounds made on the way, such as
        // the click that opens the settings, fall before the first count.
        var (world, act, expected) = Set(moment);
        var before = Counts(world.Sound);

        act();

        var after = Counts(world.Sound);
        // Sounds whose count did not move are dropped, so the expected dictionary names only what
        // plays, and an empty one demands silence. Both sides are sorted by key, as the comparison
        // goes by order.
        var changed = Sounds.Where(s => after[s] != before[s]).ToDictionary(s => s, s => after[s] - before[s]);
        Assert.Equal(expected.OrderBy(e => e.Key), changed.OrderBy(e => e.Key));
    }

    /// <summary>
    /// The action may hold assertions and waits of its own; the sounds asked for until it returns
    /// are all counted.
    /// </summary>
    private static (GameWorld, Action, Dictionary<string, int>) Set(string moment)
    {
        GameWorld world;
        switch (moment)
        {
            case "select a tile":
                world = Playing("AB/BA").World;
                return (world, () => world.Tap(1, 1), new() { ["select"] = 1 });
            case "move the selection":
                // The neighbour is a B, so the second tap cannot complete a pair and selects the
                // other tile instead.
                world = Playing("AB/AB").World;
                world.Tap(1, 1);
                return (world, () => world.Tap(1, 2), new() { ["select"] = 1 });
            case "complete a pair":
                // The second A plays the connect sound in place of the select sound. The two Cs
                // stay as a possible move, so no reshuffle is due.
                world = Playing("AA-/BCC").World;
                world.Tap(1, 1);
                return (world, () => world.Tap(1, 2), new() { ["connect"] = 1 });
            case "tiles slide":
                // With the As gone, B--B still has gaps to slide across, and its two Bs can still
                // be joined, so the reshuffle sound stays out.
                world = Playing("A-A-/B--B", Mode.SWAP_LEFT).World;
                world.Tap(1, 1);
                world.Tap(1, 3);
                // The board-update sound once, however many frames the slide takes.
                return (world, () => Assert.True(world.RunUntil(() => world.Board.counter == 1 && world.State == State.GAME_PLAYING, 2f)),
                        new() { ["update"] = 1 });
            case "board left without a move":
                // Taps give row and column from 1, so these two take the Cs in the third column.
                // What remains is AB over BA, where no pair can be joined, and the reshuffle plays
                // the swap sound.
                world = Playing("ABC/BAC").World;
                world.Tap(1, 3);
                world.Tap(2, 3);
                return (world, () => Assert.True(world.RunUntil(() => world.Board.counter == 1, 1f)), new() { ["swap"] = 1 });
            case "last pair":
                {
                    // Both taps belong to the preparation, so the connect sound is already counted
                    // and only the win sound is left for the action.
                    var (w, audio) = Playing("AA");
                    world = w;
                    world.Tap(1, 1);
                    world.Tap(1, 2);
                    return (world, () =>
                    {
                        // Checked first, so that the silence after the panel opens is a real
                        // change.
                        Assert.True(audio.Of("music").IsPlaying);
                        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 2f));
                        Assert.False(audio.Of("music").IsPlaying);
                    }, new() { ["win"] = 1 });
                }
            case "time runs out":
                {
                    // With this level time the game gets through its entrance and is still lost
                    // within the six seconds allowed below.
                    var (w, audio) = Playing("AB/BA", time: -98f);
                    world = w;
                    return (world, () =>
                    {
                        Assert.True(audio.Of("music").IsPlaying);
                        Assert.True(world.RunUntil(() => world.Game.gameOverPn.ActiveSelf, 6f));
                        Assert.False(audio.Of("music").IsPlaying);
                    }, new() { ["gameover"] = 1 });
                }
            case "clock booster":
                world = Playing("AB/BA").World;
                return (world, () => world.Tap(world.Game.btClock.GameObject), new() { ["click"] = 1, ["swap"] = 1 });
            case "hint booster":
                world = Playing("AB/BA").World;
                return (world, () => world.Tap(world.Game.btHint.GameObject), new() { ["click"] = 1 });
            case "swap booster":
                world = Playing("AB/BA").World;
                return (world, () => world.Tap(world.Game.btSwap.GameObject), new() { ["click"] = 1, ["swap"] = 1 });
            case "empty booster":
                world = Playing("AB/BA").World;
                // With none left, the button still clicks but the swap sound heard in the case
                // above must not follow.
                world.Game.btSwap.setItemCount(0);
                return (world, () => world.Tap(world.Game.btSwap.GameObject), new() { ["click"] = 1 });
            case "reward":
                world = Playing("AB/BA").World;
                // Calls the reward handler directly, without a button, so no click is expected.
                return (world, () => world.Game.userEarnReward(), new() { ["reward"] = 1 });
            case "settings":
                world = Playing("AB/BA").World;
                return (world, () => world.TapButton(world.Canvas(), "Settings"), new() { ["click"] = 1 });
            case "continue":
                world = Playing("AB/BA").World;
                world.TapButton(world.Canvas(), "Settings");
                return (world, () => world.TapButton(world.Game.settingPn, "Continue"), new() { ["click"] = 1 });
            case "new board":
                world = Playing("AB/BA").World;
                world.TapButton(world.Canvas(), "Settings");
                // The new board brings no swap sound, unlike a reshuffle during play.
                return (world, () => world.TapButton(world.Game.settingPn, "Reset"), new() { ["click"] = 1 });
            case "rate":
                world = Playing("AB/BA").World;
                world.TapButton(world.Canvas(), "Settings");
                // One of the two buttons without a click; the other is the music button when it
                // switches sound on.
                return (world, () => world.TapButton(world.Game.settingPn, "Rate"), new());
            case "home":
                {
                    var (w, audio) = Playing("AB/BA");
                    world = w;
                    return (world, () =>
                    {
                        world.TapButton(world.Canvas(), "Home");
                        // The stop adds nothing to the play counts, so the voice itself is asked.
                        Assert.False(audio.Of("music").IsPlaying);
                    }, new() { ["click"] = 1 });
                }
            case "music off":
                {
                    var (w, audio) = Playing("AB/BA");
                    world = w;
                    return (world, () =>
                    {
                        world.TapButton(world.Canvas(), "Music");
                        Assert.False(audio.Of("music").IsPlaying);
                    }, new() { ["click"] = 1 });
                }
            case "music on":
                world = Playing("AB/BA").World;
                // The first tap switches sound off during preparation. The measured one switches
                // it on and restarts the music, without a click.
                world.TapButton(world.Canvas(), "Music");
                return (world, () => world.TapButton(world.Canvas(), "Music"), new() { ["music"] = 1 });
            case "cancel the advert":
                world = Playing("AB/BA").World;
                // An empty hint booster opens the advert panel when tapped, which is how these two
                // cases reach its buttons.
                world.Game.btHint.setItemCount(0);
                world.Tap(world.Game.btHint.GameObject);
                return (world, () => world.TapButton(world.Game.wathAdsPN, "Cancel"), new() { ["click"] = 1 });
            case "watch the advert":
                world = Playing("AB/BA").World;
                world.Game.btHint.setItemCount(0);
                world.Tap(world.Game.btHint.GameObject);
                // Only the click belongs to this tap; a reward sound here would fail the case.
                return (world, () => world.TapButton(world.Game.wathAdsPN, "Watch"), new() { ["click"] = 1 });
            case "next level":
                world = Won();
                // The win stopped the music, so going on has to start it again; retry does the
                // same after a loss.
                return (world, () => world.TapButton(world.Game.winPn, "Next"), new() { ["click"] = 1, ["music"] = 1 });
            case "home from the win":
                world = Won();
                return (world, () => world.TapButton(world.Game.winPn, "Home"), new() { ["click"] = 1 });
            case "retry":
                world = Lost();
                return (world, () => world.TapButton(world.Game.gameOverPn, "Retry"), new() { ["click"] = 1, ["music"] = 1 });
            case "home from the loss":
                world = Lost();
                return (world, () => world.TapButton(world.Game.gameOverPn, "Home"), new() { ["click"] = 1 });
            default:
                throw new ArgumentException(moment, nameof(moment));
        }
    }

    /// <summary>
    /// Clears a board of a single pair and returns once the win panel shows, with the win sound
    /// already counted.
    /// </summary>
    private static GameWorld Won()
    {
        var world = Playing("AA").World;
        world.Tap(1, 1);
        world.Tap(1, 2);
        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 2f));
        return world;
    }

    /// <summary>
    /// Lets the time run out as in the case above and returns with the game over panel open.
    /// </summary>
    private static GameWorld Lost()
    {
        var world = Playing("AB/BA", time: -98f).World;
        Assert.True(world.RunUntil(() => world.Game.gameOverPn.ActiveSelf, 6f));
        return world;
    }

    [Fact]
    public void TheStartUpPlaysTheLevelStartSoundAndStartsTheMusicLooping()
    {
        var audio = new RecordingAudio();
        // A board with a move, so the start-up has nothing to reshuffle.
        var world = GameWorld.Start(store: SaveFixture.Store("AB/AB"), levels: GameWorld.OneLevel(2, 2, 2), audio: audio);
        // The sound manager is new, so its counts cover the whole start-up and need no earlier
        // reading.
        var counts = Counts(world.Sound);
        Assert.Equal(new[] { "getstart", "music" }, Sounds.Where(s => counts[s] > 0).Order());
        Assert.Equal((1, 1), (counts["getstart"], counts["music"]));
        var music = audio.Of("music");
        Assert.True(music.IsPlaying);
        Assert.True(music.Looping);
        // The music's volume is read from the voice, as the device received it; the effects have
        // not all played, so theirs is read from the channels.
        Assert.Equal(0.3f, music.Volume);
        var s = world.Sound;
        var effects = new[] { s.audioClick, s.audioSellectItem, s.audioUpdateMatrix, s.audioGetStart, s.audioSwap, s.audioReward, s.audioWin, s.audioGameOver }
            .Concat(s.audioConnect2Item);
        Assert.All(effects, ch => Assert.Equal(1f, ch.Volume));
        Assert.All(effects, ch => Assert.NotNull(ch.Clip));
        // Three different clips, or the climb through the connect sounds could not be heard.
        Assert.Equal(3, s.audioConnect2Item.Select(ch => ch.Clip).Distinct().Count());
        Assert.Same(world.Game.musicOn, world.Game.btMusic.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void WithSoundOffTheStartUpIsSilentAndShowsTheMusicOffPicture()
    {
        var audio = new RecordingAudio();
        var store = SaveFixture.Store("AB/BA");
        // Stored before the world starts, because the setting has to be in place when the start-up
        // asks for its sounds.
        store.SetInt(SoundManager.KEY_SETTING_SOUND, 0);
        var world = GameWorld.Start(store: store, levels: GameWorld.OneLevel(2, 2, 2), audio: audio);
        var counts = Counts(world.Sound);
        Assert.All(Sounds, s => Assert.Equal(0, counts[s]));
        // Of throws when the clip has no voice, so this also requires that the music was loaded,
        // only not played.
        Assert.False(audio.Of("music").IsPlaying);
        Assert.Same(world.Game.musicOff, world.Game.btMusic.GetComponent<Image>()!.Sprite);
    }
}
