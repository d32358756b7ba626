/*
 * Follows a removal from the second tap through its 0.6 s of effects to the settling of the board.
 * Each test builds a small board from text, waits for play, taps a pair, then runs the game
 * forward and checks live scene objects, sounds, the game state and the board. The effects are
 * looked up through the engine's shared Scenes and Loop, so a count covers whatever is alive there
 * at that moment, not just what the last tap made.
 */
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;
using Platform.UI;

namespace Critterbolt.Tests.Game;

/// <summary>What a removal shows and does over its 0.6 s, and the settling that follows.</summary>
public class RemovalTimelineTests
{
    /// <summary>
    /// Searches the whole tree under the roots and skips objects that are no longer alive, so 0
    /// means the effect is really gone.
    /// </summary>
    private static int Live(string name) =>
        Engine.Scenes.AllRoots().SelectMany(Descendants).Count(o => o.Name == name && o.IsAlive());

    /// <summary>
    /// Yields the object itself before its children, depth first, so a root with the wanted name
    /// counts too.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Descendants(c.Owner)));

    [Fact]
    public void LightningAndCoinsShowAtTheTapAndGoAtPointFourFive()
    {
        var world = GameWorld.WithBoard("A--A/B--B");
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 4);

        // A straight path over four cells: three pieces on the cell boundaries, four coins.
        Assert.Equal(3, Live("Thunder"));
        Assert.Equal(4, Live("Coin"));
        var pieces = Engine.Loop.FindAll<Animator>().Select(a => a.GameObject).Where(o => o.Name == "Thunder").ToList();
        Assert.All(pieces, p => Assert.Equal(90f, p.Transform.LocalRotation));
        var xs = pieces.Select(p => p.Transform.LocalPosition.X).OrderBy(x => x).ToArray();
        // The path runs through columns 1 to 4, so the boundaries lie 84 to the right of the
        // centres of columns 1, 2 and 3. Sorted by x, xs[0] and xs[2] are the outer two.
        Assert.Equal(world.CellCentre(1, 1).X + 84f, xs[0], 3);
        Assert.Equal(world.CellCentre(1, 3).X + 84f, xs[2], 3);
        Assert.Equal(0, world.Board.counter);

        // The checks at 0.4 s and 0.5 s after the tap bracket the 0.45 s at which the effects go.
        world.RunFor(0.4f);
        Assert.Equal(3, Live("Thunder"));
        world.RunFor(0.1f);
        Assert.Equal(0, Live("Thunder"));
        Assert.Equal(0, Live("Coin"));
        // At 0.5 s the effects are gone but the compaction has not run, and play has stayed open
        // all along.
        Assert.Equal(0, world.Board.counter);
        Assert.Equal(State.GAME_PLAYING, world.State);

        // Compaction and the controller's check land at 0.6 s.
        world.RunUntil(() => world.Board.counter == 1, 0.2f);
        Assert.Equal(1, world.Board.counter);
    }

    [Fact]
    public void ALightningPathThroughTheRingIsDrawnOutsideTheBoard()
    {
        // The two A are walled in below, so they meet above the board, through the ring.
        var world = GameWorld.WithBoard("ABA/CBC");
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 3);
        // Path holds just the two ends and the corners; row 0 is the ring. CoinCells below also
        // fills in the cells between, here (0,2).
        Assert.Equal(new[] { new CellPos(1, 1), new CellPos(0, 1), new CellPos(0, 3), new CellPos(1, 3) }, world.Board.lineConnect!.Path);
        // 1 + 2 + 1 pieces, one coin per path cell: (1,1) (0,1) (0,2) (0,3) (1,3).
        Assert.Equal(4, Live("Thunder"));
        Assert.Equal(5, Live("Coin"));
        Assert.Equal(new[] { new CellPos(1, 1), new CellPos(0, 1), new CellPos(0, 2), new CellPos(0, 3), new CellPos(1, 3) },
            world.Board.lineConnect.CoinCells);
    }

    [Fact]
    public void SlidingTilesPlayTheUpdateSoundOnceAndSettleOnTheirCells()
    {
        var world = GameWorld.WithBoard("A-A-/B--B", Mode.SWAP_LEFT);
        world.WaitForPlay();
        // Taken before the taps, because the compaction moves this view to another cell of the
        // matrix.
        var movingB = world.View(2, 4);
        world.Tap(1, 1);
        world.Tap(1, 3);
        world.RunUntil(() => world.State == State.GAME_PULLING_ITEM, 1f);
        // The grids are compacted as soon as this state begins, while the views have yet to glide
        // to their new cells.
        Assert.Equal("----/BB--", world.Text);
        Assert.Same(movingB, world.Game.cellObjectMatrix[2, 2]);
        int sound = world.Sound.audioUpdateMatrix.PlayCount;

        Assert.True(world.RunUntil(() => world.State == State.GAME_PLAYING, 1f));
        Assert.Equal(sound + 1, world.Sound.audioUpdateMatrix.PlayCount);
        Assert.Equal(world.CellCentre(2, 2), movingB.Transform.LocalPosition);
        Assert.Null(world.GridsDisagree());
    }

    [Fact]
    public void ACompactionThatMovesNothingEndsOnTheNextFrameWithoutSound()
    {
        // The same board as in the sliding test, but this mode shifts no tile into the gaps, so
        // the state has nothing to wait for.
        var world = GameWorld.WithBoard("A-A-/B--B", Mode.SWAP_NONE);
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 3);
        world.RunUntil(() => world.State == State.GAME_PULLING_ITEM, 1f);
        int sound = world.Sound.audioUpdateMatrix.PlayCount;
        float before = world.Game.timeLeft;
        world.Step();
        Assert.Equal(State.GAME_PLAYING, world.State);
        Assert.Equal(sound, world.Sound.audioUpdateMatrix.PlayCount);
        // The clock keeps running through the settling frame and loses exactly one frame of time.
        Assert.Equal(before - GameWorld.Frame, world.Game.timeLeft, 4);
    }

    [Fact]
    public void ABoardLeftWithoutAMoveIsReshuffledAndRebuilt()
    {
        // Once the two C go, AB/BA is all that is left, and nothing there connects.
        var world = GameWorld.WithBoard("ABC/BAC");
        world.WaitForPlay();
        // A copy made now, since the rebuild replaces these views and a later search would find
        // the new ones.
        var oldViews = Engine.Loop.FindAll<Item>().ToList();
        int swaps = world.Sound.audioSwap.PlayCount;
        world.Tap(1, 3);
        world.Tap(2, 3);
        Assert.True(world.RunUntil(() => world.Board.counter == 1, 1f));

        Assert.Equal(swaps + 1, world.Sound.audioSwap.PlayCount);
        // The reshuffle has to leave at least one possible move, otherwise the player would be
        // stuck again.
        Assert.True(world.Board.getTotalResults());
        Assert.Equal(State.GAME_GETSTART, world.State);
        world.WaitForPlay();
        Assert.All(oldViews, v => Assert.False(v.IsAlive()));
        // Six tiles less the two C: the reshuffle neither adds nor loses any.
        Assert.Equal(4, world.Game.sumItemInMap);
        Assert.Null(world.GridsDisagree());
    }
}
