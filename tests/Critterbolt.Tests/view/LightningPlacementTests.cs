using System.Numerics;
using Critterbolt.Tests.Game;
using Platform.Core;

namespace Critterbolt.Tests.View;

/// <summary>Where the lightning pieces and coins of a removal stand: a piece on the boundary
/// between each two neighbouring cells of the path (upright in a column, turned a quarter in a
/// row), a coin on the centre of every cell of the path.</summary>
public class LightningPlacementTests
{
    private static List<SceneObject> Live(GameWorld world, string name) =>
        world.Game.playGround.Transform.Children.Select(t => t.Owner).Where(o => o.Name == name && o.IsAlive()).ToList();

    /// <summary>Centre of cell (r, c) of a board of <paramref name="cols"/> columns, from the frame's rule.</summary>
    private static Vector2 Centre(GameWorld world, int cols, int r, int c) =>
        new((cols - 1) * -84f + (c - 1) * 168f, world.Game.yStartSave - (r - 1) * 168f);

    private static void AssertAt(IEnumerable<SceneObject> objects, IEnumerable<Vector2> expected, float rotation)
    {
        var actual = objects.ToList();
        Assert.All(actual, o => Assert.Equal(rotation, o.Transform.LocalRotation));
        Assert.All(actual, o => Assert.Equal(Vector2.One, o.Transform.LocalScale));
        static string Key(Vector2 p) => $"{MathF.Round(p.X, 2)},{MathF.Round(p.Y, 2)}";
        Assert.Equal(expected.Select(Key).Order(), actual.Select(o => Key(o.Transform.LocalPosition)).Order());
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(4, 1)]
    public void ARunDownAColumnHasUprightPiecesHalfAPitchBelowEachCell(int first, int second)
    {
        // Column 1 holds the two A three rows apart with nothing between.
        var world = GameWorld.WithBoard("AB/-C/-C/AB");
        world.WaitForPlay();
        world.Tap(first, 1);
        world.Tap(second, 1);

        var pieces = Live(world, "Thunder");
        AssertAt(pieces, new[] { 1, 2, 3 }.Select(r => Centre(world, 2, r, 1) - new Vector2(0f, 84f)), 0f);
        AssertAt(Live(world, "Coin"), new[] { 1, 2, 3, 4 }.Select(r => Centre(world, 2, r, 1)), 0f);
    }

    [Fact]
    public void ARunAlongARowHasTurnedPiecesHalfAPitchRightOfEachCell()
    {
        var world = GameWorld.WithBoard("A--A/BCCB");
        world.WaitForPlay();
        world.Tap(1, 4);
        world.Tap(1, 1);

        AssertAt(Live(world, "Thunder"), new[] { 1, 2, 3 }.Select(c => Centre(world, 4, 1, c) + new Vector2(84f, 0f)), 90f);
        AssertAt(Live(world, "Coin"), new[] { 1, 2, 3, 4 }.Select(c => Centre(world, 4, 1, c)), 0f);
    }

    [Fact]
    public void APathWithTwoTurnsThroughTheTopRingHasNoPieceAtItsCornersAndOneCoinOnEachCell()
    {
        // The two A are walled in below and beside, so they meet over the top of the board.
        var world = GameWorld.WithBoard("ABA/CBC");
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 3);

        var upright = new[] { Centre(world, 3, 0, 1) - new Vector2(0f, 84f), Centre(world, 3, 0, 3) - new Vector2(0f, 84f) };
        var turned = new[] { Centre(world, 3, 0, 1) + new Vector2(84f, 0f), Centre(world, 3, 0, 2) + new Vector2(84f, 0f) };
        var pieces = Live(world, "Thunder");
        Assert.Equal(4, pieces.Count);
        AssertAt(pieces.Where(p => p.Transform.LocalRotation == 0f), upright, 0f);
        AssertAt(pieces.Where(p => p.Transform.LocalRotation != 0f), turned, 90f);
        AssertAt(Live(world, "Coin"),
            new[] { (1, 1), (0, 1), (0, 2), (0, 3), (1, 3) }.Select(p => Centre(world, 3, p.Item1, p.Item2)), 0f);
        // The ring row lies one pitch above the first row of tiles.
        Assert.Equal(world.Game.yStartSave + 168f, Live(world, "Coin").Max(c => c.Transform.LocalPosition.Y));
    }

    [Fact]
    public void PiecesAndCoinsAreDrawnAboveTheTiles()
    {
        var world = GameWorld.WithBoard("A--A/BCCB");
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 4);
        var children = world.Game.playGround.Transform.Children.Select(t => t.Owner).ToList();
        int lastTile = children.FindLastIndex(o => o.GetComponent<Item>() is not null);
        Assert.All(Live(world, "Thunder").Concat(Live(world, "Coin")), o => Assert.True(children.IndexOf(o) > lastTile));
    }
}
