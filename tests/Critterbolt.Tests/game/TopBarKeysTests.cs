/*
 * Drives a headless game by keys and pad buttons and watches three things: which top bar button
 * the focus ring sits on, whether the board cursor shows, and which tile is selected. Confirm goes
 * either to the bar or to the board, and the tests check that hand-over in both directions. Ways
 * supplies the same step and confirm actions for keyboard and pad, so one test body covers both
 * devices. Having gone Home shows as scene 0 being active with no GameController instance left.
 */
using Critterbolt.Tests.Save;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;

namespace Critterbolt.Tests.Game;

/// <summary>The way back without a mouse: Esc on every panel, and the top bar's buttons (Home
/// above all) reached by Tab on the keyboard or Select on a pad.</summary>
public sealed class TopBarKeysTests
{
    private static BoardCursor Cursor(GameWorld w) => w.Game.GetComponent<BoardCursor>()!;

    private static GameKeys Keys(GameWorld w) => w.Game.GetComponent<GameKeys>()!;

    /// <summary>The button the focus ring is drawn round, or null while it is hidden.</summary>
    private static string? Ringed(GameWorld w)
    {
        // The ring is made a child of the button it surrounds, so its parent's name tells where
        // the focus is.
        var ring = Keys(w).Ring;
        return ring.GameObject.ActiveInHierarchy ? ring.Transform.Parent!.Owner.Name : null;
    }

    private static void Press(GameWorld w, params Key[] keys)
    {
        w.Host.Press(keys);
        w.Step();
    }

    /// <summary>
    /// Taps pad 0, which each test using this connects before play begins.
    /// </summary>
    private static void Pad(GameWorld w, PadButton button)
    {
        w.Host.Pads.Tap(0, button);
        w.Step();
        w.Step();
    }

    /// <summary>The keyboard's or the pad's step along the top bar, and its press.</summary>
    private static (Action Next, Action Confirm) Ways(GameWorld w, string way) => way == "keys"
        ? (() => Press(w, Key.Tab), () => Press(w, Key.Enter))
        : (() => Pad(w, PadButton.Select), () => Pad(w, PadButton.A));

    /// <summary>
    /// Any second value other than "title" takes the branch that expects play to go on with both
    /// panels closed.
    /// </summary>
    public static TheoryData<string, string> EscWays => new()
    {
        // the moment, then what Esc leaves behind
        { "watch-ads", "playing" },
        { "win", "title" },
        { "game over", "title" },
    };

    [Theory]
    [MemberData(nameof(EscWays))]
    public void EscPressesTheWayBackOfEachPanelAsBDoes(string moment, string after)
    {
        var w = SaveFixture.Reach(moment);
        w.Step(2);
        Press(w, Key.Escape);
        if (after == "title")
        {
            Assert.Equal(0, Engine.Scenes.ActiveIndex);
            Assert.Null(GameController.Instance);
        }
        else
        {
            Assert.False(w.Game.wathAdsPN.ActiveSelf);
            Assert.False(w.Game.settingPn.ActiveSelf);
            Assert.Equal(State.GAME_PLAYING, w.State);
        }
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void TabOrSelectWalksTheTopBarAndADirectionGoesBackToTheBoard(string way)
    {
        var w = GameWorld.WithBoard("AB/BA");
        w.Host.Pads.Connect(0);
        w.WaitForPlay();
        var (next, confirm) = Ways(w, way);
        Press(w, Key.Down);   // shows the cursor
        Press(w, Key.Right);
        // The cursor ends in the far corner, so the later check can tell a kept position from one
        // reset to the first tile.
        Press(w, Key.Down);
        Assert.Equal((2, 2), (Cursor(w).Row, Cursor(w).Col));

        var seen = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            next();
            seen.Add(Ringed(w));
        }
        // The bar has three stops, so the fourth step wraps round to Home.
        Assert.Equal(new[] { "Home", "Settings", "Music", "Home" }, seen);
        Assert.False(Cursor(w).Visible);   // Enter is the bar's now, not the tile's

        if (way == "keys")
        {
            // Four steps left the ring on Home. Shift+Tab wraps backwards to Music, while the pad
            // gets there by two more forward steps, through Settings.
            Press(w, Key.LeftShift, Key.Tab);
            Assert.Equal("Music", Ringed(w));
        }
        else
        {
            next();
            next();
        }
        bool sound = w.Sound.isEnableSound;
        confirm();
        Assert.NotEqual(sound, w.Sound.isEnableSound);
        // The cursor still stands on tile (2, 2), so an empty selection shows that confirm reached
        // only the bar.
        Assert.Null(w.Game.firstItem);
        Assert.Equal("Music", Ringed(w));

        // A direction hands the keys back to the board, the cursor where it was.
        if (way == "keys") Press(w, Key.Left);
        else Pad(w, PadButton.DPadLeft);
        Assert.Null(Ringed(w));
        Assert.True(Cursor(w).Visible);
        // The direction is used up by the hand-over: had Left also moved the cursor, the column
        // would be 1.
        Assert.Equal((2, 2), (Cursor(w).Row, Cursor(w).Col));
        confirm();
        Assert.Same(w.View(2, 2), w.Game.firstItem);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void HomeAndThePauseButtonArePressedFromTheTopBar(string way)
    {
        var w = GameWorld.WithBoard("AB/BA");
        w.Host.Pads.Connect(0);
        w.WaitForPlay();
        var (next, confirm) = Ways(w, way);
        next();
        next();
        confirm();   // the pause button
        Assert.True(w.Game.settingPn.ActiveSelf);
        // Opening the panel moves the ring to its Continue button without a further step, so the
        // next confirm closes it.
        Assert.Equal("Continue", Ringed(w));
        confirm();   // Continue
        Assert.Equal(State.GAME_PLAYING, w.State);
        Assert.Null(Ringed(w));

        w.RunFor(1f);
        var board = GameWorld.Flatten(w.Board.matrixAnimal);
        float left = w.Game.timeLeft;
        // The ring was hidden when the panel closed, so one step lands on Home again and does not
        // carry on from Settings.
        next();
        confirm();   // Home, which saves the level as it stands
        Assert.Equal(0, Engine.Scenes.ActiveIndex);
        Assert.Null(GameController.Instance);
        Assert.Equal(board, IntArrayPrefs.GetIntArray(w.Prefs, GameController.CLASSIC_KEY_ITEM_MATRIX));
        // The clock may run on for the few frames the step and the press take, hence the 0.1 s
        // allowed below the time noted.
        Assert.InRange(w.Prefs.GetFloat(GameController.CLASSIC_KEY_TIMELEFT, 0f), left - 0.1f, left);
    }

    [Fact]
    public void BOrAClickLeavesTheTopBarWithoutPressingAnything()
    {
        var w = GameWorld.WithBoard("AB/BA");
        w.Host.Pads.Connect(0);
        w.WaitForPlay();
        Pad(w, PadButton.Select);
        Assert.Equal("Home", Ringed(w));
        Pad(w, PadButton.B);
        Assert.Null(Ringed(w));
        // Had B only hidden the ring and left Home focused, this press would leave the level and
        // the instance would be null.
        Pad(w, PadButton.A);
        Assert.NotNull(GameController.Instance);

        Press(w, Key.Tab);
        Assert.Equal("Home", Ringed(w));
        w.Tap(1, 1);
        Assert.Null(Ringed(w));
        Assert.Same(w.View(1, 1), w.Game.firstItem);
        // The same check after a click: Enter must not press Home, which had the ring before the
        // tile was tapped.
        Press(w, Key.Enter);
        Assert.NotNull(GameController.Instance);
        Assert.Equal(State.GAME_PLAYING, w.State);
    }
}
