using Platform.Core;

namespace Platform.UI;

/// <summary>Calls its handler when clicked; a button that is not interactable ignores clicks
/// (and still hides what lies beneath it) and is drawn faded, label and all, so it does not
/// look pressable.</summary>
public sealed class Button : Component, IClickHandler, IRaycastTarget
{
    /// <summary>How much of a button that is not interactable shows.</summary>
    public const float DisabledAlpha = 0.4f;

    private float pressTime = -1f;
    private bool interactable = true;

    public Action? OnClick { get; set; }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            Transform.StateAlpha = value ? 1f : DisabledAlpha;
        }
    }

    public bool AcceptsClick => Interactable && OnClick is not null;
    public bool BlocksRaycast => true;

    void IClickHandler.OnClick()
    {
        pressTime = 0f;
        OnClick?.Invoke();
    }

    /// <summary>Clicks it as a player would, for tools and tests that hold the button itself.</summary>
    public void Click()
    {
        if (AcceptsClick) ((IClickHandler)this).OnClick();
    }

    // A short squash so a press is felt, unless an animator owns the object's look.
    protected override void Update()
    {
        if (pressTime < 0f || GetComponent<Animator>() is not null) return;
        // UI time: a button on an advert over a held loop still springs back.
        pressTime += Engine.Time.UnscaledDeltaTime;
        const float length = 0.15f;
        if (pressTime >= length)
        {
            Transform.AnimScale = System.Numerics.Vector2.One;
            pressTime = -1f;
            return;
        }
        float k = 1f - 0.08f * MathF.Sin(MathF.PI * pressTime / length);
        Transform.AnimScale = new System.Numerics.Vector2(k, k);
    }
}
