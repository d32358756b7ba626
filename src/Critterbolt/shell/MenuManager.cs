using Platform.Core;

namespace Critterbolt;

/// <summary>The title menu's buttons: start the game, rate it, the maker's other games.</summary>
public sealed class MenuManager : Component
{
    // While the title shows, the game's pictures are made ready: Start then shows the board at once.
    protected override void Start() => GameScene.PreparePicturesAhead();

    private int updates;

    // The title shows no animation: the files are read on its second frame, once the first is
    // up, rather than before it (Update runs in the frame Start does); a level's effects find
    // them read.
    protected override void Update()
    {
        if (updates > 1) return;
        if (++updates == 2) Animations.EnsureLoaded();
    }

    public void tapStart()
    {
        SoundManager.Instance?.playSoundClick();
        Engine.Scenes.Load(GameScene.Index);
    }

    public void tapRate()
    {
        SoundManager.Instance?.playSoundClick();
        StoreLinks.OpenRateLink();
    }

    public void tapMore()
    {
        SoundManager.Instance?.playSoundClick();
        Engine.App.OpenLink(StoreLinks.MoreGamesLink());
    }
}
