using Critterbolt.Tests.Game;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>A panel opened over a running level keeps the level as it stands: however the game
/// is left behind it, the next launch finds the board, the time and the booster counts of the
/// moment the panel opened, not those of the last save before.</summary>
public class LeavingBehindAPanelTests
{
    private static readonly Level[] Table = { SaveFixture.Level(4, 4, 4, 50f, Mode.SWAP_DOWN) };

    public static TheoryData<string, string> PanelsAndWaysOut()
    {
        var data = new TheoryData<string, string>();
        foreach (var panel in new[] { "pause button", "Esc", "booster offer" })
            // "killed": nothing more runs once the panel is up.
            foreach (var way in new[] { "killed", "quit", "home", "window away" })
                data.Add(panel, way);
        return data;
    }

    [Theory]
    [MemberData(nameof(PanelsAndWaysOut))]
    public void TheNextLaunchFindsTheLevelAsThePanelFoundIt(string panel, string way)
    {
        using var dir = new TempDir();
        // Not a first launch: its two hints of welcome would leave nothing for the hint booster to show.
        var before = PreferenceStore.Open(dir.Path);
        before.SetInt(GameController.KEY_FIRST_TIME, 0);
        before.Flush();
        var world = GameWorld.Start(seed: 4, levels: Table, store: PreferenceStore.Open(dir.Path));
        world.WaitForPlay();
        // Play since the start-up's save: a pair gone, a hint spent, the clock run down.
        world.PlayHintedPair();
        world.Tap(world.Game.btHint.GameObject);
        world.RunFor(2f);
        if (panel == "booster offer") world.Game.btSwap.setItemCount(0);

        switch (panel)
        {
            case "pause button": world.TapButton(world.Canvas(), "Settings"); break;
            case "Esc":
                world.Host.Press(Key.Escape);
                world.Step();
                break;
            default: world.Tap(world.Game.btSwap.GameObject); break;
        }
        Assert.Equal(State.GAME_SETTING, world.State);
        var left = Saved.Of(world.Game);
        Assert.Equal(16 - 2, left.Board.Count(v => v >= 0));
        Assert.Equal(4, left.Hint);
        Assert.InRange(left.Time, 1f, world.Game.TIME - 2f);
        world.RunFor(1f);

        switch (way)
        {
            case "quit": Engine.App.Quit(); break;
            case "home": world.Game.tapHome(); break;
            case "window away": Engine.App.NotifyPause(true); break;
        }

        left.AssertEqual(Saved.Read(PreferenceStore.Open(dir.Path)));
        var next = GameWorld.Start(seed: 9, levels: Table, store: PreferenceStore.Open(dir.Path));
        Assert.Equal(left.Board, GameWorld.Flatten(next.Board.matrixAnimal));
        // Going on from where it stood: one frame of the start-up's timer step.
        Assert.Equal(left.Time - GameWorld.Frame, next.Game.timeLeft);
        Assert.Equal((left.Hint, left.Swap, left.Clock), (next.Game.btHint.count, next.Game.btSwap.count, next.Game.btClock.count));
    }
}
