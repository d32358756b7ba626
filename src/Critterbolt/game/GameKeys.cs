using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>
/// Desktop keys and gamepad buttons of the game scene, each reaching the handler a click or tap
/// reaches, so every state rule holds: the arrows, the D-pad or the left stick move the board
/// cursor (repeating while held) and Enter, Space or A tap the tile under it; each booster's key
/// or pad button taps it (C or X clock, H or Y hint, S or a shoulder swap); Esc, P or Start opens
/// and closes the pause panel; M switches sound. Tab (Shift+Tab back) or the pad's Select walks
/// the top bar's buttons, so Home is never out of reach, and Enter, Space or A press the one in
/// focus; a direction, B or a click goes back to the board. While a panel is up the same
/// directions (and Tab) move between its buttons, Enter, Space or A press the focused one, and
/// Esc or B press the panel's way back.
/// </summary>
public sealed class GameKeys : Component
{
    /// <summary>A stick pushed this far along an axis steers; it lets go below <see cref="StickRelease"/>.</summary>
    public const float StickPush = 0.5f;
    public const float StickRelease = 0.3f;

    public BoardCursor Cursor = null!;

    /// <summary>Drawn round the focused button of an open panel.</summary>
    public Image Ring = null!;

    /// <summary>The pause panel's two lines on playing without a mouse; they name the pad's
    /// buttons while a pad is connected.</summary>
    public Text? HelpLine, HelpLineMore;

    /// <summary>The buttons Tab reaches while the board is played (Home, pause, sound).</summary>
    public SceneObject? TopBar;

    /// <summary>Each panel's way back (B on a pad): the button that cancels or leaves it.</summary>
    public readonly Dictionary<SceneObject, Button> BackButtons = new();

    private readonly ButtonFocus focus = new();
    private readonly ButtonFocus bar = new();
    private SceneObject? focusedPanel;
    private readonly HeldRepeat up = new(), down = new(), left = new(), right = new();
    // The direction the stick steers in now (a pad button of the D-pad, None at rest).
    private PadButton stickDirection;

    protected override void Update()
    {
        var game = GameController.Instance;
        if (!game.IsAlive()) return;
        var input = Engine.Input;
        bool pad = input.PadCount > 0;
        if (HelpLine.IsAlive()) HelpLine!.Value = pad ? GameScene.PadHelp : GameScene.KeyHelp;
        if (HelpLineMore.IsAlive()) HelpLineMore!.Value = pad ? GameScene.PadHelpMore : GameScene.KeyHelpMore;

        bool escape = input.WasPressed(Key.Escape);
        if (escape || input.WasPressed(Key.P) || input.WasPressed(PadButton.Start))
        {
            var open = OpenPanel(game);
            if (game.settingPn.ActiveSelf) game.tapPlayAtSetting();
            else if (open is null) game.tapSetting();
            // Esc is the keyboard's B: the way back of any other panel.
            else if (escape) PressWayBack(open);
        }
        if (input.WasPressed(Key.M)) game.tapMusic();

        // Every frame, so a hold keeps its timing whether a panel is up or not.
        SteerStick(input.LeftStick);
        float dt = Engine.Time.UnscaledDeltaTime;
        bool goUp = Step(up, input, Key.Up, PadButton.DPadUp, dt);
        bool goDown = Step(down, input, Key.Down, PadButton.DPadDown, dt);
        bool goLeft = Step(left, input, Key.Left, PadButton.DPadLeft, dt);
        bool goRight = Step(right, input, Key.Right, PadButton.DPadRight, dt);
        bool confirm = input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(PadButton.A);

        var panel = OpenPanel(game);
        if (panel is null && TopBarKeys(input, goUp || goDown || goLeft || goRight, confirm))
        {
            // Its press was the top bar's: a panel it opened takes the focus at once.
            confirm = false;
            panel = OpenPanel(game);
        }
        if (panel is not null)
        {
            bar.Clear();
            PanelKeys(panel, input, goUp || goLeft, goDown || goRight, confirm);
            return;
        }
        focusedPanel = null;

        if (goUp) Cursor.Move(-1, 0);
        if (goDown) Cursor.Move(1, 0);
        if (goLeft) Cursor.Move(0, -1);
        if (goRight) Cursor.Move(0, 1);
        if (confirm) Cursor.Tap();
        var boosters = Booster.All;
        for (int i = 0; i < boosters.Count; i++)
            if (Pressed(input, boosters[i])) game.ButtonOf(boosters[i].Type)?.tapBt();
    }

    /// <summary>The panel that takes the keys: the one drawn on top of the others.</summary>
    public static SceneObject? OpenPanel(GameController game)
    {
        SceneObject? top = null;
        Consider(game.winPn, ref top);
        Consider(game.gameOverPn, ref top);
        Consider(game.settingPn, ref top);
        Consider(game.wathAdsPN, ref top);
        return top;
    }

    private static void Consider(SceneObject? p, ref SceneObject? top)
    {
        if (p.IsAlive() && p!.ActiveInHierarchy && (top is null || DrawnAfter(p, top))) top = p;
    }

    private static bool Pressed(InputSnapshot input, Booster kind)
    {
        if (kind.Key is { } key && input.WasPressed(key)) return true;
        foreach (var b in kind.Pads)
            if (input.WasPressed(b)) return true;
        return false;
    }

    private bool Step(HeldRepeat repeat, InputSnapshot input, Key key, PadButton dpad, float dt)
    {
        bool held = input.IsDown(key) || input.IsDown(dpad) || stickDirection == dpad;
        bool pressedNow = input.WasPressed(key) || input.WasPressed(dpad);
        return repeat.Step(held, pressedNow, dt);
    }

    // The stick steers along its stronger axis once pushed past StickPush, and keeps that
    // direction until it falls back below StickRelease, so a stick near the edge does not flicker.
    private void SteerStick(System.Numerics.Vector2 stick)
    {
        float along = stickDirection switch
        {
            PadButton.DPadUp => stick.Y,
            PadButton.DPadDown => -stick.Y,
            PadButton.DPadLeft => -stick.X,
            PadButton.DPadRight => stick.X,
            _ => 0f,
        };
        if (stickDirection != PadButton.None && along >= StickRelease) return;
        stickDirection = PadButton.None;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickPush) return;
        stickDirection = MathF.Abs(stick.Y) >= MathF.Abs(stick.X)
            ? (stick.Y > 0 ? PadButton.DPadUp : PadButton.DPadDown)
            : (stick.X > 0 ? PadButton.DPadRight : PadButton.DPadLeft);
    }

    // True while the top bar has the focus (Enter is then its own). The cursor steps aside for
    // it and comes back where it was on the next direction.
    private bool TopBarKeys(InputSnapshot input, bool moved, bool confirm)
    {
        if (moved || input.WasPressed(PadButton.B) || input.Clicks.Count > 0) bar.Clear();
        if ((input.WasPressed(Key.Tab) || input.WasPressed(PadButton.Select)) && TopBar.IsAlive())
        {
            bar.Move(TopBar!, Shift(input) ? -1 : 1);
            Cursor.Hide();
        }
        bool focused = bar.Focused is not null;
        if (focused && confirm) bar.Press();
        FocusRing.Show(Ring, bar.Focused, 36f);
        return focused;
    }

    private static bool Shift(InputSnapshot input) => input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);

    private void PanelKeys(SceneObject panel, InputSnapshot input, bool back, bool forward, bool confirm)
    {
        // A panel that has just opened focuses its first button: Enter then does the obvious thing.
        if (!ReferenceEquals(panel, focusedPanel) || focus.Focused is null)
        {
            focusedPanel = panel;
            focus.Clear();
            focus.Move(panel, 1);
        }
        if (input.WasPressed(Key.Tab)) focus.Move(panel, Shift(input) ? -1 : 1);
        if (forward) focus.Move(panel, 1);
        if (back) focus.Move(panel, -1);
        ShowFocus();
        if (confirm) focus.Press();
        else if (input.WasPressed(PadButton.B)) PressWayBack(panel);
    }

    private void PressWayBack(SceneObject panel)
    {
        if (BackButtons.TryGetValue(panel, out var way) && way.IsAlive() && way.GameObject.ActiveInHierarchy && way.AcceptsClick)
            way.Click();
    }

    private void ShowFocus() => FocusRing.Show(Ring, focus.Focused, 36f);

    // Siblings under the canvas: a later one draws on top.
    private static bool DrawnAfter(SceneObject a, SceneObject b)
    {
        var parent = a.Transform.Parent;
        if (parent is null || !ReferenceEquals(parent, b.Transform.Parent)) return false;
        var children = parent.Children;
        int ia = -1, ib = -1;
        for (int i = 0; i < children.Count; i++)
        {
            if (ReferenceEquals(children[i], a.Transform)) ia = i;
            if (ReferenceEquals(children[i], b.Transform)) ib = i;
        }
        return ia > ib;
    }
}
