using System.Numerics;

namespace Platform;

/// <summary>A text label drawn with a TTF font inside its object's rectangle.</summary>
public sealed class Text : Component, IDrawable
{
    /// <summary>The font every label uses unless it names its own.</summary>
    public static FontAsset? DefaultFont { get; set; }

    public string Value { get; set; } = "";
    public FontAsset? Font { get; set; }
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public void Draw(IRenderer renderer, Matrix3x2 world, float alpha)
    {
        if (Value.Length == 0) return;
        renderer.DrawText(Font ?? DefaultFont, Value, FontSize, world, Transform.Size, Transform.Pivot,
            Color.WithAlpha(alpha), Alignment, GameObject);
    }

    public override string ToString() => Value;
}
