using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>
/// The title's keys and pad: Enter, Space, A or Start starts (or presses the button in focus
/// once Tab, an arrow or the D-pad has moved the focus); Tab, the arrows and the D-pad walk
/// Start, Rate and More games.
/// </summary>
public sealed class MenuKeys : Component
{
    public MenuManager Menu = null!;

    /// <summary>Drawn round the focused button.</summary>
    public Image Ring = null!;

    private readonly ButtonFocus focus = new();

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.Clicks.Count > 0) HideRing();
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        int step = 0;
        if (input.WasPressed(Key.Tab)) step = shift ? -1 : 1;
        if (input.WasPressed(Key.Down) || input.WasPressed(Key.Right) ||
            input.WasPressed(PadButton.DPadDown) || input.WasPressed(PadButton.DPadRight)) step = 1;
        if (input.WasPressed(Key.Up) || input.WasPressed(Key.Left) ||
            input.WasPressed(PadButton.DPadUp) || input.WasPressed(PadButton.DPadLeft)) step = -1;
        if (step != 0)
        {
            focus.Move(GameObject, step);
            ShowRing();
        }
        if (!input.WasPressed(Key.Enter) && !input.WasPressed(Key.Space) &&
            !input.WasPressed(PadButton.A) && !input.WasPressed(PadButton.Start)) return;
        if (Ring.IsAlive() && Ring.GameObject.ActiveSelf && focus.Press()) return;
        Menu.tapStart();
    }

    private void ShowRing() => FocusRing.Show(Ring, focus.Focused, 40f);

    private void HideRing()
    {
        focus.Clear();
        FocusRing.Hide(Ring);
    }
}
