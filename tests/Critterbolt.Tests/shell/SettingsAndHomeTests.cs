/*
 * Drives the settings panel and the home action on small boards written as text, with rows parted
 * by "/" and "-" for an empty cell. World helpers tap tiles and buttons and advance frames; the
 * tests then compare the controller's state, clock and board. The home tests keep a reference to
 * the old controller, because GameController.Instance is cleared as soon as home is tapped.
 */
using Critterbolt.Tests.Game;
using Critterbolt.Tests.Save;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;

namespace Critterbolt.Tests.Shell;

/// <summary>The settings panel and the way home: what each does, and when the
/// settings button must do nothing.</summary>
public class SettingsAndHomeTests
{
    public static TheoryData<string> Unplayed => SaveFixture.Unplayed;

    [Theory]
    [MemberData(nameof(Unplayed))]
    public void TheSettingsButtonDoesNothingWhenTheLevelIsNotBeingPlayed(string moment)
    {
        var world = SaveFixture.Reach(moment);
        var state = world.State;
        bool open = world.Game.settingPn.ActiveSelf;
        int clicks = world.Sound.audioClick.PlayCount;

        // Calls the handler directly, so the refusal must come from the handler and not from a
        // button that cannot be reached.
        world.Game.tapSetting();

        Assert.Equal(state, world.State);
        Assert.Equal(open, world.Game.settingPn.ActiveSelf);
        Assert.Equal(clicks, world.Sound.audioClick.PlayCount);
    }

    [Fact]
    public void ContinueClosesThePanelAndTheClockRunsAgain()
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        world.TapButton(world.Canvas(), "Settings");
        Assert.Equal(State.GAME_SETTING, world.State);
        float time = world.Game.timeLeft;
        world.RunFor(1f);
        Assert.Equal(time, world.Game.timeLeft);

        world.TapButton(world.Game.settingPn, "Continue");

        Assert.Equal(State.GAME_PLAYING, world.State);
        Assert.False(world.Game.settingPn.ActiveSelf);
        // The tap on Continue runs one frame, and that frame already counts on the clock.
        Assert.Equal(time - GameWorld.Frame, world.Game.timeLeft, 4);
        world.Tap(1, 1);
        Assert.Same(world.View(1, 1), world.Game.firstItem);
    }

    [Fact]
    public void HomeClearsTheControllerAtOnceAndLoadsTheTitle()
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        var game = world.Game;

        game.tapHome();

        // No frame has run since tapHome, so these checks see what it does at once; the step below
        // lets the old controller go.
        Assert.Null(GameController.Instance);
        Assert.Equal(0, Engine.Scenes.ActiveIndex);
        Assert.Equal(State.GAME_GETSTART, game.curentStateGame);
        world.Step();
        Assert.False(game.IsAlive());
        Assert.Null(GameController.Instance);
    }

    [Fact]
    public void HomeDuringAnEntranceStopsItWhereItIs()
    {
        // The seed decides the entrance. Seeds whose entrance does not build over frames are
        // skipped, and the first that fits ends the test.
        for (int seed = 1; seed <= 40; seed++)
        {
            var world = GameWorld.WithBoard("AABB/CCDD/EEFF", seed: seed);
            if (world.Game.SpecialAppearUpdate) continue;
            // The entrance builds one tile a frame.
            var game = world.Game;
            int shown = game.sumItemInMap;
            // The board has 12 tiles, so 1 to 11 means the entrance is caught half way.
            Assert.InRange(shown, 1, 11);

            world.TapButton(world.Canvas(), "Home");

            Assert.Equal(shown, game.sumItemInMap);
            Assert.Equal(State.GAME_GETSTART, game.curentStateGame);
            Assert.False(game.IsAlive());
            return;
        }
        // Without this the test would pass having checked nothing.
        Assert.Fail("no entrance that builds over frames in 40 seeds");
    }

    [Fact]
    public void HomeDuringARemovalStopsItSoItNeverTouchesTheNextVisitsBoard()
    {
        var world = GameWorld.WithBoard("AA-B/CC-B", GameController.SWAP_GAME_MODE.SWAP_LEFT);
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 2);
        world.TapButton(world.Canvas(), "Home");
        Assert.Equal(0, Engine.Scenes.ActiveIndex);

        // Straight back in, well within the removal's 0.6 s.
        Engine.Scenes.Load(GameScene.Index);
        // The new visit's controller is picked up after this step, not before.
        world.Step();
        var next = world.Game;
        // Home saved the board with the pair already gone and before any sliding.
        const string board = "---B/CC-B";
        Assert.Equal(board, world.Text);

        // Runs well past the 0.6 s, so a removal left over from the first visit would have had
        // time to act on this board.
        world.RunFor(1.5f);
        Assert.Equal(0, world.Board.counter);
        Assert.Same(next, GameController.Instance);
        Assert.Equal(board, world.Text);
        Assert.Equal(State.GAME_PLAYING, world.State);
        Assert.Null(world.GridsDisagree());
    }
}
