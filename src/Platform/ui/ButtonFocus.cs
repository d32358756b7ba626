using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Keyboard (and gamepad) focus over the buttons under one root: the next or previous button
/// in reading order (top to bottom, then left to right), and pressing the focused one exactly
/// as a click would. Only live, shown, interactable buttons take part, so a panel's hidden or
/// disabled buttons are skipped without the caller knowing them.
/// </summary>
public sealed class ButtonFocus
{
    private readonly List<Button> scratch = new();
    private Button? focused;

    /// <summary>The focused button while it can still be pressed, else null.</summary>
    public Button? Focused => focused.IsAlive() && Usable(focused!) ? focused : null;

    /// <summary>Moves the focus by <paramref name="step"/> buttons under <paramref name="root"/>
    /// (wrapping round). With nothing focused there, the first (or, going back, the last) one.</summary>
    public Button? Move(SceneObject root, int step)
    {
        Collect(root);
        if (scratch.Count == 0)
        {
            focused = null;
            return null;
        }
        int at = focused is null ? -1 : scratch.IndexOf(focused);
        int next = at < 0 ? (step >= 0 ? 0 : scratch.Count - 1)
                          : ((at + step) % scratch.Count + scratch.Count) % scratch.Count;
        focused = scratch[next];
        return focused;
    }

    /// <summary>Focuses a given button (a panel's main one when it opens).</summary>
    public void Set(Button? button) => focused = button;

    /// <summary>Presses the focused button; false when none can be pressed.</summary>
    public bool Press()
    {
        var b = Focused;
        if (b is null) return false;
        b.Click();
        return true;
    }

    public void Clear() => focused = null;

    /// <summary>The buttons under <paramref name="root"/> in reading order.</summary>
    public IReadOnlyList<Button> ButtonsUnder(SceneObject root)
    {
        Collect(root);
        return scratch.ToArray();
    }

    private void Collect(SceneObject root)
    {
        scratch.Clear();
        if (root.IsAlive() && root.ActiveInHierarchy) Walk(root);
        scratch.Sort(static (a, b) =>
        {
            Vector2 pa = a.Transform.Position, pb = b.Transform.Position;
            // Rows first (y up: higher comes first); buttons within a few units share a row.
            if (MathF.Abs(pa.Y - pb.Y) > 8f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
    }

    private void Walk(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var button = obj.GetComponent<Button>();
        if (button is not null && Usable(button)) scratch.Add(button);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].Owner);
    }

    private static bool Usable(Button b) => !b.IsDestroyed && b.GameObject.ActiveInHierarchy && b.AcceptsClick;
}
