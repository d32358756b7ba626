using System.Numerics;

namespace Platform.Core;

public enum TextAlign { Left, Center, Right }

/// <summary>What a backend draws with. Geometry comes as a world matrix (canvas units, y up)
/// and a rectangle of <paramref name="size"/> around its pivot.</summary>
public interface IRenderer
{
    /// <summary>A sprite stretched over the rectangle (a plain coloured rectangle when null);
    /// <paramref name="fill"/> keeps the left part of it, 0..1.</summary>
    void DrawSprite(Sprite? sprite, Matrix3x2 world, Vector2 size, Vector2 pivot, Color tint, float fill, SceneObject owner);

    void DrawText(FontAsset? font, string text, float fontSize, Matrix3x2 world, Vector2 size, Vector2 pivot,
                  Color color, TextAlign align, SceneObject owner);
}

/// <summary>A component that draws something for its object.</summary>
public interface IDrawable
{
    void Draw(IRenderer renderer, Matrix3x2 world, float alpha);
}
