using Platform.Core;
using Platform.Services;

namespace Critterbolt.Screenshots;

/// <summary>
/// Plays one moment of the game through the handlers a player's taps reach, and says when the
/// frame to keep is on screen. Times are game time, so the moments do not depend on how fast
/// the machine draws.
/// </summary>
public sealed class Director(string name)
{
    public static readonly string[] Moments = { "title", "entrance", "removal-sparks", "removal-star", "removal-feathers", "win", "gameover", "timeout", "advert",
        "contrast", "paused-larger", "win-best", "win-larger", "win-1star", "win-2stars", "board", "ring", "ring-tall" };

    /// <summary>A moment named "landscape-MOMENT" is that moment in a 1280 x 720 window.</summary>
    public const string Landscape = "landscape-";

    public static bool Known(string name) => Moments.Contains(name.StartsWith(Landscape, StringComparison.Ordinal) ? name[Landscape.Length..] : name);

    private readonly string moment = name.StartsWith(Landscape, StringComparison.Ordinal) ? name[Landscape.Length..] : name;

    /// <summary>The window's size for the moment.</summary>
    public (int Width, int Height) Window => name.StartsWith(Landscape, StringComparison.Ordinal) ? (1280, 720) : (540, 960);

    public bool Ready { get; private set; }

    /// <summary>Boards whose pairs make a clear picture; SCREENSHOT_SEED tries another.</summary>
    public int Seed => int.TryParse(Environment.GetEnvironmentVariable("SCREENSHOT_SEED"), out var s) ? s
        : moment switch { "entrance" => 4, "removal-sparks" => 7, _ => 3 };

    public int FirstScene => moment == "title" ? TitleScene.Index : GameScene.Index;

    public PreferenceStore Prefs()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(GameController.KEY_FIRST_TIME, 0);
        prefs.SetInt(GameController.CLASSIC_KEY_LV, moment switch
        {
            "entrance" => 30,
            "win" or "win-best" or "win-larger" or "win-1star" or "win-2stars" => 1,
            "contrast" or "paused-larger" => 30,
            "board" or "ring-tall" => 19,
            "ring" => 1,
            "gameover" => 12,
            _ => 8,
        });
        return prefs;
    }

    /// <summary>The player's settings and records the moment needs, in memory only.</summary>
    public void Setup()
    {
        var settings = PreferenceStore.InMemory();
        if (moment is "win-larger")
        {
            settings.SetInt(PlayerSettings.ReducedMotionKey, 1);
            settings.SetInt(PlayerSettings.LargerTextKey, 1);
        }
        if (moment is "contrast" or "paused-larger")
        {
            settings.SetInt(PlayerSettings.HighContrastKey, 1);
            settings.SetInt(PlayerSettings.LargerTextKey, 1);
        }
        PlayerSettings.Use(settings);
        var records = PreferenceStore.InMemory();
        PlayerRecords.Use(records);
        // An old record for the level about to be won, low enough to be beaten; and a few more
        // levels won, for the title's count.
        if (moment is "win-best" or "win-larger" or "title")
            for (int level = 1; level <= 7; level++) PlayerRecords.RecordWin(level, 40f + level, 2, level % 3 + 1);
    }

    public void Attach()
    {
        var obj = new SceneObject("Director");
        obj.AddComponent<Runner>().Script = moment switch
        {
            "title" => title(),
            "entrance" => entrance(),
            "removal-sparks" => removal(0),
            "removal-star" => removal(1),
            "removal-feathers" => removal(2),
            "win" => win(),
            "timeout" => timeOut(),
            "advert" => advert(),
            "contrast" => contrast(),
            "paused-larger" => pausedLarger(),
            "win-best" or "win-larger" => win(),
            "win-1star" => win(0.1f, 1),
            "win-2stars" => win(0.35f, 0),
            "board" => board(),
            "ring" => ring(),
            "ring-tall" => ring(tallRows: true),
            _ => gameOver(),
        };
        obj.DontDestroyOnLoad();
    }

    private static GameController Game => GameController.Instance!;

    private IEnumerable<float> title()
    {
        yield return 1.5f;
        Ready = true;
    }

    private IEnumerable<float> entrance()
    {
        // The last tiles still flying in as the level's card shrinks away.
        yield return 1.1f;
        Ready = true;
    }

    /// <summary>Two pairs in quick succession: the first one's burst while the second one's
    /// lightning and coins still show.</summary>
    private IEnumerable<float> removal(int burst)
    {
        while (Game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) yield return 0f;
        yield return 0.5f;
        tapHintedPair(burst);
        // Each burst at a moment that shows it well: sparks flying, coins out of the star, feathers drifting.
        yield return burst == 1 ? 0.7f : 0.58f;
        tapHintedPair(burst);
        yield return burst switch { 0 => 0.2f, 1 => 0.35f, _ => 0.3f };
        Ready = true;
    }

    /// <summary>Clears the board pair by pair; with a share of the level's time left (and boosters
    /// spent) given, the clock and the count are set to it first, for a win of fewer stars.</summary>
    private IEnumerable<float> win(float? share = null, int boosters = 0)
    {
        while (Game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) yield return 0f;
        if (share is float s)
        {
            Game.timeLeft = s * Game.TIME;
            Game.BoostersUsed = boosters;
        }
        while (Game.sumItemInMap > 0)
        {
            while (Game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) yield return 0f;
            tapHintedPair(null);
            yield return 0.05f;
        }
        while (!Game.winPn.ActiveSelf) yield return 0f;
        yield return 0.95f;
        Ready = true;
    }

    /// <summary>A 10 x 8 board in play.</summary>
    private IEnumerable<float> board()
    {
        while (Game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) yield return 0f;
        yield return 0.5f;
        Ready = true;
    }

    /// <summary>A pair joined through the ring (level 1, or above or below a 10 x 8 level): on a
    /// full board two of a kind in the top row or the left column (or the bottom row) with others
    /// between meet only round the outside.</summary>
    private IEnumerable<float> ring(bool tallRows = false)
    {
        while (Game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) yield return 0f;
        yield return 0.3f;
        var board = MatrixManager.Instance!;
        var m = board.matrixAnimal!;
        var cells = new List<CellPos>();
        for (int c = 1; c <= board.SUM_COL; c++) cells.Add(new CellPos(1, c));
        if (tallRows)
            for (int c = 1; c <= board.SUM_COL; c++) cells.Add(new CellPos(board.SUM_ROW, c));
        else
            for (int r = 2; r <= board.SUM_ROW; r++) cells.Add(new CellPos(r, 1));
        var pair = (from a in cells
                    from b in cells
                    where (a.x == b.x ? Math.Abs(a.y - b.y) : Math.Abs(a.x - b.x)) > 1 && (a.x == b.x || a.y == b.y && !tallRows)
                          && m[a.x, a.y] == m[b.x, b.y] && m[a.x, a.y] >= 0
                    select (a, b)).FirstOrDefault();
        if (pair.a.x == 0) pair = (new CellPos(1, 1), new CellPos(1, 3));
        Game.cellObjectMatrix[pair.a.x, pair.a.y]?.clickItem();
        Game.cellObjectMatrix[pair.b.x, pair.b.y]?.clickItem();
        yield return 0.15f;
        Ready = true;
    }

    private IEnumerable<float> gameOver()
    {
        while (Game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) yield return 0f;
        Game.timeLeft = 0.05f;
        while (!Game.gameOverPn.ActiveSelf) yield return 0f;
        yield return 2.1f;
        Ready = true;
    }

    private IEnumerable<float> timeOut()
    {
        while (Game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) yield return 0f;
        Game.timeLeft = 0.05f;
        while (!Game.timeOutPn.ActiveSelf) yield return 0f;
        yield return 0.8f;
        Ready = true;
    }

    /// <summary>The board in high contrast with larger text, one tile selected.</summary>
    private IEnumerable<float> contrast()
    {
        while (Game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) yield return 0f;
        yield return 0.3f;
        var pair = MatrixManager.Instance?.getHintPair();
        if (pair is not null) Game.cellObjectMatrix[pair[0].x, pair[0].y]?.clickItem();
        yield return 0.4f;
        Ready = true;
    }

    private IEnumerable<float> pausedLarger()
    {
        while (Game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) yield return 0f;
        Game.tapSetting();
        yield return 0.8f;
        Ready = true;
    }

    private IEnumerable<float> advert()
    {
        while (Game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) yield return 0f;
        Game.wathAdsPN.SetActive(true);
        yield return 1.2f;
        Ready = true;
    }

    private static void tapHintedPair(int? burst)
    {
        var pair = MatrixManager.Instance?.getHintPair();
        if (pair is null) return;
        Game.cellObjectMatrix[pair[0].x, pair[0].y]?.clickItem();
        Game.cellObjectMatrix[pair[1].x, pair[1].y]?.clickItem();
        // The pair draws its burst at random; a picture of a given one picks it.
        if (burst is int b)
            foreach (var eff in Engine.Loop.FindAll<DestroyEff>())
                eff.count = b;
    }

    /// <summary>Runs a script of waits (seconds of game time) one frame at a time.</summary>
    private sealed class Runner : Component
    {
        public IEnumerable<float> Script { get; set; } = Array.Empty<float>();
        private IEnumerator<float>? steps;
        private float wait;

        protected override void Update()
        {
            steps ??= Script.GetEnumerator();
            wait -= Engine.Time.DeltaTime;
            if (wait > 0f) return;
            wait = steps.MoveNext() ? steps.Current : float.PositiveInfinity;
        }
    }
}
