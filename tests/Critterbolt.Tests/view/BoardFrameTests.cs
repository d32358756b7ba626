using System.Numerics;
using Critterbolt.Tests.Board;
using Critterbolt.Tests.Game;
using Critterbolt.Tests.Save;
using Platform.Core;

namespace Critterbolt.Tests.View;

/// <summary>The board's frame: the play area's size and scale fitted to the screen, the height
/// of the first row, the cell centres the tiles settle on, and where the gliding entrance starts
/// its tiles. Expected values come from the layout rules (172 units per cell for the play area,
/// a pitch of 168 between centres, 550 units of height and 20 of width kept free, and room for
/// a path through the ring: 166 units beyond the outer tiles' centres inside the canvas's width,
/// 172 above and below between the time bar's foot at 734 and the boosters' top at -747, with 10
/// to spare, the play area's centre at -10).</summary>
public class BoardFrameTests
{
    private static GameWorld Board(int rows, int cols)
    {
        var text = string.Join("/", Enumerable.Range(0, rows).Select(_ => new string('A', cols)));
        var world = GameWorld.Start(levels: GameWorld.OneLevel(rows, cols, 1), store: SaveFixture.Store(text));
        world.WaitForPlay();
        return world;
    }

    private static float RowOne(int rows) => rows * 172 * 0.5f - 100f;

    /// <summary>The largest scale at which the ring's reach stays in the free area.</summary>
    private static float ByRing(int rows, int cols)
    {
        float across = (cols - 1) * 84f + 166f, above = RowOne(rows) + 172f, below = (rows - 1) * 168f - RowOne(rows) + 172f;
        return Math.Min(540f / across, Math.Min((724f + 10f) / above, (737f - 10f) / below));
    }

    private static Vector2 Centre(int rows, int cols, int r, int c) =>
        new((cols - 1) * -84f + (c - 1) * 168f, RowOne(rows) - (r - 1) * 168f);

    [Theory]
    // Rows, columns, and which margin limits the fit: every board of the level table needs the
    // ring's room; only much taller or wider boards meet the margins first.
    [InlineData(12, 2, "height")]
    [InlineData(2, 26, "width")]
    [InlineData(10, 2, "ring")]
    [InlineData(8, 2, "ring")]
    [InlineData(4, 4, "ring")]
    [InlineData(2, 8, "ring")]
    [InlineData(10, 8, "ring")]
    [InlineData(1, 2, "ring")]
    public void ThePlayAreaIsSizedPerCellAndScaledToTheTighterMargin(int rows, int cols, string limit)
    {
        var world = Board(rows, cols);
        float h = rows * 172, w = cols * 172;
        Assert.Equal(new Vector2(w, h), world.Game.playGround.Transform.Size);

        // In canvas units the screen is 1080 x 1920 whatever the window, so the margins are too.
        float byHeight = (1920f - 550f) / h, byWidth = (1080f - 20f) / w, byRing = ByRing(rows, cols);
        float tightest = Math.Min(byRing, Math.Min(byHeight, byWidth));
        Assert.Equal(limit, tightest == byRing ? "ring" : byHeight < byWidth ? "height" : "width");
        AssertScale(world, tightest);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(333, 1000)]
    public void TheFitIsTheSameInEveryWindow(int width, int height)
    {
        foreach (var (rows, cols) in new[] { (10, 2), (2, 8) })
        {
            var world = Board(rows, cols);
            Engine.Screen = ScreenInfo.ForWindow(width, height);
            float k = Engine.Screen.Scale;
            world.Game.startNewGAme();

            float h = rows * 172, w = cols * 172;
            float expected = Math.Min((Engine.Screen.Height - 550 * k) / (k * h), (Engine.Screen.Width - 20 * k) / (k * w));
            AssertScale(world, Math.Min(expected, ByRing(rows, cols)));
            AssertScale(world, Math.Min(Math.Min(1370f / h, 1060f / w), ByRing(rows, cols)));
        }
    }

    private static void AssertScale(GameWorld world, float expected)
    {
        var scale = world.Game.playGround.Transform.LocalScale;
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(expected, scale.Y, 4);
    }

    [Theory]
    [InlineData(8, 588f, 0)]
    [InlineData(10, 760f, 4)]
    [InlineData(6, 416f, -4)]
    [InlineData(2, 72f, -12)]
    [InlineData(1, -14f, -14)]
    public void TheFirstRowsHeightPutsTheRowsNearTheMiddle(int rows, float rowOne, float shift)
    {
        var world = Board(rows, 2);
        Assert.Equal(rowOne, world.Game.yStartSave);
        // The block of rows sits 2 x rows - 16 above the middle.
        Assert.Equal(rowOne, world.View(1, 1).Transform.LocalPosition.Y);
        Assert.Equal(shift, (world.View(1, 1).Transform.LocalPosition.Y + world.View(rows, 2).Transform.LocalPosition.Y) / 2f);
    }

    [Theory]
    [InlineData("AB/BA")]
    [InlineData("AB-C/BA-C/DDEE")]
    [InlineData("A/A")]
    [InlineData("ABCDEFGH/HGFEDCBA")]
    public void EveryTileSettlesOnItsCellCentre(string board)
    {
        var grid = Boards.Parse(board);
        int rows = grid.GetLength(0) - 2, cols = grid.GetLength(1) - 2;
        var world = GameWorld.WithBoard(board);
        world.WaitForPlay();
        for (int r = 1; r <= rows; r++)
            for (int c = 1; c <= cols; c++)
                if (world.Game.cellObjectMatrix[r, c] is { } item)
                    Assert.Equal(Centre(rows, cols, r, c), item.Transform.LocalPosition);
    }

    private enum Side { Origin, Left, Right }

    [Fact]
    public void TheGlidingEntranceStartsItsTilesAtTheOriginOrNineHundredToTheLeftOrRight()
    {
        var world = GameWorld.WithBoard("AB-C/BA-C/DDEE");
        world.WaitForPlay();
        var seen = new HashSet<Side>();
        for (int round = 0; round < 200 && seen.Count < 3; round++)
        {
            // A new board built between frames: its views stand where the entrance made them.
            world.Game.startNewGAme();
            if (!world.Game.SpecialAppearUpdate) continue;
            // The new views in their drawing order (the old ones go at the end of the frame).
            var fresh = world.Game.cellObjectMatrix.Cast<Item?>().Where(i => i is not null).ToHashSet();
            var items = world.Game.playGround.Transform.Children.Select(t => t.Owner.GetComponent<Item>())
                .Where(i => i is not null && fresh.Contains(i)).Cast<Item>().ToList();
            Assert.Equal(12, items.Count);
            var sides = items.Select(i => SideOf(world, i)).Distinct().ToList();
            Assert.True(sides.Count == 1, "every tile of one entrance starts on the same side");
            seen.Add(sides[0]);
            // Made row by row, so the last cell's view is drawn on top.
            var order = items.Select(i => i.posItem.x * 10 + i.posItem.y).ToList();
            Assert.Equal(order.Order(), order);
        }
        Assert.Equal(3, seen.Count);
    }

    private static Side SideOf(GameWorld world, Item item)
    {
        var p = item.Transform.LocalPosition;
        float rowY = world.Game.yStartSave - (item.posItem.x - 1) * 168f;
        if (p == Vector2.Zero) return Side.Origin;
        if (p == new Vector2(-900f, rowY)) return Side.Left;
        if (p == new Vector2(900f, rowY)) return Side.Right;
        throw new Xunit.Sdk.XunitException($"the view of {item.posItem.x},{item.posItem.y} starts at {p}");
    }
}
