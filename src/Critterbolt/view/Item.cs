using System.Numerics;
using Platform;

namespace Critterbolt;

/// <summary>The view of one tile: a plate, an animal picture, its type and its cell.</summary>
public sealed class Item : Component
{
    public Image background = null!;
    public Image imgItemAnimal = null!;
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
    }

    /// <summary>The player tapped this tile.</summary>
    public void clickItem()
    {
        var game = GameController.Instance;
        if (!game.IsAlive() || game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING || animalType == -1) return;
        isSellected = true;
        animator()?.SetTrigger(Triggers.Click);
        setSetllected(true);
        game.clickItem(this);
    }

    public void setSetllected(bool isS)
    {
        isSellected = isS;
        var sprites = AllSpriteData.Instance;
        if (sprites is not null) background.Sprite = isS ? sprites.bgSellected : sprites.bgNormal;
    }

    public void unSellected() => setSetllected(false);

    public void setHint() => animator()?.SetTrigger(Triggers.Hint);

    /// <summary>The "no" shake of a tile that cannot be linked to the selected one.</summary>
    public void setNoLink() => animator()?.SetTrigger(Triggers.NoLink);

    /// <summary>Starts the removal burst on this tile's place.</summary>
    public void playNormalEffect(int index)
    {
        var game = GameController.Instance;
        if (!game.IsAlive() || game.destroyPrefab is null) return;
        var eff = game.destroyPrefab.Instantiate();
        eff.Transform.SetParent(game.playGround.Transform, keepWorld: true);
        eff.Transform.Position = Transform.Position;
        eff.Transform.LocalScale = new Vector2(0.8f, 0.8f);
        eff.count = index;
    }

    // Taken at Start, but a tap or hint can come in the frame the view was made.
    private Animator? animator() => myAnimator ??= GetComponent<Animator>();
}
