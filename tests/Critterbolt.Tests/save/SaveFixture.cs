/*
 * Gives the save tests their common ground: values to compare, prepared stores, ways to act on the
 * screen, and temporary folders. A test usually builds a store, starts a game on it, then compares
 * a snapshot of the running game with one read back from the store. Both snapshots have the same
 * shape, so either side can be the expected one. For moments outside play, a named moment is
 * turned into a running game that has been driven there and checked.
 */
using Critterbolt.Tests.Board;
using Critterbolt.Tests.Game;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>The seven values a save writes, taken from the running game or read from a store.</summary>
internal sealed record Saved(int Level, float Time, int[] Board, int Mode, int Hint, int Swap, int Clock)
{
    /// <summary>
    /// Needs a started game, because the board comes from the current MatrixManager instance rather
    /// than from the game passed in.
    /// </summary>
    public static Saved Of(GameController game) =>
        new(game.LEVEL, game.timeLeft, GameWorld.Flatten(MatrixManager.Instance!.matrixAnimal), (int)game.swapMode,
            game.btHint.count, game.btSwap.count, game.btClock.count);

    /// <summary>What the store holds; an absent key reads as int.MinValue / NaN / no board.</summary>
    public static Saved Read(PreferenceStore store) =>
        new(store.GetInt(GameController.CLASSIC_KEY_LV, int.MinValue),
            store.GetFloat(GameController.CLASSIC_KEY_TIMELEFT, float.NaN),
            IntArrayPrefs.GetIntArray(store, GameController.CLASSIC_KEY_ITEM_MATRIX),
            store.GetInt(GameController.CLASSIC_KEY_SWAPMODE, int.MinValue),
            store.GetInt(GameController.KEY_HINT, int.MinValue),
            store.GetInt(GameController.KEY_SWAP, int.MinValue),
            store.GetInt(GameController.KEY_BONUS_TIME, int.MinValue));

    /// <summary>
    /// Compares field by field because a record's own equality compares the board array by
    /// reference, so two equal boards read separately would differ.
    /// </summary>
    public void AssertEqual(Saved actual)
    {
        Assert.Equal(Level, actual.Level);
        Assert.Equal(Time, actual.Time);
        Assert.Equal(Board, actual.Board);
        Assert.Equal(Mode, actual.Mode);
        Assert.Equal((Hint, Swap, Clock), (actual.Hint, actual.Swap, actual.Clock));
    }
}

internal static class SaveFixture
{
    /// <summary>
    /// Same order as the parameters of Saved; a value added to one belongs in the other too.
    /// </summary>
    public static readonly string[] SevenKeys =
    {
        GameController.CLASSIC_KEY_LV, GameController.CLASSIC_KEY_TIMELEFT, GameController.CLASSIC_KEY_ITEM_MATRIX,
        GameController.CLASSIC_KEY_SWAPMODE, GameController.KEY_HINT, GameController.KEY_SWAP, GameController.KEY_BONUS_TIME,
    };

    public static Level Level(int rows, int cols, int types, float time = 100f, Mode mode = Mode.SWAP_NONE) =>
        new() { row = rows, col = cols, maxItem = types, time = time, swapModeLv = mode };

    /// <summary>A store as an earlier run left it; a null leaves that key out. The first-launch
    /// hints are already used up.</summary>
    public static PreferenceStore Store(string? rows = null, int? level = 1, float? time = null, int? mode = null,
                                        int? hint = null, int? swap = null, int? clock = null)
    {
        var store = PreferenceStore.InMemory();
        // Written whatever the arguments are, so even a store without a level does not count as a
        // first launch.
        store.SetInt(GameController.KEY_FIRST_TIME, 0);
        if (level is int lv) store.SetInt(GameController.CLASSIC_KEY_LV, lv);
        // Only null skips a key: a time of 0 is stored as 0, which is how a level with its time up
        // is set up.
        if (time is float t) store.SetFloat(GameController.CLASSIC_KEY_TIMELEFT, t);
        // The text rows go through the same flattening that Saved.Of uses, so stored and running
        // boards can be compared directly.
        if (rows is not null)
            store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, IntArrayPrefs.Encode(GameWorld.Flatten(Boards.Parse(rows))));
        if (mode is int m) store.SetInt(GameController.CLASSIC_KEY_SWAPMODE, m);
        if (hint is int h) store.SetInt(GameController.KEY_HINT, h);
        if (swap is int s) store.SetInt(GameController.KEY_SWAP, s);
        if (clock is int c) store.SetInt(GameController.KEY_BONUS_TIME, c);
        return store;
    }

    /// <summary>The first object called <paramref name="name"/> under <paramref name="root"/>, depth first.</summary>
    public static SceneObject Find(SceneObject root, string name) =>
        FindOrNull(root, name) ?? throw new InvalidOperationException($"no '{name}' under '{root.Name}'");

    /// <summary>
    /// Looks at a child before its descendants, but finishes that child's whole branch before the
    /// next sibling. The root itself never matches, and inactive objects are not skipped; where a
    /// name occurs twice, pass a narrower root.
    /// </summary>
    private static SceneObject? FindOrNull(SceneObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.Owner.Name == name) return child.Owner;
            var below = FindOrNull(child.Owner, name);
            if (below is not null) return below;
        }
        return null;
    }

    /// <summary>Taps a named button of the game screen (the top bar, a panel) as a player would.</summary>
    public static void TapButton(this GameWorld world, SceneObject under, string name)
    {
        var button = Find(under, name);
        world.Tap(button);
        // Proves the click reached this button and not something else lying at the same spot.
        Assert.Same(button, Engine.Loop.LastClicked);
    }

    public static SceneObject Canvas(this GameWorld world) => world.Game.mainCanvas.GameObject;

    /// <summary>Taps the two tiles of the pair the hint would show.</summary>
    public static void PlayHintedPair(this GameWorld world)
    {
        var pair = world.Board.getHintPair() ?? throw new InvalidOperationException("no pair on the board");
        // Taken before the taps, so that the drop by exactly two shows the pair was accepted as a
        // match.
        int tiles = world.Game.sumItemInMap;
        world.Tap(pair[0].x, pair[0].y);
        world.Tap(pair[1].x, pair[1].y);
        Assert.Equal(tiles - 2, world.Game.sumItemInMap);
        world.RunFor(0.7f);
        // Returns only once play is on again, so calls can follow one another directly.
        world.WaitForPlay();
    }

    /// <summary>The moments in which the level is not being played.</summary>
    public static TheoryData<string> Unplayed => new() { "entrance", "sliding", "settings", "watch-ads", "win", "game over" };

    /// <summary>Starts a level and brings it to one of the <see cref="Unplayed"/> moments.</summary>
    public static GameWorld Reach(string moment)
    {
        // Each case asserts the moment it reached, so a failed setup shows here and not as a
        // misleading result in the calling test. The names must match those in Unplayed; an
        // unknown one throws.
        GameWorld world;
        switch (moment)
        {
            case "entrance":
                world = GameWorld.WithBoard("AABB/CCDD/EEFF");
                // No wait for play here: the world is handed back while the level is still
                // starting.
                Assert.Equal(State.GAME_GETSTART, world.State);
                break;
            case "sliding":
                // Row 1 loses its two A and its B slides left across two cells.
                world = GameWorld.WithBoard("AAB/BCC", Mode.SWAP_LEFT);
                world.WaitForPlay();
                world.Tap(1, 1);
                world.Tap(1, 2);
                Assert.True(world.RunUntil(() => world.State == State.GAME_PULLING_ITEM, 1f));
                // Two frames into the slide, the check that follows makes sure it has not already
                // ended.
                world.Step(2);
                Assert.Equal(State.GAME_PULLING_ITEM, world.State);
                break;
            case "settings":
                world = GameWorld.WithBoard("AB/BA");
                world.WaitForPlay();
                world.TapButton(world.Canvas(), "Settings");
                Assert.True(world.Game.settingPn.ActiveSelf);
                break;
            case "watch-ads":
                world = GameWorld.WithBoard("AB/BA");
                world.WaitForPlay();
                // With no hints left, tapping the hint button opens the watch-ads panel instead of
                // showing a pair.
                world.Game.btHint.setItemCount(0);
                world.Tap(world.Game.btHint.GameObject);
                Assert.True(world.Game.wathAdsPN.ActiveSelf);
                break;
            case "win":
                // A single pair, so one match empties the board. Taps take row then column,
                // counted from 1.
                world = GameWorld.WithBoard("AA");
                world.WaitForPlay();
                world.Tap(1, 1);
                world.Tap(1, 2);
                Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 3f));
                Assert.Equal(State.GAME_WIN, world.State);
                break;
            case "game over":
                // A level of one second: time + 100 = 1.
                world = GameWorld.WithBoard("AB/BA", time: -99f);
                world.WaitForPlay();
                // Six seconds cover the one second of play and the time-out notice that comes
                // before the panel.
                Assert.True(world.RunUntil(() => world.Game.gameOverPn.ActiveSelf, 6f));
                Assert.Equal(State.GAME_OVER, world.State);
                break;
            default:
                throw new ArgumentException(moment, nameof(moment));
        }
        return world;
    }
}

/// <summary>A fresh folder under the system's temp folder, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// The initializer of Path runs before this body, so the name is already set when the folder is
    /// created.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The random part gives each instance its own folder, so tests running side by side do not
    /// share files. System.IO.Path is written in full because Path alone means this property.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "critterbolt-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is already gone or still in use must not fail the test, nor hide the
        // test's own failure while the using block unwinds.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
