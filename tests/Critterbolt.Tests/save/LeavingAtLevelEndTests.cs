using Critterbolt.Tests.Game;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;

namespace Critterbolt.Tests.Save;

/// <summary>A level that has been won or lost stays so however the player leaves in the moments
/// before its panel: the second of the win, the three seconds of the time-out notice.</summary>
public class LeavingAtLevelEndTests
{
    public static TheoryData<string> Ways => new() { "home", "quit", "pause" };

    private static void Leave(GameWorld world, string way)
    {
        switch (way)
        {
            case "home": world.Game.tapHome(); break;
            case "quit": Engine.App.Quit(); break;
            case "pause": Engine.App.NotifyPause(true); break;
            default: throw new ArgumentException(way, nameof(way));
        }
    }

    /// <summary>The next launch on what the store holds now.</summary>
    private static GameWorld Relaunch(GameWorld world, Level[] table) => GameWorld.Start(seed: 2, levels: table, store: world.Prefs);

    [Theory]
    [MemberData(nameof(Ways))]
    public void LeavingInTheSecondBeforeTheWinPanelKeepsTheWin(string way)
    {
        var table = GameWorld.OneLevel(1, 2, 1);
        var world = GameWorld.WithBoard("AA");
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 2);
        Assert.True(world.RunUntil(() => world.State == State.GAME_WIN, 1f));
        world.RunFor(0.3f);
        Assert.False(world.Game.winPn.ActiveSelf);

        Leave(world, way);
        Assert.Equal(1, world.Prefs.GetInt(GameController.CLASSIC_KEY_LV));
        Assert.DoesNotContain(IntArrayPrefs.GetIntArray(world.Prefs, GameController.CLASSIC_KEY_ITEM_MATRIX), v => v >= 0);

        var next = Relaunch(world, table);
        Assert.Equal(2, next.Game.LEVEL);
        Assert.Equal(2, next.Prefs.GetInt(GameController.CLASSIC_KEY_LV));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void LeavingUnderTheTimeOutNoticeKeepsTheLoss(string way)
    {
        // A level of one second (time + 100 = 1), saved once while it was played.
        var table = GameWorld.OneLevel(2, 2, 2, time: -99f);
        var world = GameWorld.WithBoard("AB/BA", time: -99f);
        world.WaitForPlay();
        world.RunFor(0.2f);
        world.Game.saveGame();
        world.Game.btHint.tapBt();
        Assert.Equal(4, world.Game.btHint.count);
        Assert.True(world.RunUntil(() => world.State == State.GAME_OVER, 1.5f));
        world.RunFor(1f);
        Assert.True(world.Game.timeOutPn.ActiveSelf);
        Assert.False(world.Game.gameOverPn.ActiveSelf);

        Leave(world, way);
        foreach (var key in new[] { GameController.CLASSIC_KEY_ITEM_MATRIX, GameController.CLASSIC_KEY_TIMELEFT, GameController.CLASSIC_KEY_SWAPMODE })
            Assert.False(world.Prefs.HasKey(key), key);
        Assert.Equal(1, world.Prefs.GetInt(GameController.CLASSIC_KEY_LV));
        Assert.Equal(4, world.Prefs.GetInt(GameController.KEY_HINT));

        // The same level again with a fresh board and its full time.
        var next = Relaunch(world, table);
        Assert.Equal(1, next.Game.LEVEL);
        Assert.InRange(next.Game.timeLeft, next.Game.TIME - 2 * GameWorld.Frame, next.Game.TIME);
        Assert.Equal(4, next.Game.btHint.count);
    }
}
