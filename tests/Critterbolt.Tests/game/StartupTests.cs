using Platform;
using Xunit;

namespace Critterbolt.Tests.Game;

public class StartupTests
{
    [Fact]
    public void FirstLaunchStartsLevelOneWithTwoHintsDue()
    {
        var world = GameWorld.Start();
        Assert.Equal(1, world.Game.LEVEL);
        Assert.Equal(2, world.Game.CountFirstTime);
        Assert.Equal(0, world.Prefs.GetInt(GameController.KEY_FIRST_TIME, 1));
        Assert.Equal("LV: 1", world.Game.txtLevel.Value);
        var first = LevelConfig.Instance!.listLV[0];
        Assert.Equal(first.row, world.Board.SUM_ROW);
        Assert.Equal(first.col, world.Board.SUM_COL);
        Assert.True(world.Board.getTotalResults());
        world.WaitForPlay();
        Assert.Null(world.GridsDisagree());
    }
}
