using System.Numerics;
using Platform;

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
        item.background = Ui.Image(root, "Background", Content.Sprite("ui/plate-normal.png"), Vector2.Zero, new Vector2(TileSize, TileSize));
        item.imgItemAnimal = Ui.Image(root, "Animal", null, new Vector2(0, 4), new Vector2(124, 124));
        item.imgItemAnimal.PreserveAspect = true;
        var button = root.AddComponent<Button>();
        button.OnClick = item.clickItem;
        root.AddComponent<Animator>()
            .Add(Triggers.Click, new AnimationClip(Triggers.Click, false,
                new AnimKey(0f), new AnimKey(0.06f, Scale: 0.86f), new AnimKey(0.14f, Scale: 1.06f), new AnimKey(0.2f)))
            .Add(Triggers.Hint, new AnimationClip(Triggers.Hint, false,
                new AnimKey(0f), new AnimKey(0.15f, Scale: 1.14f, Rotation: 8f), new AnimKey(0.3f, Scale: 1f, Rotation: -8f),
                new AnimKey(0.45f, Scale: 1.14f, Rotation: 6f), new AnimKey(0.6f, Scale: 1f, Rotation: -6f),
                new AnimKey(0.75f, Scale: 1.12f, Rotation: 4f), new AnimKey(0.9f, Scale: 1f, Rotation: -4f),
                new AnimKey(1.05f, Scale: 1.1f), new AnimKey(1.3f)));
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

    public static Template<DestroyEff> RemovalBurst() => new("DestroyEff", () =>
    {
        var root = new SceneObject("DestroyEff");
        root.Transform.Size = new Vector2(BoardGeometry.Pitch, BoardGeometry.Pitch);
        var eff = root.AddComponent<DestroyEff>();
        var graphic = Ui.Image(root, "Burst", Content.Sprite("ui/spark.png"), Vector2.Zero, new Vector2(260f, 260f),
            Color.FromHex(0xFFF3B0)).GameObject;
        graphic.AddComponent<Animator>();
        eff.graphic = graphic;
        eff.runningListEff = new[]
        {
            new AnimationClip("Pop", false, new AnimKey(0f, Scale: 0.3f), new AnimKey(0.25f, Scale: 1.5f, Alpha: 0.9f),
                new AnimKey(0.6f, Scale: 1.9f, Alpha: 0f)),
            new AnimationClip("Twirl", false, new AnimKey(0f, Scale: 0.4f), new AnimKey(0.3f, Scale: 1.4f, Rotation: 120f, Alpha: 0.9f),
                new AnimKey(0.65f, Scale: 1.7f, Rotation: 220f, Alpha: 0f)),
            new AnimationClip("Rise", false, new AnimKey(0f, Scale: 0.5f), new AnimKey(0.3f, Scale: 1.3f, OffsetY: 30f, Alpha: 0.9f),
                new AnimKey(0.7f, Scale: 1.6f, OffsetY: 70f, Alpha: 0f)),
        };
        return root;
    });
}
