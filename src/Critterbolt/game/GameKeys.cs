using Platform;

namespace Critterbolt;

/// <summary>
/// Desktop keys of the game scene, each reaching the handler a click or tap reaches, so every
/// state rule holds: arrows move the board cursor and Enter or Space taps the tile under it;
/// each booster's key taps it (C clock, H hint, S swap); Esc or P opens and closes the pause
/// panel; M switches sound. While a panel is up, Tab and the arrows move between its buttons
/// and Enter or Space presses the focused one.
/// </summary>
public sealed class GameKeys : Component
{
    public BoardCursor cursor = null!;

    /// <summary>Drawn round the focused button of an open panel.</summary>
    public Image focusRing = null!;

    private readonly ButtonFocus focus = new();
    private SceneObject? focusedPanel;

    protected override void Update()
    {
        var game = GameController.Instance;
        if (!game.IsAlive()) return;
        var input = Engine.Input;

        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.P))
        {
            if (game.settingPn.ActiveSelf) game.tapPlayAtSetting();
            else if (openPanel(game) is null) game.tapSetting();
        }
        if (input.WasPressed(Key.M)) game.tapMusic();

        var panel = openPanel(game);
        if (panel is not null)
        {
            panelKeys(panel, input);
            return;
        }
        hideFocus();

        if (input.WasPressed(Key.Up)) cursor.move(-1, 0);
        if (input.WasPressed(Key.Down)) cursor.move(1, 0);
        if (input.WasPressed(Key.Left)) cursor.move(0, -1);
        if (input.WasPressed(Key.Right)) cursor.move(0, 1);
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)) cursor.tap();
        foreach (var kind in Booster.All)
            if (kind.Key is { } key && input.WasPressed(key)) game.buttonOf(kind.Type)?.tapBt();
    }

    /// <summary>The panel that takes the keys: the one drawn on top of the others.</summary>
    public static SceneObject? openPanel(GameController game)
    {
        SceneObject? top = null;
        foreach (var p in new[] { game.winPn, game.gameOverPn, game.settingPn, game.wathAdsPN })
            if (p.IsAlive() && p.ActiveInHierarchy && (top is null || drawnAfter(p, top))) top = p;
        return top;
    }

    private void panelKeys(SceneObject panel, InputSnapshot input)
    {
        // A panel that has just opened focuses its first button: Enter then does the obvious thing.
        if (!ReferenceEquals(panel, focusedPanel) || focus.Focused is null)
        {
            focusedPanel = panel;
            focus.Clear();
            focus.Move(panel, 1);
        }
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (input.WasPressed(Key.Tab)) focus.Move(panel, shift ? -1 : 1);
        if (input.WasPressed(Key.Down) || input.WasPressed(Key.Right)) focus.Move(panel, 1);
        if (input.WasPressed(Key.Up) || input.WasPressed(Key.Left)) focus.Move(panel, -1);
        showFocus();
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)) focus.Press();
    }

    private void showFocus()
    {
        var b = focus.Focused;
        if (b is null || !focusRing.IsAlive())
        {
            hideFocus();
            return;
        }
        var ring = focusRing.GameObject;
        if (!ReferenceEquals(ring.Transform.Parent?.Owner, b.GameObject)) ring.Transform.SetParent(b.GameObject.Transform, false);
        ring.Transform.LocalPosition = System.Numerics.Vector2.Zero;
        ring.Transform.Size = b.Transform.Size + new System.Numerics.Vector2(36f, 36f);
        ring.Transform.SetAsLastSibling();
        ring.SetActive(true);
    }

    private void hideFocus()
    {
        focusedPanel = null;
        if (focusRing.IsAlive()) focusRing.GameObject.SetActive(false);
    }

    // Siblings under the canvas: a later one draws on top.
    private static bool drawnAfter(SceneObject a, SceneObject b)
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
