using Critterbolt.Tests.Save;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;

namespace Critterbolt.Tests.Game;

/// <summary>Levels beyond the table: the last row's board and time, and a compaction mode drawn
/// afresh each time from all eight, the one that slides nothing included.</summary>
public class LevelsPastTheTableTests
{
    [Fact]
    public void EveryOneOfTheEightModesIsDrawnAndOnlyThose()
    {
        var table = new[] { SaveFixture.Level(2, 2, 2, 10f, Mode.SWAP_UP), SaveFixture.Level(2, 4, 3, 20f, Mode.SWAP_DOWN) };
        var store = SaveFixture.Store(level: 7);
        var world = GameWorld.Start(levels: table, store: store);
        var counts = new int[8];
        for (int i = 0; i < 400; i++)
        {
            world.Game.getCurrentLevelConfig();
            int mode = (int)world.Game.swapMode;
            Assert.InRange(mode, 0, 7);
            counts[mode]++;
            Assert.Equal((2, 4, 3), (world.Board.SUM_ROW, world.Board.SUM_COL, world.Board.MAX_ITEM));
            Assert.Equal(120f, world.Game.TIME);
        }
        // Each of the eight about an eighth of the time.
        Assert.All(counts, n => Assert.InRange(n, 25, 80));
    }

    [Fact]
    public void ALevelInTheTableKeepsItsOwnMode()
    {
        var table = new[] { SaveFixture.Level(2, 2, 2, 10f, Mode.SWAP_UP), SaveFixture.Level(2, 4, 3, 20f, Mode.SWAP_RIGHT) };
        var world = GameWorld.Start(levels: table, store: SaveFixture.Store(level: 2));
        for (int i = 0; i < 20; i++)
        {
            world.Game.getCurrentLevelConfig();
            Assert.Equal(Mode.SWAP_RIGHT, world.Game.swapMode);
        }
    }
}
