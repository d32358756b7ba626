using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>Small builders for the scenes' UI objects.</summary>
public static class Ui
{
    public static readonly Color Ink = Color.FromHex(0x3B2A4A);
    public static readonly Color Orange = Color.FromHex(0xFF8C1A);
    public static readonly Color Teal = Color.FromHex(0x1FB5A8);
    public static readonly Color Purple = Color.FromHex(0x8A7BD6);
    public static readonly Color Dim = new(20, 16, 40, 170);

    /// <summary>The whole turned canvas, for what covers the whole canvas.</summary>
    public static readonly Vector2 TurnedCanvas = new(ScreenInfo.ReferenceHeight, ScreenInfo.ReferenceWidth);

    /// <summary>Where <paramref name="obj"/> stands on the turned canvas; its place as built is the portrait one.</summary>
    public static SceneObject Turn(SceneObject obj, float x, float y, Vector2? size = null, float scale = 1f)
    {
        Turned.On(obj, new TurnedPlace(new Vector2(x, y), size, scale));
        return obj;
    }

    public static SceneObject Node(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.Size = size;
        return obj;
    }

    public static Image Image(SceneObject parent, string name, Sprite? sprite, Vector2 position, Vector2 size,
                              Color? color = null, bool blocksClicks = false)
    {
        var img = Node(parent, name, position, size).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.RaycastTarget = blocksClicks;
        return img;
    }

    public static Text Text(SceneObject parent, string name, string value, Vector2 position, Vector2 size,
                            float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var text = Node(parent, name, position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color ?? Color.White;
        text.Alignment = align;
        return text;
    }

    /// <summary>A tinted rounded button with a label.</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 position, Vector2 size,
                                Color color, Action onClick, float fontSize = 56f)
    {
        var img = Image(parent, name, Content.Sprite("ui/button.png"), position, size, color);
        var button = img.GameObject.AddComponent<Button>();
        button.OnClick = onClick;
        // The label keeps clear of the button's rounded ends.
        Text(img.GameObject, "Label", label, Vector2.Zero, size - new Vector2(Math.Min(48f, size.X * 0.15f), 0f), fontSize);
        return button;
    }

    /// <summary>A full-screen panel: a dim layer that swallows clicks, and a card on it.</summary>
    /// <param name="turnedScale">The panel's scale on the turned canvas (its dim still covers it all).</param>
    public static (SceneObject Panel, SceneObject Card) Panel(SceneObject parent, string name, string title, Vector2 cardSize,
                                                             float turnedScale = 1f)
    {
        var dim = Image(parent, name, null, Vector2.Zero, new Vector2(1080, 1920), Dim, blocksClicks: true);
        dim.PlainColor = true;
        var panel = Turn(dim.GameObject, 0, 0, TurnedCanvas / turnedScale, turnedScale);
        // Every card fits the turned canvas's height where it stands in the middle.
        var card = Turn(Image(panel, "Card", Content.Sprite("ui/panel.png"), new Vector2(0, 40), cardSize).GameObject, 0, 0);
        Text(card, "Title", title, new Vector2(0, cardSize.Y / 2 - 110), new Vector2(cardSize.X - 60, 120), 84f, Ink);
        panel.SetActive(false);
        return (panel, card);
    }
}
