/*
 * Plays the game with simulated key presses and checks the board cursor, tile selection, booster
 * keys and focus on the panels. Tests start a GameWorld, wait for play where the board must accept
 * input, and send keys through a helper that runs one frame per press. Arrows belong to the cursor
 * on the open board but to the button focus while a panel is up, so the same key is checked in
 * both settings. Results are read from the game controller and its cursor and key components.
 */
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;

namespace Critterbolt.Tests.Game;

/// <summary>Playing without a mouse: the board cursor, the booster keys and the panels' focus.</summary>
public sealed class KeyboardPlayTests
{
    private static BoardCursor Cursor(GameWorld w) => w.Game.GetComponent<BoardCursor>()!;

    /// <summary>
    /// Keys passed together go down in the same frame, which is how Shift+Tab is made. One frame is
    /// enough here: repeated calls with the same key count as separate presses.
    /// </summary>
    private static void Press(GameWorld w, params Key[] keys)
    {
        w.Host.Press(keys);
        w.Step();
    }

    /// <summary>Walks the cursor to a cell with arrow keys only (showing it first).</summary>
    private static void WalkTo(GameWorld w, int row, int col)
    {
        // The target must be a cell inside the border, from row and column 1 up; the loops end
        // only when the cursor gets there.
        var cursor = Cursor(w);
        if (!cursor.Visible) Press(w, Key.Down);
        while (cursor.Row < row) Press(w, Key.Down);
        while (cursor.Row > row) Press(w, Key.Up);
        while (cursor.Col < col) Press(w, Key.Right);
        while (cursor.Col > col) Press(w, Key.Left);
    }

    [Fact]
    public void AWholeLevelIsWonWithTheArrowKeysAndEnterAlone()
    {
        // No wait for play is needed here, because the loop waits for it before touching the
        // board.
        var w = GameWorld.Start(seed: 3, levels: GameWorld.OneLevel(4, 4, 3));
        int pairs = 0, rounds = 0;
        while (w.State != State.GAME_WIN)
        {
            Assert.True(++rounds < 2000, "the level never ended");
            Assert.True(w.RunUntil(() => w.State is State.GAME_PLAYING or State.GAME_WIN, 10f), $"stuck in {w.State}");
            if (w.State == State.GAME_WIN) break;
            var pair = w.Board.getHintPair();
            // A missing pair is not a failure: a frame is run and the board is asked again, within
            // the limit of rounds.
            if (pair is null) { w.Step(); continue; }
            WalkTo(w, pair[0].x, pair[0].y);
            Press(w, Key.Enter);
            WalkTo(w, pair[1].x, pair[1].y);
            // The second tile is picked with Space, so both selecting keys are covered in one
            // game.
            Press(w, Key.Space);
            Assert.True(++pairs <= 8, "more pairs than a 4 x 4 board holds");
        }
        Assert.Equal(8, pairs);
        Assert.Equal(0, w.Game.sumItemInMap);
    }

    [Fact]
    public void TheCursorShowsOnTheFirstArrowStaysOnTheBoardAndCrossesEmptyCells()
    {
        var w = GameWorld.WithBoard("A---/----/---A");
        w.WaitForPlay();
        var cursor = Cursor(w);
        Assert.False(cursor.Visible);

        Press(w, Key.Up);
        Assert.True(cursor.Visible);
        // The grid has a border around it, so the first playable cell is (1, 1). The Up that
        // revealed the cursor did not move it.
        Assert.Equal((1, 1), (cursor.Row, cursor.Col));
        Press(w, Key.Up);
        Press(w, Key.Left);
        Assert.Equal((1, 1), (cursor.Row, cursor.Col));

        // Ten presses are more than the three columns and two rows left, so the cursor has to stop
        // at the edge without wrapping or entering the border.
        for (int i = 0; i < 10; i++) Press(w, Key.Right);
        for (int i = 0; i < 10; i++) Press(w, Key.Down);
        Assert.Equal((3, 4), (cursor.Row, cursor.Col));
        Assert.Equal(w.CellCentre(3, 4), cursor.Frame.Transform.LocalPosition);

        // An empty cell under the cursor: Enter selects nothing.
        Press(w, Key.Left);
        Press(w, Key.Enter);
        Assert.Null(w.Game.firstItem);
        Press(w, Key.Right);
        Press(w, Key.Enter);
        Assert.Same(w.View(3, 4), w.Game.firstItem);
    }

    [Fact]
    public void AMouseClickHidesTheCursorAndTheNextArrowBringsItBackWhereItWas()
    {
        var w = GameWorld.WithBoard("AB/BA");
        w.WaitForPlay();
        var cursor = Cursor(w);
        Press(w, Key.Right);
        Press(w, Key.Right);
        Assert.Equal((1, 2), (cursor.Row, cursor.Col));

        w.Tap(2, 1);
        Assert.False(cursor.Visible);
        Assert.False(cursor.Frame.GameObject.ActiveSelf);
        // The cursor returns to (1, 2), neither to the clicked cell (2, 1) nor a row further down:
        // the revealing press does not move it.
        Press(w, Key.Down);
        Assert.True(cursor.Visible);
        Assert.Equal((1, 2), (cursor.Row, cursor.Col));
    }

    public static TheoryData<Key, BottomButton.BUTTON_TYPE> BoosterKeys => new()
    {
        { Key.C, BottomButton.BUTTON_TYPE.BT_TIME },
        { Key.H, BottomButton.BUTTON_TYPE.BT_HINT },
        { Key.S, BottomButton.BUTTON_TYPE.BT_SWAP },
    };

    [Theory]
    [MemberData(nameof(BoosterKeys))]
    public void EachBoosterKeySpendsItsBoosterOnlyWhileTheBoardIsPlayed(Key key, BottomButton.BUTTON_TYPE type)
    {
        var w = GameWorld.WithBoard("AB--/BA--/--CC");
        var button = w.Game.ButtonOf(type)!;
        // The early press must leave this count alone, so the later one brings it to exactly one
        // less.
        int before = button.count;
        Press(w, key);   // still entering: the handler refuses, as it does a click
        Assert.Equal(before, button.count);
        w.WaitForPlay();
        w.Game.timeLeft -= 10f;   // Room on the time bar: a clock at full time is refused.
        Press(w, key);
        Assert.Equal(before - 1, button.count);
    }

    [Fact]
    public void EscAndPOpenAndCloseThePausePanelAndEnterPressesItsFirstButton()
    {
        var w = GameWorld.WithBoard("AB/BA");
        w.WaitForPlay();
        // Opened with Esc and closed with P, so the two keys are shown to work on the same panel.
        Press(w, Key.Escape);
        Assert.True(w.Game.settingPn.ActiveSelf);
        Assert.Equal(State.GAME_SETTING, w.State);
        Press(w, Key.P);
        Assert.False(w.Game.settingPn.ActiveSelf);
        Assert.Equal(State.GAME_PLAYING, w.State);

        Press(w, Key.P);
        var cursor = Cursor(w);
        // Down goes from "Continue" to "Reset" and Up goes back, so Enter closes the panel without
        // making a new board.
        Press(w, Key.Down);   // under the panel the arrows move the focus, not the cursor
        Assert.False(cursor.Visible);
        Press(w, Key.Up);
        Press(w, Key.Enter);  // back on "Continue"
        Assert.False(w.Game.settingPn.ActiveSelf);
        Assert.Equal(State.GAME_PLAYING, w.State);
    }

    [Fact]
    public void TabWalksThePanelButtonsInReadingOrderAndWrapsRound()
    {
        var w = GameWorld.WithBoard("AB/BA");
        w.WaitForPlay();
        Press(w, Key.Escape);
        var keys = w.Game.GetComponent<GameKeys>()!;
        var seen = new List<string>();
        // Six buttons and seven rounds: the name is noted before Tab is pressed, so the seventh
        // entry shows the wrap to "Continue" and the last Tab leaves the focus on "Reset".
        for (int i = 0; i < 7; i++)
        {
            seen.Add(keys.Ring.Transform.Parent!.Owner.Name);
            Press(w, Key.Tab);
        }
        Assert.Equal(new[] { "Continue", "Reset", "ReducedMotion", "HighContrast", "LargerText", "Rate", "Continue" }, seen);
        // Now on "Reset": Shift+Tab goes back, and past the first button round to the last.
        Press(w, Key.LeftShift, Key.Tab);
        Assert.Equal("Continue", keys.Ring.Transform.Parent!.Owner.Name);
        Press(w, Key.LeftShift, Key.Tab);
        Assert.Equal("Rate", keys.Ring.Transform.Parent!.Owner.Name);
    }

    [Fact]
    public void OnTheWinPanelEnterGoesOnToTheNextLevel()
    {
        // A single pair ends the level quickly. Starting at level 3 shows that Enter adds one to
        // the current level rather than going to a fixed one.
        var w = GameWorld.WithBoard("AA", level: 3);
        w.WaitForPlay();
        WalkTo(w, 1, 1);
        Press(w, Key.Enter);
        Press(w, Key.Right);
        Press(w, Key.Enter);
        // The panel opens some time after the last pair is gone; Enter sent earlier would not
        // reach its button.
        Assert.True(w.RunUntil(() => w.Game.winPn.ActiveSelf, 5f));
        Press(w, Key.Enter);
        Assert.Equal(4, w.Game.LEVEL);
        Assert.False(w.Game.winPn.ActiveSelf);
    }
}
