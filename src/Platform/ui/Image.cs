using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>Shows a sprite over its object's rectangle, or a plain colour when it is
/// <see cref="PlainColor"/>. Without either it draws nothing: a picture that has not been given
/// yet never shows as a box.</summary>
public sealed class Image : Component, IDrawable, IRaycastTarget
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fills the rectangle with <see cref="Color"/> when there is no sprite (dim layers).</summary>
    public bool PlainColor { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The left part of the picture that shows, 0..1 (a slider's fill).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Whether this image stops clicks from reaching what lies beneath (panels do).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public bool BlocksRaycast => RaycastTarget;

    public void Draw(IRenderer renderer, Matrix3x2 world, float alpha)
    {
        if (Sprite is null && !PlainColor) return;
        var size = Transform.Size;
        if (PreserveAspect && Sprite is { IsValid: true } s && size.X > 0 && size.Y > 0)
        {
            float k = MathF.Min(size.X / s.Width, size.Y / s.Height);
            size = new Vector2(s.Width * k, s.Height * k);
        }
        renderer.DrawSprite(Sprite, world, size, Transform.Pivot, Color.WithAlpha(alpha), Math.Clamp(FillAmount, 0f, 1f), GameObject);
    }
}
