using System.Globalization;
using Platform.Ads;
using Platform.Core;

namespace Critterbolt;

/// <summary>
/// The demo of --autoplay: it plays by itself through the handlers a player's taps reach,
/// at a steady pace: Start on the title, then the hinted pair, then the panels' buttons.
/// With a number of levels it stops after that many level ends, one report line each, which
/// makes it the balance tool too.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>A relaxed player's pace: seconds from one pair to the next.</summary>
    public const float DefaultSecondsPerPair = 1.26f;

    /// <summary>Seconds from one pair to the next (the second tap comes 30 % into it).</summary>
    public float SecondsPerPair = DefaultSecondsPerPair;

    /// <summary>Level ends after which the app quits; 0 plays on for ever.</summary>
    public int LevelsToPlay;

    /// <summary>Receives one line per level end (level, board, result, time left, pairs, reshuffles).</summary>
    public Action<string>? Report;

    private const float PanelDwell = 2f;
    private const float Retry = 0.1f;

    private float wait = 1f;
    private bool panelShown;
    private Item? pending;
    private int levelsPlayed;
    private int trackedLevel = -1;
    private int tilesAtStart, reshufflesAtStart;

    public int LevelsPlayed => levelsPlayed;

    public static AutoPlayer Enable(float secondsPerPair = DefaultSecondsPerPair, int levels = 0, Action<string>? report = null)
    {
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.SecondsPerPair = secondsPerPair;
        player.LevelsToPlay = levels;
        player.Report = report;
        player.GameObject.DontDestroyOnLoad();
        // Nobody watches the demo's adverts: they close by themselves.
        AdService.Current.Settings.AutoCloseSeconds = 3f;
        return player;
    }

    protected override void Update()
    {
        wait -= Engine.Time.DeltaTime;
        if (wait > 0f) return;
        wait = Retry;

        if (Engine.Scenes.ActiveIndex == TitleScene.Index)
        {
            Engine.Loop.FindAll<MenuManager>().FirstOrDefault()?.tapStart();
            wait = SecondsPerPair;
            return;
        }
        var game = GameController.Instance;
        if (!game.IsAlive()) return;
        bool won = game.winPn.ActiveSelf, lost = game.gameOverPn.ActiveSelf;
        if (won || lost)
        {
            // Leave the panel up long enough to be read.
            if (!panelShown)
            {
                panelShown = true;
                wait = PanelDwell;
                LevelEnded(game, won);
                return;
            }
            panelShown = false;
            trackedLevel = -1;
            if (won) game.tapNextAtWin(); else game.tapReloadFromGameOver();
            wait = SecondsPerPair;
            return;
        }
        if (game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) return;
        if (trackedLevel != game.LEVEL) LevelStarted(game);

        if (pending.IsAlive() && pending.animalType >= 0)
        {
            pending.clickItem();
            pending = null;
            wait = SecondsPerPair * 0.7f;
            return;
        }
        var pair = MatrixManager.Instance?.getHintPair();
        if (pair is null) return;
        var first = game.cellObjectMatrix[pair[0].x, pair[0].y];
        pending = game.cellObjectMatrix[pair[1].x, pair[1].y];
        first?.clickItem();
        wait = SecondsPerPair * 0.3f;
    }

    private void LevelStarted(GameController game)
    {
        trackedLevel = game.LEVEL;
        tilesAtStart = game.sumItemInMap;
        reshufflesAtStart = MatrixManager.Instance?.ReshuffleCount ?? 0;
    }

    private void LevelEnded(GameController game, bool won)
    {
        var lv = game.currentLevelConfig;
        int pairs = Math.Max(0, tilesAtStart - game.sumItemInMap) / 2;
        int reshuffles = (MatrixManager.Instance?.ReshuffleCount ?? 0) - reshufflesAtStart;
        Report?.Invoke(string.Format(CultureInfo.InvariantCulture,
            "level {0,3}  board {1,2}x{2,-2} {3,2} animals  mode {4}  {5,-4}  time left {6,5:0.0} s of {7,5:0}  pairs {8,3}  reshuffles {9}",
            game.LEVEL, lv.row, lv.col, lv.maxItem, (int)game.swapMode, won ? "win" : "lost",
            game.timeLeft, game.TIME, pairs, reshuffles));
        if (LevelsToPlay > 0 && ++levelsPlayed >= LevelsToPlay) Engine.App.Quit();
    }
}
