using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>The view of one tile: a plate, an animal picture, its type and its cell.</summary>
public sealed class Item : Component
{
    public Image background = null!;
    public Image imgItemAnimal = null!;

    /// <summary>The high-contrast plate (outline and plate), shown in place of <see cref="background"/>.</summary>
    public SceneObject Contrast = null!;
    public Image ContrastOutline = null!;
    public Image ContrastPlate = null!;

    /// <summary>The small mark of a look-alike animal, shown in high contrast.</summary>
    public SceneObject Mark = null!;

    public static readonly Color PlateColor = Color.FromHex(0xFAFAF5);
    public static readonly Color OutlineColor = Color.FromHex(0x2B2B2B);

    /// <summary>The selected tile's outline: near black and far thicker, so it tells without colour.</summary>
    public static readonly Color SelectedOutlineColor = Color.FromHex(0x000000);

    public const float OutlineWidth = 5f;
    public const float SelectedOutlineWidth = 18f;
    public int animalType;
    public CellPos posItem;
    private bool isSellected;
    private Animator? myAnimator;
    // Kept with the tile's other state; nothing reads it yet.
#pragma warning disable CS0414
    private bool finishCollap;
#pragma warning restore CS0414

    public bool IsSellected => isSellected;

    protected override void Start()
    {
        finishCollap = false;
        myAnimator = GetComponent<Animator>();
        var sprites = AllSpriteData.Instance;
        if (sprites is not null)
        {
            if (animalType >= 0 && animalType < sprites.spriteAnimalList.Length)
                imgItemAnimal.Sprite = sprites.spriteAnimalList[animalType];
            background.Sprite = sprites.bgNormal;
        }
        if (Mark.IsAlive()) TileMarks.Build(Mark, animalType);
        ApplyLook();
    }

    /// <summary>Shows the tile as the settings now ask: the picture plate, or in high contrast a
    /// light plate with a dark outline (thick when selected) and the animal's mark.</summary>
    public void ApplyLook()
    {
        if (!Contrast.IsAlive()) return;
        bool high = PlayerSettings.HighContrast;
        Contrast.SetActive(high);
        background.GameObject.SetActive(!high);
        if (Mark.IsAlive()) Mark.SetActive(high);
        if (!high) return;
        float width = isSellected ? SelectedOutlineWidth : OutlineWidth;
        ContrastOutline.Color = isSellected ? SelectedOutlineColor : OutlineColor;
        ContrastPlate.Transform.Size = Contrast.Transform.Size - new Vector2(2f * width, 2f * width);
        // The thick outline would swallow the mark's outer edge: it steps in as far.
        if (!Mark.IsAlive()) return;
        var corner = TileMarks.CornerOf(animalType);
        Mark.Transform.LocalPosition = corner - new Vector2(MathF.Sign(corner.X), MathF.Sign(corner.Y)) * (width - OutlineWidth);
    }

    /// <summary>The player tapped this tile.</summary>
    public void clickItem()
    {
        var game = GameController.Instance;
        if (!game.IsAlive() || game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING || animalType == -1) return;
        isSellected = true;
        TileAnimator()?.SetTrigger(Triggers.Click);
        setSetllected(true);
        game.clickItem(this);
    }

    public void setSetllected(bool isS)
    {
        isSellected = isS;
        var sprites = AllSpriteData.Instance;
        if (sprites is not null) background.Sprite = isS ? sprites.bgSellected : sprites.bgNormal;
        ApplyLook();
    }

    public void unSellected() => setSetllected(false);

    // The clip of a trigger follows the motion setting as it is when the trigger fires.
    public void setHint() => TileAnimator()?.Add(Triggers.Hint, TileClips.Hint).SetTrigger(Triggers.Hint);

    /// <summary>The "no" shake of a tile that cannot be linked to the selected one.</summary>
    public void SetNoLink() => TileAnimator()?.Add(Triggers.NoLink, TileClips.NoLink).SetTrigger(Triggers.NoLink);

    /// <summary>The tile fades in on its cell (the entrance with reduced motion).</summary>
    public void FadeIn() => TileAnimator()?.SetTrigger(Triggers.Appear);

    /// <summary>Starts the removal burst on this tile's place.</summary>
    public void playNormalEffect(int index)
    {
        var game = GameController.Instance;
        if (!game.IsAlive() || game.destroyPrefab is null) return;
        var eff = game.destroyPrefab.Instantiate();
        eff.Transform.SetParent(game.playGround.Transform, keepWorld: true);
        eff.Transform.Position = Transform.Position;
        float scale = PlayerSettings.ReducedMotion ? DestroyEff.ReducedScale : 0.8f;
        eff.Transform.LocalScale = new Vector2(scale, scale);
        eff.count = index;
    }

    // Taken at Start, but a tap or hint can come in the frame the view was made.
    private Animator? TileAnimator() => myAnimator ??= GetComponent<Animator>();
}
