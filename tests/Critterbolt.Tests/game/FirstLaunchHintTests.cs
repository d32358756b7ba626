/*
 * Starts levels from prepared saves and checks when the first-launch hints are due, when they end
 * and which tiles they mark. CountFirstTime holds the hints still due, and the stored
 * KEY_FIRST_TIME flag decides with the level and the saved board whether a start sets it to 2.
 * Hinted reads the marked tiles back from the animators, so the tests see what was triggered and
 * not just the counter.
 */
using Critterbolt.Tests.Save;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt.Tests.Game;

/// <summary>The first-launch hints: due only on a fresh level 1 of a new player, the flag spent on
/// every start, a new board ending them, and every entrance giving the first one.</summary>
public class FirstLaunchHintTests
{
    /// <summary>
    /// Hints are due in only two rows: level 1, no saved board, and a flag that is 1 or was never
    /// written. A flag of 0 or 2, a saved board or level 2 each rule them out.
    /// </summary>
    [Theory]
    // Stored level, a saved board or not, the stored flag (null: never written), hints due.
    [InlineData(1, false, null, 2)]
    [InlineData(1, false, 1, 2)]
    [InlineData(1, false, 0, 0)]
    [InlineData(1, false, 2, 0)]
    [InlineData(1, true, null, 0)]
    [InlineData(1, true, 1, 0)]
    [InlineData(2, false, null, 0)]
    [InlineData(2, false, 1, 0)]
    [InlineData(2, true, 1, 0)]
    public void HintsAreDueOnlyOnAFreshFirstLevelAndTheFlagIsSpentOnEveryStart(int level, bool board, int? flag, int due)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(GameController.CLASSIC_KEY_LV, level);
        if (board) store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, IntArrayPrefs.Encode(GameWorld.Flatten(Critterbolt.Tests.Board.Boards.Parse("AB/AB"))));
        if (flag is int f) store.SetInt(GameController.KEY_FIRST_TIME, f);
        // The table has two levels so that a stored level of 2 has an entry to start from.
        var table = new[] { SaveFixture.Level(2, 2, 2), SaveFixture.Level(2, 2, 2) };

        var world = GameWorld.Start(levels: table, store: store);

        Assert.Equal(level, world.Game.LEVEL);
        if (board) Assert.Equal("AB/AB", world.Text);
        Assert.Equal(due, world.Game.CountFirstTime);
        // The default of -1 tells a flag that was never written from one written as 0.
        Assert.Equal(0, store.GetInt(GameController.KEY_FIRST_TIME, -1));
    }

    [Fact]
    public void ANewBoardEndsTheFirstLaunchHints()
    {
        var world = GameWorld.Start(seed: 3);
        Assert.Equal(2, world.Game.CountFirstTime);
        world.WaitForPlay();
        world.TapButton(world.Canvas(), "Settings");

        world.TapButton(world.Game.settingPn, "Reset");

        Assert.Equal(0, world.Game.CountFirstTime);
        world.WaitForPlay();
        Assert.DoesNotContain(Engine.Loop.FindAll<Item>(), i => i.GetComponent<Animator>()!.TriggerHistory.Contains("Hint"));
    }

    private enum Entrance { Classic, Random, Special }

    [Fact]
    public void EveryEntranceOfTheFirstBoardEndsWithAHint()
    {
        var seen = new HashSet<Entrance>();
        for (int seed = 1; seed <= 60 && seen.Count < 3; seed++)
        {
            GameWorld world;
            Entrance kind;
            // The kind must be read before play begins, since the special flag is cleared by then.
            // The capture is limited to the start for the same reason.
            using (var log = Log.Capture())
            {
                world = GameWorld.Start(seed: seed);
                kind = world.Game.SpecialAppearUpdate ? Entrance.Special
                     : log.Lines.Any(l => l.StartsWith("huong ", StringComparison.Ordinal)) ? Entrance.Classic
                     : Entrance.Random;
            }
            // Only the first seed of each kind is played through; repeats are skipped.
            if (!seen.Add(kind)) continue;
            Assert.Equal(2, world.Game.CountFirstTime);
            Assert.Empty(Hinted());

            world.WaitForPlay();

            var pair = world.Board.getHintPair()!;
            // Compared as sets, since the order of the two tiles in the pair does not matter. An
            // extra hinted tile would fail as well as a missing one.
            Assert.True(new[] { pair[0], pair[1] }.ToHashSet().SetEquals(Hinted()), $"{kind} entrance (seed {seed})");
            // An entrance gives a hint without spending one.
            Assert.Equal(2, world.Game.CountFirstTime);
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// Gives the cells of the tiles whose animator has received the "Hint" trigger. A tile
    /// triggered twice still counts once.
    /// </summary>
    private static HashSet<CellPos> Hinted() =>
        Engine.Loop.FindAll<Item>().Where(i => i.GetComponent<Animator>()!.TriggerHistory.Contains("Hint")).Select(i => i.posItem).ToHashSet();
}
