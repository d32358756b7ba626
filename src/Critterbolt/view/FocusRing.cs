using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>The frame round the button that has the keyboard or gamepad focus.</summary>
public static class FocusRing
{
    /// <summary>Puts the ring round <paramref name="button"/> (drawn over it), or hides it when there is none.</summary>
    public static void Show(Image ring, Button? button, float margin)
    {
        if (!ring.IsAlive()) return;
        var obj = ring.GameObject;
        if (button is null)
        {
            obj.SetActive(false);
            return;
        }
        if (!ReferenceEquals(obj.Transform.Parent?.Owner, button.GameObject)) obj.Transform.SetParent(button.GameObject.Transform, false);
        obj.Transform.LocalPosition = Vector2.Zero;
        obj.Transform.Size = button.Transform.Size + new Vector2(margin, margin);
        obj.Transform.SetAsLastSibling();
        obj.SetActive(true);
    }

    public static void Hide(Image ring) => Show(ring, null, 0f);
}
