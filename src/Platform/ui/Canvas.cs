using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>The root UI surface: 1080 x 1920 units, letterboxed into the window.</summary>
public sealed class Canvas : Component
{
    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => Engine.Screen.Scale;

    // At once rather than in Awake: a scene builder places anchored children before any Awake runs.
    internal override void OnAttached() =>
        Transform.Size = new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);
}

/// <summary>Width and height of a UI object, set the way UI code expects.</summary>
public sealed class RectTransform : Component
{
    public float Width => Transform.Size.X;
    public float Height => Transform.Size.Y;

    /// <summary>Sets one dimension keeping the object's anchors (ours are anchor points).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (axis == Axis.Horizontal) Transform.SetWidth(size);
        else Transform.SetHeight(size);
    }

    public enum Axis { Horizontal, Vertical }
}
