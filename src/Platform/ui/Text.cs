using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>A text label drawn with a TTF font inside its object's rectangle.</summary>
public sealed class Text : Component, IDrawable
{
    /// <summary>The font every label uses unless it names its own.</summary>
    public static FontAsset? DefaultFont { get; set; }

    /// <summary>How much larger than its own size every label is drawn (a player's setting for
    /// text that is easier to read); 1 draws each label at its size. A label that then does not
    /// fit its rectangle shrinks to it (see <see cref="TextLayout"/>).</summary>
    public static float SizeScale
    {
        get => sizeScale;
        set => sizeScale = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    private static float sizeScale = 1f;

    /// <summary>The size the label is drawn at before any fitting.</summary>
    public float DrawnSize => FontSize * sizeScale;

    public string Value { get; set; } = "";
    public FontAsset? Font { get; set; }
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public void Draw(IRenderer renderer, Matrix3x2 world, float alpha)
    {
        if (Value.Length == 0) return;
        renderer.DrawText(Font ?? DefaultFont, Value, DrawnSize, world, Transform.Size, Transform.Pivot,
            Color.WithAlpha(alpha), Alignment, GameObject);
    }

    public override string ToString() => Value;
}
