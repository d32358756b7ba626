using Critterbolt.Tests.Save;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Game;

/// <summary>A panel opened while a removal is still under way: the removal ends under the panel,
/// the level stands still until the panel closes, then goes on as if the panel had not been open.</summary>
public class PanelDuringRemovalTests
{
    public static TheoryData<string> Panels => new() { "settings", "watch-ads" };

    private static void OpenPanel(GameWorld world, string panel)
    {
        if (panel == "settings")
        {
            world.TapButton(world.Canvas(), "Settings");
            Assert.True(world.Game.settingPn.ActiveSelf);
        }
        else
        {
            world.Game.btHint.setItemCount(0);
            world.Tap(world.Game.btHint.GameObject);
            Assert.True(world.Game.wathAdsPN.ActiveSelf);
        }
        Assert.Equal(State.GAME_SETTING, world.State);
    }

    private static void ClosePanel(GameWorld world, string panel)
    {
        if (panel == "settings") world.TapButton(world.Game.settingPn, "Continue");
        else world.TapButton(world.Game.wathAdsPN, "Cancel");
    }

    /// <summary>Taps a pair, opens the panel in the next frames, and holds it open well past the
    /// removal's end: nothing may move on under it.</summary>
    private static float RemoveUnderPanel(GameWorld world, string panel, (int, int) a, (int, int) b)
    {
        world.WaitForPlay();
        world.Tap(a.Item1, a.Item2);
        world.Tap(b.Item1, b.Item2);
        OpenPanel(world, panel);
        float time = world.Game.timeLeft;
        int clocks = world.Game.btClock.count;
        for (int frame = 0; frame < 120; frame++)
        {
            world.Step();
            Assert.Equal(State.GAME_SETTING, world.State);
        }
        Assert.Equal(1, world.Board.counter);
        Assert.Equal(time, world.Game.timeLeft);
        Assert.False(world.Game.winPn.ActiveSelf);
        Assert.True(world.Game.playGround.ActiveSelf);
        // A booster under the panel spends nothing.
        world.Game.btClock.tapBt();
        Assert.Equal(clocks, world.Game.btClock.count);
        return time;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void TilesCompactUnderThePanelAndGlideToTheirCellsOnceItCloses(string panel)
    {
        // Row 1 loses its two A; its B slides left across two cells.
        var world = GameWorld.WithBoard("AAB/BCC", Mode.SWAP_LEFT);
        world.WaitForPlay();
        var movingB = world.View(1, 3);
        float time = RemoveUnderPanel(world, panel, (1, 1), (1, 2));
        Assert.Equal("B--/BCC", world.Text);
        Assert.Same(movingB, world.Game.cellObjectMatrix[1, 1]);
        Assert.Equal(world.CellCentre(1, 3), movingB.Transform.LocalPosition);
        int sounds = world.Sound.audioUpdateMatrix.PlayCount;

        ClosePanel(world, panel);
        Assert.Equal(State.GAME_PULLING_ITEM, world.State);
        Assert.True(world.RunUntil(() => world.State == State.GAME_PLAYING, 1f));
        Assert.Equal(world.CellCentre(1, 1), movingB.Transform.LocalPosition);
        Assert.Null(world.GridsDisagree());
        Assert.Equal("B--/BCC", world.Text);
        Assert.Equal(sounds + 1, world.Sound.audioUpdateMatrix.PlayCount);
        // The clock ran again only once the panel had closed.
        Assert.InRange(world.Game.timeLeft, time - 0.5f, time - GameWorld.Frame);
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void TheLastPairRemovedUnderThePanelWinsOnceItCloses(string panel)
    {
        var world = GameWorld.WithBoard("AA");
        using var log = Log.Capture();
        RemoveUnderPanel(world, panel, (1, 1), (1, 2));
        Assert.Equal(0, world.Game.sumItemInMap);
        Assert.DoesNotContain("win ok", log.Lines);

        ClosePanel(world, panel);
        Assert.Equal(State.GAME_WIN, world.State);
        Assert.Single(log.Lines, l => l == "win ok");
        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 1.2f));
        Assert.Equal(State.GAME_WIN, world.State);
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void ABoardLeftWithoutAMoveUnderThePanelIsReshuffledOnceItCloses(string panel)
    {
        // Without the two C the A and the B are walled in by each other.
        var world = GameWorld.WithBoard("ABCC/BA--");
        RemoveUnderPanel(world, panel, (1, 3), (1, 4));
        Assert.Equal("AB--/BA--", world.Text);
        Assert.False(world.Board.getTotalResults());
        var oldView = world.View(1, 1);
        int swaps = world.Sound.audioSwap.PlayCount;

        ClosePanel(world, panel);
        Assert.Equal(State.GAME_GETSTART, world.State);
        Assert.Equal(swaps + 1, world.Sound.audioSwap.PlayCount);
        world.WaitForPlay();
        Assert.False(oldView.IsAlive());
        Assert.True(world.Board.getTotalResults());
        Assert.Null(world.GridsDisagree());
    }
}
