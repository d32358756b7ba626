using System.Numerics;
using Critterbolt.Tests.Board;
using Platform.Core;

namespace Critterbolt.Tests.Game;

/// <summary>Lightning through a side ring column stays on the canvas: where the fit leaves that
/// column beyond the edge, its pieces and coins are drawn just inside it; the cells do not move.</summary>
public class RingLightningTests
{
    /// <summary>A full board whose only pair of A sits in the outer column, rows 1 and 3, with a
    /// B between them: they can meet only through the side ring. Every other tile has a partner
    /// beside it.</summary>
    private static string WalledInOuterColumn(int rows, int cols, bool left)
    {
        int outer = left ? 1 : cols;
        var grid = new char[rows, cols];
        grid[0, outer - 1] = 'A';
        grid[2, outer - 1] = 'A';
        grid[1, outer - 1] = 'B';
        grid[rows - 1, left ? cols - 1 : 0] = 'B';
        int filled = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (grid[r, c] == '\0') grid[r, c] = (char)('C' + filled++ / 2 % 8);
        return Boards.Rows(grid);
    }

    private static List<SceneObject> Live(string name) =>
        Engine.Scenes.AllRoots().SelectMany(Descendants).Where(o => o.Name == name && o.IsAlive()).ToList();

    private static IEnumerable<SceneObject> Descendants(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Descendants(c.Owner)));

    private static Vector2 Canvas(SceneObject o, Vector2 local) => Vector2.Transform(local, o.Transform.WorldMatrix());

    [Theory]
    [InlineData(10, 8, true)]
    [InlineData(10, 8, false)]
    [InlineData(8, 8, true)]
    [InlineData(4, 4, false)]
    public void ABoltThroughASideRingStaysOnTheCanvasAndInOnePiece(int rows, int cols, bool left)
    {
        var world = GameWorld.WithBoard(WalledInOuterColumn(rows, cols, left));
        world.WaitForPlay();
        int outer = left ? 1 : cols, ring = left ? 0 : cols + 1;
        // Without the mend a coin on the ring column's centre would leave the canvas on these boards.
        float scale = world.Game.playGround.Transform.LocalScale.X;
        Assert.True(Math.Abs(Canvas(world.Game.playGround, world.CellCentre(1, ring)).X) + 46f * scale > 540f);

        world.Tap(1, outer);
        world.Tap(3, outer);
        var path = world.Board.lineConnect!.Path;
        Assert.Equal(new[] { new CellPos(1, outer), new CellPos(1, ring), new CellPos(3, ring), new CellPos(3, outer) }, path);
        Assert.Equal(new[] { new CellPos(1, outer), new CellPos(1, ring), new CellPos(2, ring), new CellPos(3, ring), new CellPos(3, outer) },
            world.Board.lineConnect.CoinCells);

        var pieces = Live("Thunder");
        var coins = Live("Coin");
        Assert.Equal(4, pieces.Count);
        Assert.Equal(5, coins.Count);

        // Every piece and coin lies wholly inside the canvas.
        foreach (var o in pieces.Concat(coins))
        {
            var half = o.Transform.Size / 2f;
            var xs = new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(-half.X, half.Y), half }
                .Select(p => Canvas(o, p).X).ToArray();
            Assert.InRange(xs.Min(), -540f, 540f);
            Assert.InRange(xs.Max(), -540f, 540f);
        }

        // The tiles' coins stay on their cells; the ring's coins share one x, just inside the edge.
        var centres = coins.Select(c => Canvas(c, Vector2.Zero)).ToList();
        foreach (var r in new[] { 1, 3 })
            Assert.Contains(centres, p => Vector2.Distance(p, Canvas(world.Game.playGround, world.CellCentre(r, outer))) < 0.01f);
        var ringCoins = centres.Where(p => Math.Abs(p.X) > Math.Abs(Canvas(world.Game.playGround, world.CellCentre(1, outer)).X) + 1f).ToList();
        Assert.Equal(3, ringCoins.Count);
        Assert.All(ringCoins, p => Assert.Equal(ringCoins[0].X, p.X, 3));
        Assert.InRange(Math.Abs(ringCoins[0].X), 450f, 520f);

        // The bolt is in one piece: every piece ends on a coin, every coin is reached by a piece.
        var ends = pieces.SelectMany(p => new[] { Canvas(p, new Vector2(0, -p.Transform.Size.Y / 2f)), Canvas(p, new Vector2(0, p.Transform.Size.Y / 2f)) }).ToList();
        Assert.All(ends, e => Assert.Contains(centres, c => Vector2.Distance(c, e) < 0.5f));
        Assert.All(centres, c => Assert.Contains(ends, e => Vector2.Distance(c, e) < 0.5f));
        Assert.Equal(rows * cols - 2, world.Game.sumItemInMap);
    }

    [Fact]
    public void ASideRingThatFitsOnTheCanvasIsDrawnOnItsCells()
    {
        // A tall board is limited by the height term and leaves room beside it for the ring.
        var world = GameWorld.WithBoard(WalledInOuterColumn(10, 4, left: true));
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(3, 1);
        var coins = Live("Coin").Select(c => c.Transform.LocalPosition).ToList();
        foreach (var r in new[] { 1, 2, 3 })
            Assert.Contains(world.CellCentre(r, 0), coins);
        Assert.All(Live("Thunder"), p => Assert.Equal(Vector2.One, p.Transform.LocalScale));
        Assert.Contains(Live("Thunder"), p => p.Transform.LocalPosition == world.CellCentre(1, 0) + new Vector2(84f, 0f));
    }
}
