using System.Numerics;
using Platform.Skeletal;
using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>The templates the board is built from: tile, lightning piece, coin, removal burst.</summary>
public static class Templates
{
    /// <summary>Drawn size of a tile; a little under the pitch, it leaves a thin gap between plates.</summary>
    public const float TileSize = 162f;

    public static Template<Item> Tile() => new("Item", () =>
    {
        var root = new SceneObject("Item");
        root.Transform.Size = new Vector2(TileSize, TileSize);
        var item = root.AddComponent<Item>();
        // High contrast: a dark outline with a light plate on it, drawn in place of the picture plate.
        item.Contrast = Ui.Node(root, "Contrast", Vector2.Zero, new Vector2(TileSize, TileSize));
        item.ContrastOutline = Ui.Image(item.Contrast, "Outline", null, Vector2.Zero, new Vector2(TileSize, TileSize), Item.OutlineColor);
        item.ContrastOutline.PlainColor = true;
        item.ContrastPlate = Ui.Image(item.Contrast, "Plate", null, Vector2.Zero, new Vector2(TileSize, TileSize), Item.PlateColor);
        item.ContrastPlate.PlainColor = true;
        item.Contrast.SetActive(false);
        item.background = Ui.Image(root, "Background", Content.Sprite("ui/plate-normal.png"), Vector2.Zero, new Vector2(TileSize, TileSize));
        item.imgItemAnimal = Ui.Image(root, "Animal", null, new Vector2(0, 4), new Vector2(124, 124));
        item.imgItemAnimal.PreserveAspect = true;
        item.Mark = Ui.Node(root, "Mark", TileMarks.CornerOf(-1), Vector2.Zero);
        item.Mark.SetActive(false);
        var button = root.AddComponent<Button>();
        button.OnClick = item.clickItem;
        root.AddComponent<Animator>()
            .Add(Triggers.Click, new AnimationClip(Triggers.Click, false,
                new AnimKey(0f), new AnimKey(0.06f, Scale: 0.86f), new AnimKey(0.14f, Scale: 1.06f), new AnimKey(0.2f)))
            .Add(Triggers.Hint, TileClips.Hint)
            .Add(Triggers.NoLink, TileClips.NoLink)
            .Add(Triggers.Appear, TileClips.Appear);
        return root;
    });

    /// <summary>A lightning piece one pitch long along its own y axis.</summary>
    public static Template Thunder() => new("Thunder", () =>
    {
        var root = new SceneObject("Thunder");
        root.Transform.Size = new Vector2(64f, BoardGeometry.Pitch);
        var img = root.AddComponent<Image>();
        img.Sprite = Content.Sprite("ui/bolt.png");
        root.AddComponent<Animator>().Idle = new AnimationClip("Flicker", true,
            new AnimKey(0f, Alpha: 1f), new AnimKey(0.05f, Alpha: 0.65f, OffsetX: 3f),
            new AnimKey(0.1f, Alpha: 1f, OffsetX: -2f), new AnimKey(0.16f, Alpha: 0.8f), new AnimKey(0.22f, Alpha: 1f));
        return root;
    });

    public static Template Coin() => new("Coin", () =>
    {
        var root = new SceneObject("Coin");
        root.Transform.Size = new Vector2(78f, 78f);
        root.AddComponent<Image>().Sprite = Content.Sprite("ui/coin.png");
        root.AddComponent<coin>();
        var anim = root.AddComponent<Animator>();
        anim.Idle = new AnimationClip("Spin", true,
            new AnimKey(0f, Scale: 1f), new AnimKey(0.12f, Scale: 1.15f, OffsetY: 8f), new AnimKey(0.3f, Scale: 1f, OffsetY: 14f),
            new AnimKey(0.45f, Scale: 1.05f, OffsetY: 18f));
        return root;
    });

    /// <summary>The removal burst: one skeleton with the three bursts a pair can draw.</summary>
    public static Template<DestroyEff> RemovalBurst() => new("DestroyEff", () =>
    {
        var root = new SceneObject("DestroyEff");
        root.Transform.Size = new Vector2(BoardGeometry.Pitch, BoardGeometry.Pitch);
        root.AddComponent<SkeletonGraphic>().Data = Animations.Skeleton("burst");
        var eff = root.AddComponent<DestroyEff>();
        eff.runningListEff = new[]
        {
            Animations.Find("burst", "sparkRing"), Animations.Find("burst", "starCoins"), Animations.Find("burst", "featherPuff"),
        };
        return root;
    });

    /// <summary>Gives a panel (or its card) a skeletal animation, replayed each time it is
    /// shown. It draws over the object's own picture and under its children.</summary>
    public static void PanelAnimation(SceneObject obj, string file, string animation)
    {
        obj.AddComponent<SkeletonGraphic>().Data = Animations.Skeleton(file);
        obj.AddComponent<PNGOver>().animationS = Animations.Find(file, animation);
    }
}
