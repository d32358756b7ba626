using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>The game scene (scene 1): the board, its bars, the booster buttons and the panels.</summary>
public static class GameScene
{
    public const int Index = 1;

    /// <summary>Centre of the play area on the canvas, a little below the middle.</summary>
    public static readonly Vector2 PlayGroundPosition = new(0, -10);

    /// <summary>The pause panel's two lines on playing without a mouse.</summary>
    public const string KeyHelp = "Arrows move • Enter picks • Tab top bar";
    public const string KeyHelpMore = "C H S boosters • Esc or P pause • M sound";

    /// <summary>The same lines while a gamepad is connected.</summary>
    public const string PadHelp = "D-pad moves • A picks • Select top bar";
    public const string PadHelpMore = "X Y LB RB boosters • B back • Start pause";

    /// <summary>The "New best!" sticker's gold.</summary>
    public static readonly Color NewBestGold = Color.FromHex(0xFFD23F);

    /// <summary>From one booster button's centre to the next.</summary>
    private const float BoosterSpacing = 270f;

    /// <summary>How much the board is scaled up at most: the 4 x 4 board of the first levels.</summary>
    private const float LargestBoardScale = 1.6f;

    /// <summary>
    /// Asks for the pictures this scene shows in its first moments to be prepared ahead, at the
    /// largest size each is drawn at (the title asks, while it is shown), so the frames after
    /// Start draw them without decoding them then.
    /// </summary>
    public static void PreparePicturesAhead()
    {
        float board = LargestBoardScale;
        foreach (var face in Content.TileSprites(Managers.TilePictures))
            PicturesAhead.Prepare(face, new Vector2(124, 124) * board);
        var plate = new Vector2(Templates.TileSize, Templates.TileSize) * board;
        PicturesAhead.Prepare(Content.Sprite("ui/plate-normal.png"), plate);
        PicturesAhead.Prepare(Content.Sprite("ui/plate-selected.png"), plate);
        PicturesAhead.Prepare(Content.Sprite("ui/cursor.png"), new Vector2(BoardGeometry.Pitch + 12f) * board);
        PicturesAhead.Prepare(Content.Sprite("ui/bolt.png"), new Vector2(64f, BoardGeometry.Pitch) * board);
        PicturesAhead.Prepare(Content.Sprite("ui/coin.png"), new Vector2(78f, 78f) * board);
        foreach (var name in new[] { "ui/music-on.png", "ui/music-off.png" })
            PicturesAhead.Prepare(Content.Sprite(name), new Vector2(116, 116));
        foreach (var name in new[] { "ui/bar-back.png", "ui/bar-fill-low.png", "ui/bar-fill-mid.png", "ui/bar-fill-high.png" })
            PicturesAhead.Prepare(Content.Sprite(name), new Vector2(960, 52));
        foreach (var kind in Booster.All) PicturesAhead.Prepare(Content.Sprite(kind.Picture), new Vector2(200, 200));
        PicturesAhead.Prepare(Content.Sprite("ui/panel.png"), new Vector2(820, 820));
    }

    public static void Build()
    {
        Managers.Create();

        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.Transform.Size = new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);
        Ui.Turn(canvasObj, 0, 0, Ui.TurnedCanvas);
        Background(canvasObj);

        var game = new SceneObject("GameController").AddComponent<GameController>();
        var keys = game.GameObject.AddComponent<GameKeys>();
        game.mainCanvas = canvas;
        game.itemPrefab = Templates.Tile();
        game.thunderCellPrefab = Templates.Thunder();
        game.coinPrefab = Templates.Coin();
        game.destroyPrefab = Templates.RemovalBurst();

        BuildTopBar(canvasObj, game, keys);
        game.playGround = Ui.Node(canvasObj, "PlayGround", PlayGroundPosition, Vector2.Zero);
        BuildBoosters(canvasObj, game);
        BuildPanels(canvasObj, game, keys);
        BuildKeyboardPlay(canvasObj, game, keys);
    }

    /// <summary>The meadow behind a scene: the portrait picture, widened to cover the turned canvas
    /// (its sky and grass stretch well; its middle is cut a little).</summary>
    public static void Background(SceneObject canvas) =>
        Ui.Turn(Ui.Image(canvas, "Background", Content.Sprite("ui/background.png"), Vector2.Zero, new Vector2(1080, 1920)).GameObject,
                0, 0, Ui.TurnedCanvas);

    // The turned canvas: the header's column on the left, the boosters' on the right, the board between.
    private const float HeaderColumnX = -730f;
    private const float BoosterColumnX = 730f;

    private static void BuildKeyboardPlay(SceneObject canvas, GameController game, GameKeys keys)
    {
        float side = BoardGeometry.Pitch + 12f;
        var frame = Ui.Image(game.playGround, "Cursor", Content.Sprite("ui/cursor.png"), Vector2.Zero, new Vector2(side, side));
        frame.GameObject.SetActive(false);
        keys.Cursor = game.GameObject.AddComponent<BoardCursor>();
        keys.Cursor.Frame = frame;
        keys.Ring = Ui.Image(canvas, "FocusRing", Content.Sprite("ui/focus.png"), Vector2.Zero, new Vector2(560, 170));
        keys.Ring.GameObject.SetActive(false);
    }

    private static void BuildTopBar(SceneObject canvas, GameController game, GameKeys keys)
    {
        var bar = Ui.Turn(Ui.Node(canvas, "TopBar", new Vector2(0, 850), new Vector2(1080, 220)), HeaderColumnX, 0, new Vector2(460, 1080));
        keys.TopBar = bar;
        game.txtLevel = TextOutline.Label(bar, "Level", "LV: 1", new Vector2(-250, 20), new Vector2(500, 100), 72f, Color.White,
                                          new Vector2(0, 400), new Vector2(420, 100));
        game.txtLevel.Alignment = TextAlign.Left;

        Ui.Turn(Ui.Button(bar, "Home", "Home", new Vector2(135, 20), new Vector2(180, 116), Ui.Teal, game.tapHome, 48f).GameObject, -120, 250);
        Ui.Turn(Ui.Button(bar, "Settings", "II", new Vector2(300, 20), new Vector2(116, 116), Ui.Teal, game.tapSetting, 64f).GameObject, 40, 250);

        var music = Ui.Image(bar, "Music", Content.Sprite("ui/music-on.png"), new Vector2(440, 20), new Vector2(116, 116));
        Ui.Turn(music.GameObject, 166, 250);
        game.btMusic = music.GameObject.AddComponent<Button>();
        game.btMusic.OnClick = game.tapMusic;
        game.musicOn = Content.Sprite("ui/music-on.png");
        game.musicOff = Content.Sprite("ui/music-off.png");

        var back = Ui.Image(bar, "TimeBar", Content.Sprite("ui/bar-back.png"), new Vector2(0, -90), new Vector2(960, 52));
        var fill = Ui.Image(back.GameObject, "Fill", Content.Sprite("ui/bar-fill-high.png"), Vector2.Zero, new Vector2(960, 52));
        Ui.Turn(back.GameObject, 0, 110, new Vector2(420, 52));
        Ui.Turn(fill.GameObject, 0, 0, new Vector2(420, 52));
        game.sliderSur = back.GameObject.AddComponent<Slider>();
        game.sliderSur.FillImage = fill;
        game.sliderSur.Value = 1f;
        var readout = back.GameObject.AddComponent<TimeReadout>();
        var plate = Ui.Image(back.GameObject, "Seconds", null, Vector2.Zero, new Vector2(220, 64), Color.FromHex(0x111111));
        plate.PlainColor = true;
        readout.Plate = plate.GameObject;
        readout.Label = Ui.Text(plate.GameObject, "Label", "", Vector2.Zero, new Vector2(210, 60), 48f, Color.White);
        plate.GameObject.SetActive(false);
        game.spriteSliderList = new[]
        {
            Content.Sprite("ui/bar-fill-low.png"), Content.Sprite("ui/bar-fill-mid.png"), Content.Sprite("ui/bar-fill-high.png"),
        };
    }

    private static void BuildBoosters(SceneObject canvas, GameController game)
    {
        var row = Ui.Node(canvas, "Boosters", new Vector2(0, -835), new Vector2(1080, 200));
        Ui.Turn(row, BoosterColumnX, 0, new Vector2(200, 1080));
        foreach (var kind in Booster.All)
        {
            // Slots are centred on the row, whatever their number; on the turned canvas a column, first on top.
            float x = (kind.Slot - (Booster.All.Count - 1) / 2f) * BoosterSpacing;
            game.BoosterButtons[kind.Type] = BoosterButton(row, kind, x);
            Ui.Turn(game.BoosterButtons[kind.Type].GameObject, 0, -x);
        }
    }

    private static BottomButton BoosterButton(SceneObject row, Booster kind, float x)
    {
        var img = Ui.Image(row, kind.Name, Content.Sprite(kind.Picture), new Vector2(x, 0), new Vector2(176, 176));
        var obj = img.GameObject;
        var badge = Ui.Image(obj, "Badge", Content.Sprite("ui/button.png"), new Vector2(62, 62), new Vector2(84, 70), Ui.Orange);
        var label = Ui.Text(badge.GameObject, "Count", "5", Vector2.Zero, new Vector2(84, 70), 48f);
        var bt = obj.AddComponent<BottomButton>();
        bt.btType = kind.Type;
        bt.txtCount = label;
        obj.AddComponent<Button>().OnClick = bt.tapBt;
        obj.AddComponent<Animator>().Add(Triggers.Run, new AnimationClip(Triggers.Run, false,
            new AnimKey(0f), new AnimKey(0.12f, Scale: 1.25f, Rotation: -10f), new AnimKey(0.24f, Scale: 0.95f, Rotation: 8f),
            new AnimKey(0.36f, Scale: 1.1f), new AnimKey(0.5f)));
        return bt;
    }

    /// <summary>One of the pause panel's settings: a button whose label says how it is set.</summary>
    private static Text Toggle(SceneObject card, string name, string label, float y, Action onClick)
    {
        var button = Ui.Button(card, name, label, new Vector2(0, y), new Vector2(700, 110), Ui.Purple, onClick, 46f);
        var text = button.GameObject.GetComponentInChildren<Text>()!;
        // Room for the rounded ends: a long label shrinks before it reaches them.
        text.Transform.Size = new Vector2(640, 96);
        return text;
    }

    private static void BuildPanels(SceneObject canvas, GameController game, GameKeys keys)
    {
        var intro = Ui.Turn(Ui.Node(canvas, "GetStart", Vector2.Zero, new Vector2(1080, 1920)), 0, 0, Ui.TurnedCanvas);
        var introCard = Ui.Turn(Ui.Image(intro, "Card", Content.Sprite("ui/panel.png"), new Vector2(0, 80), new Vector2(760, 300)).GameObject, 0, 40);
        var getStart = intro.AddComponent<GetStart>();
        // Between the stars the card's animation pops in (at ±310, 110 wide): a long label shrinks before it meets them.
        getStart.txtWc = Ui.Text(introCard, "Label", "LEVEL 1", Vector2.Zero, new Vector2(480, 200), 120f, Ui.Ink);
        getStart.Card = introCard;
        Templates.PanelAnimation(introCard, "intro", "intro");
        game.getStartPn = intro;

        var (timeOut, timeOutCard) = Ui.Panel(canvas, "TimeOut", "Time's up!", new Vector2(820, 360));
        timeOutCard.Transform.GetChild(0).LocalPosition = Vector2.Zero;
        Templates.PanelAnimation(timeOut, "timeout", "ring");
        game.timeOutPn = timeOut;

        // The buttons stay where they always were; the record's lines take the room above them.
        // Smaller on the turned canvas, so the stars over the card stay in the window.
        var (win, winCard) = Ui.Panel(canvas, "Win", "Level clear!", new Vector2(820, 860), turnedScale: 0.88f);
        Ui.Text(winCard, "Sub", "All the critters are home.", new Vector2(0, 218), new Vector2(740, 64), 44f, Ui.Ink);
        game.TxtWinTime = Ui.Text(winCard, "TimeLeft", "Time left: 0 s", new Vector2(0, 148), new Vector2(740, 76), 56f, Ui.Ink);
        game.TxtWinBest = Ui.Text(winCard, "Best", "Best: 0 s", new Vector2(-150, 62), new Vector2(380, 66), 48f, Ui.Ink);
        Ui.Button(winCard, "Next", "Next level", new Vector2(0, -60), new Vector2(520, 140), Ui.Orange, game.tapNextAtWin);
        keys.BackButtons[win] = Ui.Button(winCard, "Home", "Home", new Vector2(0, -230), new Vector2(520, 140), Ui.Teal, game.tapHomeAtWin);
        // A tilted sticker beside the record: it was beaten. Gold like the stars, on a card's
        // shape, so it is not taken for a button; its lowest corner lies right of the focus
        // ring round Next level, the rest above it.
        var badge = Ui.Image(winCard, "NewBest", Content.Sprite("ui/panel.png"), new Vector2(240, 70), new Vector2(210, 58), NewBestGold);
        badge.Transform.LocalRotation = -4f;
        Ui.Text(badge.GameObject, "Label", "New best!", new Vector2(0, 1), new Vector2(190, 50), 38f, Ui.Ink);
        badge.GameObject.AddComponent<Animator>();
        game.NewBestMark = badge.GameObject;
        badge.GameObject.SetActive(false);
        Templates.PanelAnimation(win, "win", "shine");
        Templates.PanelAnimation(Ui.Node(win, "Celebration", Vector2.Zero, Vector2.Zero), "win", "celebrate");
        game.WinStars = StarRow.Build(win);
        game.winPn = win;

        var (over, overCard) = Ui.Panel(canvas, "GameOver", "Out of time", new Vector2(820, 720));
        Ui.Text(overCard, "Sub", "Give it another go?", new Vector2(0, 110), new Vector2(740, 80), 48f, Ui.Ink);
        Ui.Button(overCard, "Retry", "Try again", new Vector2(0, -60), new Vector2(520, 140), Ui.Orange, game.tapReloadFromGameOver);
        keys.BackButtons[over] = Ui.Button(overCard, "Home", "Home", new Vector2(0, -230), new Vector2(520, 140), Ui.Teal, game.tapHomeFromGameOver);
        Templates.PanelAnimation(over, "gameover", "rain");
        game.gameOverPn = over;

        // Home lives on the top bar, where it saves the running level; from this panel it would not.
        var (setting, settingCard) = Ui.Panel(canvas, "Setting", "Paused", new Vector2(860, 1300));
        // On the turned canvas the card is wide: the game's buttons on the left, the settings on the right.
        Ui.Turn(settingCard, 0, 0, new Vector2(1560, 900));
        Ui.Turn(settingCard.Transform.GetChild(0).Owner, 0, 340, new Vector2(1500, 120));
        keys.BackButtons[setting] = Ui.Button(settingCard, "Continue", "Continue", new Vector2(0, 330), new Vector2(560, 130), Ui.Orange, game.tapPlayAtSetting);
        Ui.Turn(keys.BackButtons[setting].GameObject, -380, 170);
        Ui.Turn(Ui.Button(settingCard, "Reset", "New board", new Vector2(0, 180), new Vector2(560, 130), Ui.Teal, game.tapResetAtSetting).GameObject, -380, 20);
        game.TxtReducedMotion = Toggle(settingCard, "ReducedMotion", SettingLabels.ReducedMotion(), 20f, game.TapReducedMotion);
        game.TxtHighContrast = Toggle(settingCard, "HighContrast", SettingLabels.HighContrast(), -110f, game.TapHighContrast);
        game.TxtLargerText = Toggle(settingCard, "LargerText", SettingLabels.LargerText(), -240f, game.TapLargerText);
        Ui.Turn(game.TxtReducedMotion.Transform.Parent!.Owner, 370, 170);
        Ui.Turn(game.TxtHighContrast.Transform.Parent!.Owner, 370, 40);
        Ui.Turn(game.TxtLargerText.Transform.Parent!.Owner, 370, -90);
        Ui.Turn(Ui.Button(settingCard, "Rate", "Rate us", new Vector2(0, -400), new Vector2(360, 100), Ui.Purple, game.tapRate, 44f).GameObject, -380, -130);
        // Two lines with room to grow: one long line shrank to a size hard to read, larger text or not.
        keys.HelpLine = Ui.Text(settingCard, "Keys", KeyHelp, new Vector2(0, -490), new Vector2(800, 50), 33f, Ui.Ink);
        keys.HelpLineMore = Ui.Text(settingCard, "MoreKeys", KeyHelpMore, new Vector2(0, -545), new Vector2(800, 50), 33f, Ui.Ink);
        Ui.Turn(keys.HelpLine.GameObject, 0, -280, new Vector2(1400, 50));
        Ui.Turn(keys.HelpLineMore.GameObject, 0, -340, new Vector2(1400, 50));
        game.settingPn = setting;

        var (ads, adsCard) = Ui.Panel(canvas, "WatchAds", "Need more?", new Vector2(820, 820));
        game.imgReward = Ui.Image(adsCard, "Reward", Content.Sprite(Booster.Of(BottomButton.BUTTON_TYPE.BT_TIME)!.Picture), new Vector2(0, 130), new Vector2(200, 200));
        Ui.Text(adsCard, "Sub", "Watch a short advert for a refill", new Vector2(0, -20), new Vector2(760, 80), 44f, Ui.Ink);
        Ui.Button(adsCard, "Watch", "Watch", new Vector2(0, -150), new Vector2(520, 130), Ui.Orange, game.tapOKWatchAds);
        keys.BackButtons[ads] = Ui.Button(adsCard, "Cancel", "No thanks", new Vector2(0, -300), new Vector2(520, 120), Ui.Teal, game.tapCancelWathAds);
        Templates.PanelAnimation(adsCard, "advert", "glow");
        game.wathAdsPN = ads;
    }
}
