/*
 * Drives the game through simulated pad input on the headless host and checks the effect on the
 * board cursor, tile selection, panels and boosters. A test builds a GameWorld, connects a pad to
 * slot 0 and normally waits for play; the helpers then turn a target cell into D-pad taps or stick
 * pushes. Input only takes effect when the host is stepped, so the helpers step frames themselves,
 * while tests that hold a direction set the input and run the clock separately. The managers
 * behind the world are global, so a test works with one world at a time.
 */
using System.Numerics;
using Critterbolt.Tests.Save;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;

namespace Critterbolt.Tests.Game;

/// <summary>Playing with a gamepad only, through the input snapshot of the headless window:
/// the board cursor on the D-pad and the stick, A, B and Start, the boosters' buttons.</summary>
public sealed class GamepadPlayTests
{
    private static BoardCursor Cursor(GameWorld w) => w.Game.GetComponent<BoardCursor>()!;

    /// <summary>
    /// Slot 0 is the one the tap and stick helpers write to, so this must run before them.
    /// Returning the same world lets the call wrap a world's construction.
    /// </summary>
    private static GameWorld WithPad(GameWorld w)
    {
        w.Host.Pads.Connect(0);
        return w;
    }

    /// <summary>
    /// A tap costs two frames, about 0.033 s of game time, which matters where a test also watches
    /// the clock.
    /// </summary>
    private static void Tap(GameWorld w, PadButton button)
    {
        w.Host.Pads.Tap(0, button);
        w.Step();
        w.Step();   // let go: the next tap is a press of its own
    }

    /// <summary>Walks the cursor to a cell with D-pad taps (showing it first).</summary>
    private static void WalkTo(GameWorld w, int row, int col)
    {
        var cursor = Cursor(w);
        // Shared by the loops below through the local function. The check fails on the 40th tap,
        // so a cursor that stops responding ends the test instead of looping for ever.
        int steps = 0;
        // Hides the outer helper of the same name so that the taps below are counted; the call
        // inside names the class, or it would call itself.
        void Tap(GameWorld w, PadButton b)
        {
            Assert.True(++steps < 40, $"the D-pad never took the cursor to ({row}, {col})");
            GamepadPlayTests.Tap(w, b);
        }
        // The first direction only reveals the cursor without moving it, so the loops compare
        // against the position it appears at.
        if (!cursor.Visible) Tap(w, PadButton.DPadDown);
        while (cursor.Row < row) Tap(w, PadButton.DPadDown);
        while (cursor.Row > row) Tap(w, PadButton.DPadUp);
        while (cursor.Col < col) Tap(w, PadButton.DPadRight);
        while (cursor.Col > col) Tap(w, PadButton.DPadLeft);
    }

    /// <summary>The same with the stick: pushed one way and let go for each step.</summary>
    private static void StickTo(GameWorld w, int row, int col)
    {
        var cursor = Cursor(w);
        int steps = 0;
        // The stick goes back to the centre for a frame after the push. Without that the next push
        // would continue the same hold and wait for the repeat delay.
        void Push(Vector2 at)
        {
            Assert.True(++steps < 40, $"the stick never took the cursor to ({row}, {col})");
            w.Host.Pads.Stick(0, at);
            w.Step();
            w.Host.Pads.Stick(0, Vector2.Zero);
            w.Step();
        }
        // Negative y is down, towards higher rows. The slanted pushes that follow, such as (-0.3,
        // 0.8) for up, also show that the larger axis picks the direction.
        if (!cursor.Visible) Push(new Vector2(0f, -1f));
        while (cursor.Row < row) Push(new Vector2(0.2f, -0.9f));
        while (cursor.Row > row) Push(new Vector2(-0.3f, 0.8f));
        while (cursor.Col < col) Push(new Vector2(0.7f, 0.1f));
        while (cursor.Col > col) Push(new Vector2(-1f, 0f));
    }

    /// <summary>
    /// The pad is connected only after the entrance has ended, so the game has to notice a pad that
    /// was absent at start-up.
    /// </summary>
    [Fact]
    public void AWholeLevelIsWonWithAGamepadAlonePluggedInOnceTheBoardIsUp()
    {
        var w = GameWorld.Start(seed: 5, levels: GameWorld.OneLevel(4, 4, 3));
        w.WaitForPlay();
        WithPad(w);
        // The rounds counter also rises on passes that find no pair, so it bounds the loop even
        // when the pair count stands still.
        int pairs = 0, rounds = 0;
        while (w.State != State.GAME_WIN)
        {
            Assert.True(++rounds < 2000, "the level never ended");
            // A removal can take the board out of play for a while; input sent then could be
            // refused, so the loop waits for play or the win.
            Assert.True(w.RunUntil(() => w.State is State.GAME_PLAYING or State.GAME_WIN, 10f), $"stuck in {w.State}");
            if (w.State == State.GAME_WIN) break;
            var pair = w.Board.getHintPair();
            // With no pair on offer, one frame is run so the game can move on, and the state is
            // checked again.
            if (pair is null) { w.Step(); continue; }
            // Every other pair by the stick.
            if (pairs % 2 == 0) WalkTo(w, pair[0].x, pair[0].y);
            else StickTo(w, pair[0].x, pair[0].y);
            Tap(w, PadButton.A);
            Assert.Same(w.View(pair[0].x, pair[0].y), w.Game.firstItem);
            // The two ways swap places for the second tile, so both the D-pad and the stick are
            // used within one pair.
            if (pairs % 2 == 0) StickTo(w, pair[1].x, pair[1].y);
            else WalkTo(w, pair[1].x, pair[1].y);
            Tap(w, PadButton.A);
            Assert.True(++pairs <= 8, "more pairs than a 4 x 4 board holds");
        }
        // 4 x 4 gives 16 tiles, hence 8 pairs; fewer would mean tiles vanished without being
        // matched.
        Assert.Equal(8, pairs);
        Assert.Equal(0, w.Game.sumItemInMap);
        // The win state comes before its panel, and A has a button to press only once the panel is
        // up.
        Assert.True(w.RunUntil(() => w.Game.winPn.ActiveSelf, 5f));
        Tap(w, PadButton.A);   // the win panel's first button: the next level
        Assert.Equal(2, w.Game.LEVEL);
    }

    public static TheoryData<string> HeldWays => new() { "D-pad", "stick", "arrow key" };

    [Theory]
    [MemberData(nameof(HeldWays))]
    public void AHeldDirectionStepsOnceThenRepeatsAfterADelayUntilLetGo(string way)
    {
        // One row of ten cells, so the playable columns run from 1 to 10 and leave room for
        // several repeats.
        var w = GameWorld.WithBoard("A--------A");
        w.WaitForPlay();
        WithPad(w);
        var cursor = Cursor(w);
        Tap(w, PadButton.DPadLeft);   // shown at the first column
        Assert.Equal(1, cursor.Col);

        // Only sets or clears the input and runs no frame, so the caller decides how long the
        // direction stays down.
        void Hold(bool on)
        {
            switch (way)
            {
                case "D-pad":
                    if (on) w.Host.Pads.Hold(0, PadButton.DPadRight);
                    else w.Host.Pads.Release(0, PadButton.DPadRight);
                    break;
                case "stick":
                    w.Host.Pads.Stick(0, on ? new Vector2(0.8f, 0.25f) : Vector2.Zero);
                    break;
                default:
                    if (on) w.Host.HoldKeys(Key.Right);
                    else w.Host.ReleaseKeys(Key.Right);
                    break;
            }
        }

        Hold(true);
        w.Step();
        Assert.Equal(2, cursor.Col);            // at once
        // Stops 0.06 s short of the delay; the next 0.1 s ends 0.04 s past it, so the first repeat
        // has to fall between the two checks.
        w.RunFor(HeldRepeat.DefaultDelay - 0.06f);
        Assert.Equal(2, cursor.Col);            // not before the delay
        w.RunFor(0.1f);
        Assert.Equal(3, cursor.Col);            // the first repeat
        w.RunFor(3 * HeldRepeat.DefaultInterval);
        Assert.Equal(6, cursor.Col);            // then one every interval
        Hold(false);
        w.RunFor(1f);
        Assert.Equal(6, cursor.Col);            // let go: it stays

        // Three seconds are ample for the four steps from column 6 to 10, so the extra repeats
        // test the edge.
        Hold(true);
        w.RunFor(3f);
        Assert.Equal(10, cursor.Col);           // held on, it stops at the last column
    }

    /// <summary>
    /// Starting a hold needs a stronger push than keeping it. The dip to 0.4 followed by 0.6 adds
    /// no step, while falling to 0.2 ends the hold and lets the next 0.6 step again: column 1 to 2,
    /// then to 3.
    /// </summary>
    [Fact]
    public void AStickNearItsThresholdDoesNotFlickerIntoExtraSteps()
    {
        var w = GameWorld.WithBoard("A--------A");
        w.WaitForPlay();
        WithPad(w);
        var cursor = Cursor(w);
        Tap(w, PadButton.DPadLeft);
        // Wobbling between 0.45 and 0.6 after one push past the threshold: still one hold.
        foreach (float x in new[] { 0.6f, 0.45f, 0.55f, 0.4f, 0.6f, 0.35f })
        {
            w.Host.Pads.Stick(0, new Vector2(x, 0f));
            w.Step();
        }
        Assert.Equal(2, cursor.Col);
        w.Host.Pads.Stick(0, new Vector2(0.2f, 0f));
        w.Step();
        w.Host.Pads.Stick(0, new Vector2(0.6f, 0f));
        w.Step();
        Assert.Equal(3, cursor.Col);
    }

    [Fact]
    public void StartOpensAndClosesThePausePanelAndBClosesItLikeContinue()
    {
        var w = WithPad(GameWorld.WithBoard("ABCA/BCAB/CABC"));
        w.WaitForPlay();
        // Kept to tell a plain close from a new board, since both would close the panel.
        string board = w.Text;
        Tap(w, PadButton.Start);
        Assert.True(w.Game.settingPn.ActiveSelf);
        Assert.Equal(State.GAME_SETTING, w.State);
        Tap(w, PadButton.Start);
        Assert.False(w.Game.settingPn.ActiveSelf);
        Assert.Equal(State.GAME_PLAYING, w.State);

        Tap(w, PadButton.Start);
        Tap(w, PadButton.DPadDown);   // focus on "New board": B still only closes
        Tap(w, PadButton.B);
        Assert.False(w.Game.settingPn.ActiveSelf);
        Assert.Equal(State.GAME_PLAYING, w.State);
        Assert.Equal(board, w.Text);   // not a new board
    }

    [Fact]
    public void OnThePausePanelTheDPadMovesTheFocusAndAPressesIt()
    {
        var w = WithPad(GameWorld.WithBoard("AB/BA"));
        w.WaitForPlay();
        Tap(w, PadButton.Start);
        var keys = w.Game.GetComponent<GameKeys>()!;
        var seen = new List<string>();
        // Focus starts on "Continue", so Up wraps to the last button, "Rate", and Down wraps back
        // before going on to "Reset" and "ReducedMotion". The final Up returns to "Reset", which A
        // then presses.
        foreach (var b in new[] { PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadDown, PadButton.DPadDown, PadButton.DPadUp })
        {
            Tap(w, b);
            // The ring is parented to the focused button, so its parent's name tells where the
            // focus is.
            seen.Add(keys.Ring.Transform.Parent!.Owner.Name);
        }
        Assert.Equal(new[] { "Rate", "Continue", "Reset", "ReducedMotion", "Reset" }, seen);
        Assert.False(Cursor(w).Visible);   // the D-pad moved the focus, not the cursor
        Tap(w, PadButton.A);               // "New board"
        Assert.False(w.Game.settingPn.ActiveSelf);
        Assert.NotEqual(State.GAME_SETTING, w.State);
    }

    /// <summary>
    /// The first string is handed to SaveFixture.Reach; the second picks the branch of checks,
    /// where anything but "title" is checked as a return to play.
    /// </summary>
    public static TheoryData<string, string> BackWays => new()
    {
        // the moment, then what B leaves behind
        { "watch-ads", "playing" },
        { "win", "title" },
        { "game over", "title" },
    };

    [Theory]
    [MemberData(nameof(BackWays))]
    public void BPressesTheWayBackOfEachPanel(string moment, string after)
    {
        var w = WithPad(SaveFixture.Reach(moment));
        w.Step(2);
        Tap(w, PadButton.B);
        if (after == "title")
        {
            // Leaving for the title clears the game controller, so the world's Game and State
            // cannot be read in this branch.
            Assert.Equal(0, Engine.Scenes.ActiveIndex);
            Assert.Null(GameController.Instance);
        }
        else
        {
            Assert.False(w.Game.wathAdsPN.ActiveSelf);
            Assert.Equal(State.GAME_PLAYING, w.State);
        }
    }

    [Fact]
    public void BOnTheBoardDoesNothing()
    {
        var w = WithPad(GameWorld.WithBoard("AB/BA"));
        w.WaitForPlay();
        // This shows the cursor on cell (1, 1), which holds a tile, so A has something to select.
        Tap(w, PadButton.DPadRight);
        Tap(w, PadButton.A);
        var selected = w.Game.firstItem;
        Assert.NotNull(selected);
        Tap(w, PadButton.B);
        Assert.Same(selected, w.Game.firstItem);
        Assert.Equal(State.GAME_PLAYING, w.State);
        Assert.Null(GameKeys.OpenPanel(w.Game));
    }

    /// <summary>
    /// Both shoulder buttons map to the swap booster, so it is tested twice.
    /// </summary>
    public static TheoryData<PadButton, BottomButton.BUTTON_TYPE> BoosterButtons => new()
    {
        { PadButton.X, BottomButton.BUTTON_TYPE.BT_TIME },
        { PadButton.Y, BottomButton.BUTTON_TYPE.BT_HINT },
        { PadButton.LeftShoulder, BottomButton.BUTTON_TYPE.BT_SWAP },
        { PadButton.RightShoulder, BottomButton.BUTTON_TYPE.BT_SWAP },
    };

    [Theory]
    [MemberData(nameof(BoosterButtons))]
    public void EachBoosterButtonSpendsItsBoosterAndNoOtherOnlyWhileTheBoardIsPlayed(PadButton button, BottomButton.BUTTON_TYPE type)
    {
        var w = WithPad(GameWorld.WithBoard("AB--/BA--/--CC"));
        // The counts of all boosters are taken, not just the tested one, so the last check can
        // show that the others were left alone.
        var before = Booster.All.ToDictionary(b => b.Type, b => w.Game.ButtonOf(b.Type)!.count);
        Tap(w, button);   // still entering: the handler refuses, as it does a click
        Assert.Equal(before[type], w.Game.ButtonOf(type)!.count);
        w.WaitForPlay();
        w.Game.timeLeft -= 10f;   // Room on the time bar: a clock at full time is refused.
        Tap(w, button);
        w.WaitForPlay();
        // The tested type must be down by exactly one, which also shows that the early tap during
        // the entrance cost nothing.
        Assert.All(Booster.All, b => Assert.Equal(before[b.Type] - (b.Type == type ? 1 : 0), w.Game.ButtonOf(b.Type)!.count));
    }

    [Fact]
    public void ThePausePanelNamesThePadsButtonsWhileAPadIsConnected()
    {
        var w = GameWorld.WithBoard("AB/BA");
        w.WaitForPlay();
        var keys = w.Game.GetComponent<GameKeys>()!;
        w.Step();
        Assert.Equal(GameScene.KeyHelp, keys.HelpLine!.Value);
        // Slot 1 rather than 0, so the help text has to react to a pad outside the first slot.
        w.Host.Pads.Connect(1, "Late Pad");
        w.Step();
        Assert.Equal(GameScene.PadHelp, keys.HelpLine.Value);
        w.Host.Pads.Disconnect(1);
        w.Step();
        Assert.Equal(GameScene.KeyHelp, keys.HelpLine.Value);
    }
}
