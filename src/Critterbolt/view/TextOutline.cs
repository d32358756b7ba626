using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>
/// A dark ring round a label drawn straight on the background: the label is read against the
/// ring, so it keeps its contrast wherever the light sky or the grass lies behind it. Drawn by
/// an object of its own just before the label, as copies of the label's current text moved a
/// little in eight directions.
/// </summary>
public sealed class TextOutline : Component, IDrawable
{
    /// <summary>The ring's colour: against it white reads at better than 9 : 1.</summary>
    public static readonly Color Ink = Color.FromHex(0x164A47);

    /// <summary>The ring's width as a share of the label's drawn size, and its least width.</summary>
    public const float WidthShare = 0.06f;
    public const float LeastWidth = 3f;

    private static readonly Vector2[] Directions = MakeDirections();

    // A loop, not Range().Select(): LINQ over a value type is compiled at run time, before the
    // first frame, as the ahead-of-time image does not hold it.
    private static Vector2[] MakeDirections()
    {
        var directions = new Vector2[8];
        for (int i = 0; i < directions.Length; i++)
            directions[i] = new Vector2(MathF.Cos(i * MathF.PI / 4f), MathF.Sin(i * MathF.PI / 4f));
        return directions;
    }

    /// <summary>The label it rings.</summary>
    public Text? Of { get; private set; }

    public Color Color { get; set; } = Ink;

    public float Width => Of is null ? 0f : MathF.Max(LeastWidth, Of.DrawnSize * WidthShare);

    /// <summary>A label on the background with its ring: the ring's object first, so it draws
    /// under the label. With <paramref name="turned"/>, both take that place (and
    /// <paramref name="turnedSize"/>) on the wide canvas.</summary>
    public static Text Label(SceneObject parent, string name, string value, Vector2 at, Vector2 size, float fontSize, Color color,
                             Vector2? turned = null, Vector2? turnedSize = null)
    {
        var ring = Ui.Node(parent, name + " outline", at, size).AddComponent<TextOutline>();
        var label = Ui.Text(parent, name, value, at, size, fontSize, color);
        ring.Of = label;
        if (turned is { } place)
        {
            Ui.Turn(ring.GameObject, place.X, place.Y, turnedSize);
            Ui.Turn(label.GameObject, place.X, place.Y, turnedSize);
        }
        return label;
    }

    public void Draw(IRenderer renderer, Matrix3x2 world, float alpha)
    {
        var label = Of;
        if (label is null || label.IsDestroyed || !label.GameObject.ActiveInHierarchy || label.Value.Length == 0) return;
        float width = Width;
        foreach (var d in Directions)
            renderer.DrawText(label.Font ?? Text.DefaultFont, label.Value, label.DrawnSize, Matrix3x2.CreateTranslation(d * width) * world,
                              label.Transform.Size, label.Transform.Pivot, Color.WithAlpha(alpha), label.Alignment, GameObject);
    }
}
