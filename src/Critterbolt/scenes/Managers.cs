/*
 * Sets the screen for the window, then makes whichever of the level, matrix, sprite, sound and
 * advert managers are not alive. Each has its own check, so a repeated call to Create only fills
 * the gaps. Pictures and clips come through Content, which caches them by path, so a manager made
 * anew reuses what was loaded.
 */
using Platform.Ads;
using Platform.Core;

namespace Critterbolt;

/// <summary>
/// The managers that live for the whole run. Both scenes ask for them, so either scene can be
/// the first one loaded; those already alive are not made again.
/// </summary>
public static class Managers
{
    /// <summary>
    /// Tile types run from 0 to 35, matching the file prefixes 00- to 35- and the 36 entries of
    /// Content.TileNames; a larger count would look for names such as tiles/36-tile.png.
    /// </summary>
    public const int TilePictures = 36;

    public static void Create()
    {
        // Every scene has a layout for a window wider than tall.
        Engine.TurnCanvasWhenWide = true;
        // Stands outside the alive checks, so each call works the screen out again from the
        // window's current size before GameScene.Build lays out its canvas.
        Engine.Screen = Engine.ScreenFor(Engine.Screen.WindowWidth, Engine.Screen.WindowHeight);
        if (!LevelConfig.Instance.IsAlive())
        {
            var levels = new SceneObject("LevelConfig").AddComponent<LevelConfig>();
            levels.listLV = LevelTable.TakeOrLoad(Content.PathOf("levels.json"), TilePictures);
        }
        if (!MatrixManager.Instance.IsAlive()) new SceneObject("MatrixManager").AddComponent<MatrixManager>();
        if (!AllSpriteData.Instance.IsAlive()) CreateSprites();
        if (!SoundManager.Instance.IsAlive()) CreateSound();
        if (!AdmobManager.Instance.IsAlive())
        {
            // Filled before the AdmobManager is added, so the cards and limits are in place by
            // then: three minutes between interstitials, and five level ends and five minutes of
            // play before the first.
            var adverts = AdService.Current.Settings;
            HouseAdverts.Apply(adverts);
            adverts.InterstitialInterval = GameSettings.InterstitialInterval;
            adverts.FirstInterstitialBreaks = GameSettings.FirstInterstitialLevelEnds;
            adverts.FirstInterstitialUse = GameSettings.FirstInterstitialPlay;
            new SceneObject("AdmobManager").AddComponent<AdmobManager>();
        }
    }

    private static void CreateSprites()
    {
        var sprites = new SceneObject("AllSpriteData").AddComponent<AllSpriteData>();
        sprites.spriteAnimalList = Content.TileSprites(TilePictures);
        sprites.bgNormal = Content.Sprite("ui/plate-normal.png");
        sprites.bgSellected = Content.Sprite("ui/plate-selected.png");
        foreach (var kind in Booster.All) sprites.RewardPictures[kind.Type] = Content.Sprite(kind.Picture);
    }

    private static void CreateSound()
    {
        var sound = new SceneObject("SoundManager").AddComponent<SoundManager>();
        sound.clipBackground = Content.Clip("sounds/music.ogg");
        sound.clipClick = Content.Clip("sounds/click.wav");
        sound.clipSellectItem = Content.Clip("sounds/select.wav");
        sound.clipConnect2Item = new[] { Content.Clip("sounds/connect1.wav"), Content.Clip("sounds/connect2.wav"), Content.Clip("sounds/connect3.wav") };
        sound.clipUpdateMatrix = Content.Clip("sounds/update.wav");
        sound.clipGetStart = Content.Clip("sounds/getstart.wav");
        sound.clipSwapItem = Content.Clip("sounds/swap.wav");
        sound.clipWin = Content.Clip("sounds/win.wav");
        sound.clipGameOver = Content.Clip("sounds/gameover.wav");
        sound.clipReward = Content.Clip("sounds/reward.wav");
    }
}
