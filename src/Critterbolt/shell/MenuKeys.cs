using Platform;

namespace Critterbolt;

/// <summary>
/// The title's keys: Enter or Space starts (or presses the button in focus once Tab or an
/// arrow has moved the focus), Tab and the arrows walk Start, Rate and More games.
/// </summary>
public sealed class MenuKeys : Component
{
    public MenuManager menu = null!;

    /// <summary>Drawn round the focused button.</summary>
    public Image focusRing = null!;

    private readonly ButtonFocus focus = new();

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.Clicks.Count > 0) hideRing();
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        int step = 0;
        if (input.WasPressed(Key.Tab)) step = shift ? -1 : 1;
        if (input.WasPressed(Key.Down) || input.WasPressed(Key.Right)) step = 1;
        if (input.WasPressed(Key.Up) || input.WasPressed(Key.Left)) step = -1;
        if (step != 0)
        {
            focus.Move(GameObject, step);
            showRing();
        }
        if (!input.WasPressed(Key.Enter) && !input.WasPressed(Key.Space)) return;
        if (focusRing.IsAlive() && focusRing.GameObject.ActiveSelf && focus.Press()) return;
        menu.tapStart();
    }

    private void showRing() => FocusRing.show(focusRing, focus.Focused, 40f);

    private void hideRing()
    {
        focus.Clear();
        FocusRing.hide(focusRing);
    }
}
