using System.Numerics;
using Platform.Core;

namespace Critterbolt;

/// <summary>
/// Small marks for the animals that look most alike on a small tile, shown in high contrast so a
/// pair can be told by shape as well as by picture: the whale and the dolphin, the greys (panda,
/// elephant, wolf, zebra, koala, raccoon, mouse, rabbit), the orange faces (lion, tiger, fox, cat)
/// and the butterfly and the ladybug. Each mark is a few plain bars, so it needs no picture of
/// its own, and sits in a corner of its own tile where the picture leaves the plate bare: over no
/// ear or eye, and clear of the outline.
/// </summary>
public static class TileMarks
{
    /// <summary>The marked animals by tile name, each with its own shape, in the corner its
    /// picture leaves free (measured on the pictures: the tests hold it).</summary>
    public static readonly IReadOnlyDictionary<string, (Shape Shape, Place Place)> ByName =
        new Dictionary<string, (Shape, Place)>(StringComparer.Ordinal)
        {
            ["dolphin"] = (Shape.Dot, Place.BottomRight),
            ["spouting-whale"] = (Shape.TwoDots, Place.TopRight),
            ["rabbit-face"] = (Shape.Bar, Place.BottomRight),
            ["koala"] = (Shape.Upright, Place.BottomRight),
            ["wolf"] = (Shape.Diamond, Place.BottomRight),
            ["elephant"] = (Shape.Plus, Place.TopRight),
            ["raccoon"] = (Shape.Cross, Place.BottomRight),
            ["zebra"] = (Shape.Equals, Place.TopRight),
            ["panda"] = (Shape.Frame, Place.BottomRight),
            ["mouse-face"] = (Shape.Pipes, Place.BottomRight),
            ["lion"] = (Shape.Slash, Place.BottomRight),
            ["tiger-face"] = (Shape.Chevron, Place.BottomRight),
            ["fox"] = (Shape.Tee, Place.BottomRight),
            ["cat-face"] = (Shape.Ell, Place.BottomRight),
            ["butterfly"] = (Shape.ThreeDots, Place.BottomRight),
            ["lady-beetle"] = (Shape.FourDots, Place.TopRight),
        };

    public enum Shape { Dot, TwoDots, Bar, Upright, Diamond, Plus, Cross, Equals, Frame, Pipes, Slash, Chevron, Tee, Ell, ThreeDots, FourDots }

    public enum Place { TopRight, BottomRight }

    /// <summary>How far a mark's centre sits from the tile's centre across and up or down: past the
    /// picture's edge (62) where faces are round and, by <see cref="Reach"/>, clear of the outline.</summary>
    public const float Offset = 55f;

    /// <summary>How far any mark reaches from its centre across or up and down: with the
    /// offset, it leaves a gap to the thin outline (the selected tile moves its mark inwards).</summary>
    public const float Reach = 14f;

    public static readonly Color Ink = Color.FromHex(0x111111);

    /// <summary>Where the mark of <paramref name="animalType"/> sits on its tile (the top-right
    /// corner for an animal without one).</summary>
    public static Vector2 CornerOf(int animalType) =>
        Find(animalType) is { Place: Place.BottomRight } ? new Vector2(Offset, -Offset) : new Vector2(Offset, Offset);

    public static Shape? Of(int animalType) => Find(animalType)?.Shape;

    private static (Shape Shape, Place Place)? Find(int animalType) =>
        animalType >= 0 && animalType < Content.TileNames.Length && ByName.TryGetValue(Content.TileNames[animalType], out var m) ? m : null;

    /// <summary>Builds the mark of <paramref name="animalType"/> under <paramref name="parent"/>;
    /// an animal without a mark gets nothing.</summary>
    public static void Build(SceneObject parent, int animalType)
    {
        if (Of(animalType) is not { } shape) return;
        switch (shape)
        {
            case Shape.Dot: Bar(parent, 0, 0, 24, 24); break;
            case Shape.TwoDots:
                Bar(parent, -10, 0, 15, 15);
                Bar(parent, 10, 0, 15, 15);
                break;
            case Shape.Bar: Bar(parent, 0, 0, 36, 12); break;
            case Shape.Upright: Bar(parent, 0, 0, 12, 36); break;
            case Shape.Diamond: Bar(parent, 0, 0, 24, 24, 45f); break;
            case Shape.Plus:
                Bar(parent, 0, 0, 36, 11);
                Bar(parent, 0, 0, 11, 36);
                break;
            case Shape.Equals:
                Bar(parent, 0, 9, 36, 10);
                Bar(parent, 0, -9, 36, 10);
                break;
            case Shape.Cross:
                Bar(parent, 0, 0, 38, 11, 45f);
                Bar(parent, 0, 0, 38, 11, -45f);
                break;
            case Shape.Frame:
                Bar(parent, 0, 13, 36, 10);
                Bar(parent, 0, -13, 36, 10);
                Bar(parent, -13, 0, 10, 36);
                Bar(parent, 13, 0, 10, 36);
                break;
            case Shape.Pipes:
                Bar(parent, -9, 0, 10, 36);
                Bar(parent, 9, 0, 10, 36);
                break;
            case Shape.Slash: Bar(parent, 0, 0, 40, 11, 45f); break;
            case Shape.Chevron:
                Bar(parent, -6, -3, 22, 10, 45f);
                Bar(parent, 6, -3, 22, 10, -45f);
                break;
            case Shape.Tee:
                Bar(parent, 0, 13, 36, 10);
                Bar(parent, 0, -3, 10, 30);
                break;
            case Shape.Ell:
                // Its bars along the tile's outer edges, away from the face: a mirrored L.
                Bar(parent, 13, 0, 10, 36);
                Bar(parent, 0, -13, 36, 10);
                break;
            case Shape.ThreeDots:
                Bar(parent, -12, -12, 11, 11);
                Bar(parent, 0, 0, 11, 11);
                Bar(parent, 12, 12, 11, 11);
                break;
            case Shape.FourDots:
                Bar(parent, -9, -9, 13, 13);
                Bar(parent, 9, -9, 13, 13);
                Bar(parent, -9, 9, 13, 13);
                Bar(parent, 9, 9, 13, 13);
                break;
        }
    }

    // The shapes are drawn on a 36-unit square and scaled to the mark's reach.
    private const float Design = 18f;

    private static void Bar(SceneObject parent, float x, float y, float width, float height, float rotation = 0f)
    {
        float k = Reach / Design;
        var img = Ui.Image(parent, "Bar", null, new Vector2(x, y) * k, new Vector2(width, height) * k, Ink);
        img.PlainColor = true;
        img.Transform.LocalRotation = rotation;
    }
}
