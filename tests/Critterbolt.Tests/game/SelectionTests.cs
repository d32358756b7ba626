/*
 * Drives the selection through taps and reads the result from the controller's firstItem and
 * secoundItem, the tile views, their trigger histories and the sound counters. A first tap selects
 * a tile; a second one either completes a pair, which leaves the grids at once while its views
 * live on for 0.6 s, or moves the selection. Most checks are made right after a tap, before any
 * time has run, so they pin down what happens in the tap itself. The last test plays three pairs
 * from a first launch and counts the hints shown.
 */
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;
using Platform.UI;

namespace Critterbolt.Tests.Game;

/// <summary>The selection rule as a player meets it, through taps on the tile views.</summary>
public class SelectionTests
{
    // Two rows of walls with a pair of A that cannot meet and two neighbouring F.
    private const string Walled = "BCDE/AFFA/BCDE";

    /// <summary>
    /// Builds a new world for each call and returns it once taps are accepted; tapping earlier
    /// would be ignored.
    /// </summary>
    private static GameWorld Playing(string rows = Walled)
    {
        var world = GameWorld.WithBoard(rows);
        world.WaitForPlay();
        return world;
    }

    [Fact]
    public void TappingTheSelectedTileAgainKeepsItSelected()
    {
        var world = Playing();
        var a = world.View(2, 1);
        world.Tap(2, 1);
        world.Tap(2, 1);
        Assert.Same(a, world.Game.firstItem);
        Assert.True(a.IsSellected);
        Assert.Same(AllSpriteData.Instance!.bgSellected, a.background.Sprite);
        // The repeated tap is not swallowed: sound and click animation play again, though the
        // selection stays as it was.
        Assert.Equal(2, world.Sound.audioSellectItem.PlayCount);
        Assert.Equal(new[] { Triggers.Click, Triggers.Click }, a.GetComponent<Animator>()!.TriggerHistory);
    }

    [Theory]
    [InlineData(2, 2, "another type")]
    [InlineData(2, 4, "the same type with no path")]
    public void ASecondTileThatCannotPairTakesOverTheSelection(int r, int c, string why)
    {
        // The description also picks the case: (2,4) holds the other A, which has no path, while
        // (2,2) holds an F.
        bool samePair = why.StartsWith("the same", StringComparison.Ordinal);
        var world = Playing();
        var first = world.View(2, 1);
        var second = world.View(r, c);
        world.Tap(2, 1);
        world.Tap(r, c);
        Assert.True(ReferenceEquals(second, world.Game.firstItem), why);
        Assert.False(first.IsSellected);
        Assert.Same(AllSpriteData.Instance!.bgNormal, first.background.Sprite);
        Assert.Same(AllSpriteData.Instance!.bgSellected, second.background.Sprite);
        Assert.Equal(Walled, world.Text);
        // Summed over all the channels, so the check holds whichever of them would have played.
        Assert.Equal(0, world.Sound.audioConnect2Item.Sum(ch => ch.PlayCount));

        // A pair that cannot be linked says no with a short shake of its second tile.
        Assert.Equal(new[] { Triggers.Click }, first.GetComponent<Animator>()!.TriggerHistory);
        var shaken = second.GetComponent<Animator>()!;
        Assert.Equal(samePair ? new[] { Triggers.Click, Triggers.NoLink } : new[] { Triggers.Click }, shaken.TriggerHistory);
        if (!samePair) return;
        Assert.Equal(Triggers.NoLink, shaken.CurrentClip);
        float widest = 0f;
        // Samples the sideways offset before each step and keeps the widest. The range below
        // demands a shake that can be seen yet stays small, and after 30 frames it must have
        // ended.
        for (int frame = 0; frame < 30; frame++)
        {
            widest = Math.Max(widest, Math.Abs(second.Transform.AnimOffset.X));
            world.Step();
        }
        Assert.InRange(widest, 8f, 30f);
        Assert.Null(shaken.CurrentClip);
        Assert.Equal(System.Numerics.Vector2.Zero, second.Transform.AnimOffset);
        // The refusal does not cost the second tile its selection, so the next tap can try to pair
        // with it.
        Assert.Same(second, world.Game.firstItem);
    }

    [Fact]
    public void AConnectablePairIsRemovedAtTheTap()
    {
        var world = Playing();
        // Both views are fetched before the taps, as their matrix slots are null once the pair is
        // removed.
        var a = world.View(2, 2);
        var b = world.View(2, 3);
        int before = world.Game.sumItemInMap;
        world.Tap(2, 2);
        world.Tap(2, 3);

        Assert.Equal("BCDE/A--A/BCDE", world.Text);
        Assert.Null(world.Game.cellObjectMatrix[2, 2]);
        Assert.Null(world.Game.cellObjectMatrix[2, 3]);
        // The type is cleared at the tap, although the view itself is still alive and fading.
        Assert.Equal(-1, a.animalType);
        Assert.Equal(-1, b.animalType);
        Assert.Equal(before - 2, world.Game.sumItemInMap);
        Assert.Equal(1, world.Sound.audioConnect2Item.Sum(ch => ch.PlayCount));
        var bursts = Engine.Loop.FindAll<DestroyEff>().ToList();
        Assert.Equal(2, bursts.Count);
        Assert.Equal(bursts[0].count, bursts[1].count);

        // Both views stay for 0.6 s after the tap, then they are gone.
        world.RunFor(0.55f);
        // 0.55 s and 0.65 s after the tap bracket the 0.6 s life of the views.
        Assert.True(a.IsAlive() && b.IsAlive());
        world.RunFor(0.1f);
        Assert.False(a.IsAlive() || b.IsAlive());
    }

    [Fact]
    public void ARemovedTileIgnoresTapsWhileItFades()
    {
        var world = Playing();
        world.Tap(2, 2);
        var removed = world.View(2, 3);
        world.Tap(2, 3);
        int selects = world.Sound.audioSellectItem.PlayCount;
        // Taps the object itself, because its cell no longer leads to the view.
        world.Tap(removed.GameObject);
        Assert.Equal(selects, world.Sound.audioSellectItem.PlayCount);
        // The one Click it may have comes from the tap that completed the pair; the late tap must
        // add nothing.
        Assert.Empty(removed.GetComponent<Animator>()!.TriggerHistory.Skip(1));
    }

    [Fact]
    public void ANewPairCanBeRemovedWhileThePreviousRemovalRuns()
    {
        var world = Playing();
        world.Tap(2, 2);
        world.Tap(2, 3);
        // Kept here because the next tap sets secoundItem to null while this view is still fading.
        var removed = world.Game.secoundItem;
        // Within 0.6 s the first tap starts a new selection, the second completes the pair.
        world.Tap(1, 1);
        Assert.Same(world.View(1, 1), world.Game.firstItem);
        Assert.Null(world.Game.secoundItem);
        Assert.True(removed.IsAlive());
        // The two B stand in rows 1 and 3 of column 1 with an A between them, so their link goes
        // round it outside the board.
        world.Tap(3, 1);
        Assert.Equal("-CDE/A--A/-CDE", world.Text);
        // The first removal has not reached its compaction yet, so the two removals really
        // overlap.
        Assert.Equal(0, world.Board.counter);
    }

    [Fact]
    public void AfterTheViewsAreGoneTheNextTapStartsAFreshSelection()
    {
        var world = Playing();
        world.Tap(2, 2);
        world.Tap(2, 3);
        // Runs past the 0.6 s so the old views are destroyed, then waits out the settling, during
        // which taps are ignored.
        world.RunFor(0.7f);
        world.WaitForPlay();
        world.Tap(1, 1);
        Assert.Same(world.View(1, 1), world.Game.firstItem);
        Assert.True(world.View(1, 1).IsSellected);
    }

    [Theory]
    [InlineData(State.GAME_GETSTART)]
    [InlineData(State.GAME_PULLING_ITEM)]
    [InlineData(State.GAME_SETTING)]
    [InlineData(State.GAME_WIN)]
    [InlineData(State.GAME_OVER)]
    public void TapsOutsidePlayDoNothing(State state)
    {
        var world = Playing();
        // The state is set directly, so the case tests how taps are refused without having to win,
        // lose or open a panel.
        world.Game.curentStateGame = state;
        var a = world.View(2, 2);
        world.Host.Tap(a.GameObject);
        // Set again so that the following step runs in the tested state too, whatever state the
        // tap left.
        world.Game.curentStateGame = state;
        world.Step();
        Assert.Null(world.Game.firstItem);
        Assert.Empty(a.GetComponent<Animator>()!.TriggerHistory);
        Assert.Equal(0, world.Sound.audioSellectItem.PlayCount);
    }

    [Fact]
    public void FirstLaunchGivesThreeHints()
    {
        // The first board of a new player: level 1, no saved game.
        var world = GameWorld.Start(seed: 3);
        // Carried through the whole test, so the hints of tiles destroyed along the way still
        // count.
        var seen = new Dictionary<Item, int>();
        world.WaitForPlay();
        // The first hint is up as soon as play opens, before any tap.
        Assert.Equal(1, HintRounds(seen));

        for (int pair = 1; pair <= 3; pair++)
        {
            world.WaitForPlay();
            var hint = world.Board.getHintPair()!;
            // In a cell position x is the row and y the column, the order Tap takes.
            world.Tap(hint[0].x, hint[0].y);
            world.Tap(hint[1].x, hint[1].y);
            // A hint after each of the first two pairs, none after the third.
            Assert.Equal(Math.Min(pair, 2) + 1, HintRounds(seen));
            // Lets the removal finish before the next pair is looked up on the settled board.
            world.RunFor(0.7f);
        }
        Assert.Equal(0, world.Game.CountFirstTime);
    }

    /// <summary>Hint rounds shown so far (each marks two tiles); removed tiles are remembered.</summary>
    private static int HintRounds(Dictionary<Item, int> seen)
    {
        // Overwrites each tile's entry with its full count instead of adding to it, so repeated
        // calls do not count a hint twice.
        foreach (var item in Engine.Loop.FindAll<Item>())
            seen[item] = item.GetComponent<Animator>()!.TriggerHistory.Count(t => t == Triggers.Hint);
        // Three rounds leave six Hint triggers over all tiles, and 6 / 2 = 3.
        return seen.Values.Sum() / 2;
    }
}
