using System.Numerics;
using Platform.Core;

namespace Critterbolt;

/// <summary>
/// Small marks for the animals that look most alike on a small tile (the whale and the dolphin,
/// both bright blue, and the six whose pictures are grey: a mean saturation under a tenth),
/// shown in high contrast so a pair can be told by shape as well as by
/// picture. Each mark is a few plain bars, so it needs no picture of its own.
/// </summary>
public static class TileMarks
{
    /// <summary>The marked animals by tile name, each with its own shape.</summary>
    public static readonly IReadOnlyDictionary<string, Shape> ByName = new Dictionary<string, Shape>(StringComparer.Ordinal)
    {
        ["dolphin"] = Shape.Dot,
        ["spouting-whale"] = Shape.TwoDots,
        ["rabbit-face"] = Shape.Bar,
        ["koala"] = Shape.Upright,
        ["wolf"] = Shape.Diamond,
        ["elephant"] = Shape.Plus,
        ["raccoon"] = Shape.Cross,
        ["zebra"] = Shape.Equals,
    };

    public enum Shape { Dot, TwoDots, Bar, Upright, Diamond, Plus, Cross, Equals }

    /// <summary>Where a mark sits on its tile: the top-right corner, clear of the face and, by
    /// <see cref="Reach"/>, of the outline.</summary>
    public static readonly Vector2 Corner = new(51f, 51f);

    /// <summary>How far any mark reaches from its centre across or up and down: with the
    /// corner, it leaves a gap to the thin outline (the selected tile moves its mark inwards).</summary>
    public const float Reach = 18f;

    public static readonly Color Ink = Color.FromHex(0x111111);

    public static Shape? Of(int animalType) =>
        animalType >= 0 && animalType < Content.TileNames.Length && ByName.TryGetValue(Content.TileNames[animalType], out var s) ? s : null;

    /// <summary>Builds the mark of <paramref name="animalType"/> under <paramref name="parent"/>;
    /// an animal without a mark gets nothing.</summary>
    public static void Build(SceneObject parent, int animalType)
    {
        if (Of(animalType) is not { } shape) return;
        switch (shape)
        {
            case Shape.Dot: Bar(parent, Vector2.Zero, new Vector2(24, 24), 0f); break;
            case Shape.TwoDots:
                Bar(parent, new Vector2(-10, 0), new Vector2(15, 15), 0f);
                Bar(parent, new Vector2(10, 0), new Vector2(15, 15), 0f);
                break;
            case Shape.Bar: Bar(parent, Vector2.Zero, new Vector2(36, 12), 0f); break;
            case Shape.Upright: Bar(parent, Vector2.Zero, new Vector2(12, 36), 0f); break;
            case Shape.Diamond: Bar(parent, Vector2.Zero, new Vector2(24, 24), 45f); break;
            case Shape.Plus:
                Bar(parent, Vector2.Zero, new Vector2(36, 11), 0f);
                Bar(parent, Vector2.Zero, new Vector2(11, 36), 0f);
                break;
            case Shape.Equals:
                Bar(parent, new Vector2(0, 9), new Vector2(36, 10), 0f);
                Bar(parent, new Vector2(0, -9), new Vector2(36, 10), 0f);
                break;
            case Shape.Cross:
                Bar(parent, Vector2.Zero, new Vector2(38, 11), 45f);
                Bar(parent, Vector2.Zero, new Vector2(38, 11), -45f);
                break;
        }
    }

    private static void Bar(SceneObject parent, Vector2 at, Vector2 size, float rotation)
    {
        var img = Ui.Image(parent, "Bar", null, at, size, Ink);
        img.PlainColor = true;
        img.Transform.LocalRotation = rotation;
    }
}
