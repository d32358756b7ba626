using System.Numerics;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;

namespace Critterbolt.Tests.Game;

/// <summary>Removing one tile on its own, as a scene binding may: the cell empties, the count
/// falls by one, a coin is left beneath the tiles, and nothing else of play happens.</summary>
public class SingleTileRemovalTests
{
    [Fact]
    public void ASingleTileGoesWithACoinBeneathTheTilesAndNothingElseChanges()
    {
        var world = GameWorld.WithBoard("AB-C/BA-C", Mode.SWAP_LEFT);
        world.WaitForPlay();
        world.Tap(1, 1);
        var selected = world.Game.firstItem;
        var c = world.View(1, 4);
        int tiles = world.Game.sumItemInMap;
        var at = c.Transform.LocalPosition;

        world.Game.destroyItem(c);

        Assert.Equal(tiles - 1, world.Game.sumItemInMap);
        Assert.Null(world.Game.cellObjectMatrix[1, 4]);
        Assert.Equal("AB--/BA-C", world.Text);
        Assert.Equal(2, c.animalType);
        Assert.Same(selected, world.Game.firstItem);
        Assert.Single(Engine.Loop.FindAll<DestroyEff>());
        var first = world.Game.playGround.Transform.Children[0].Owner;
        Assert.Equal("Coin", first.Name);
        Assert.Equal(at, first.Transform.LocalPosition);
        Assert.Equal(0f, first.Transform.LocalRotation);
        Assert.Equal(Vector2.One, first.Transform.LocalScale);

        world.RunFor(0.55f);
        Assert.True(c.IsAlive());
        world.RunFor(0.1f);
        Assert.False(c.IsAlive());
        // No compaction, no check: the board stays as it is and play goes on.
        world.RunFor(0.5f);
        Assert.Equal(0, world.Board.counter);
        Assert.Equal("AB--/BA-C", world.Text);
        Assert.Equal(State.GAME_PLAYING, world.State);
    }

    [Fact]
    public void RemovingTheLastTilesOneByOneWinsNothing()
    {
        var world = GameWorld.WithBoard("AA");
        world.WaitForPlay();
        world.Game.destroyItem(world.View(1, 1));
        world.Game.destroyItem(world.View(1, 2));
        Assert.Equal(0, world.Game.sumItemInMap);
        world.RunFor(2f);
        Assert.Equal(State.GAME_PLAYING, world.State);
        Assert.False(world.Game.winPn.ActiveSelf);
    }
}
