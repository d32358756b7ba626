using System.Diagnostics.CodeAnalysis;
using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>
/// The controller of the game scene: the running level, the game state, the tile views,
/// the selection, the timer and the panels. One live instance; leaving for the title menu
/// destroys it so each visit starts fresh.
/// </summary>
public sealed partial class GameController : Component
{
    public enum STATE_GAME
    {
        GAME_GETSTART = 0,
        GAME_PLAYING = 1,
        GAME_OVER = 2,
        GAME_SETTING = 3,
        GAME_PULLING_ITEM = 4,
        GAME_WIN = 5,
    }

    public enum SWAP_GAME_MODE
    {
        SWAP_NONE = 0,
        SWAP_UP = 1,
        SWAP_DOWN = 2,
        SWAP_LEFT = 3,
        SWAP_RIGHT = 4,
        SWAP_LEFT_RIGHT = 5,
        SWAP_UP_DOWN = 6,
        SWAP_4_DIRECTION = 7,
    }

    [SuppressMessage("Usage", "CA2211", Justification = "Each manager is reached through its own static Instance, which it claims when created.")]
    public static GameController? Instance;

    public static readonly string KEY_HINT = "HINTn1";
    public static readonly string KEY_SWAP = "SWAP1n";
    public static readonly string KEY_BONUS_TIME = "BONUSTIME1n";
    public static readonly string CLASSIC_KEY_TIMELEFT = "TIMELEeFT_CLfA1SSIC_N111";
    public static readonly string CLASSIC_KEY_SWAPMODE = "SWAPMODE_CLAfS121I_N111";
    public static readonly string CLASSIC_KEY_LV = "LV_CLASS112C_N111";
    public static readonly string CLASSIC_KEY_ITEM_MATRIX = "MRIfX_221S1S_N111";
    public static readonly string KEY_FIRST_TIME = "FIRT1SN";

    /// <summary>The largest level number; winning it plays it again. Far beyond any player,
    /// it keeps the number and its label in range.</summary>
    public const int MaxLevel = 99999;

    public bool playPullingSound;
    public SWAP_GAME_MODE swapMode = SWAP_GAME_MODE.SWAP_NONE;
    public STATE_GAME curentStateGame = STATE_GAME.GAME_GETSTART;
    public Template<Item>? itemPrefab;
    public Template? thunderCellPrefab;
    public Template<DestroyEff>? destroyPrefab;
    public Template? coinPrefab;
    public SceneObject playGround = null!;
    public SceneObject getStartPn = null!;
    public SceneObject settingPn = null!;
    public SceneObject gameOverPn = null!;
    public SceneObject timeOutPn = null!;
    public SceneObject winPn = null!;
    public SceneObject wathAdsPN = null!;
    public Image imgReward = null!;
    public Canvas mainCanvas = null!;
    public Item? firstItem;
    public Item? secoundItem;
    public int sumItemInMap;
    public Item?[,] cellObjectMatrix = new Item?[0, 0];
    public float timeLeft;
    public Text txtLevel = null!;
    public float TIME = 800f;
    public int LEVEL = 1;
    public Level currentLevelConfig;
    public Slider sliderSur = null!;
    public Button btMusic = null!;
    public Sprite? musicOn;
    public Sprite? musicOff;
    public Sprite?[] spriteSliderList = new Sprite?[3];
    private int countFirstTime;
    public float yStartSave;
    private int SIZE = 172;
    public int currentSliderIndex = -1;
    private bool specialAppearUpdate;
    public float counterTimeAppear;
    private BottomButton.BUTTON_TYPE rewardType = BottomButton.BUTTON_TYPE.BT_TIME;

    /// <summary>Boosters spent on the board being played; a record keeps the count of its run.</summary>
    public int BoostersUsed;

    /// <summary>The win panel's time left, record and "New best!" badge.</summary>
    public Text TxtWinTime = null!;
    public Text TxtWinBest = null!;
    public SceneObject NewBestMark = null!;

    /// <summary>The win panel's stars: those the win earned lit.</summary>
    public StarRow WinStars = null!;

    /// <summary>What the last win did to its level's record (tests and tools read it).</summary>
    public PlayerRecords.Win? LastWin { get; private set; }

    // A removal that ended while a panel was open: its compaction moved tiles whose views
    // glide once the panel closes, and its check for a win or a stuck board runs then.
    internal bool SlidUnderPanel;
    private bool checkUnderPanel;

    // The window went away while the board was entering or settling.
    private bool pauseWhenPlayable;

    /// <summary>First-launch hints still to give (tests and tools read it).</summary>
    public int CountFirstTime => countFirstTime;

    /// <summary>Whether the gliding entrance is settling.</summary>
    public bool SpecialAppearUpdate => specialAppearUpdate;

    public BottomButton.BUTTON_TYPE RewardType => rewardType;

    protected override void Awake() => SingleInstance.Claim(ref Instance, this);

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);

    /// <summary>Start-up of the game scene.</summary>
    protected override void Start()
    {
        // A copy that removed itself on creation is still there for this frame; it must not set
        // up a level over the running one.
        if (!ReferenceEquals(Instance, this)) return;
        LEVEL = ReadLevelNumber();
        getLevelDataAndSetupView();
        bool restored = loadGame();
        bool cleared = restored && IsCleared(MatrixManager.Instance!.matrixAnimal!);
        if (restored)
        {
            var board = MatrixManager.Instance!;
            // A board saved cleared was won, but the game may have stopped before its record was
            // written (during the last pair's removal): the win is recorded before the level is
            // passed, once.
            if (cleared) PlayerRecords.RecordWinFoundAtStart(LEVEL, timeLeft, TIME);
            // A board saved just after a removal that left no move would hold the player
            // stuck; it is reshuffled as a removal's own check would have done.
            if (!board.getTotalResults()) board.reGenerateMapWithValidSolution();
            // No tile is counted yet, so this step could only report the time as up without
            // ending the level; a level restored with its time up ends once, when play starts.
            if (timeLeft > Engine.Time.DeltaTime) updateTime();
            else updateSlider();
        }
        else
        {
            MatrixManager.Instance!.genAValidMatrix();
            countFirstTime = Engine.Prefs.GetInt(KEY_FIRST_TIME, 1) == 1 && LEVEL == 1 ? 2 : 0;
        }
        // A resumed board still counts the boosters spent on it before the restart.
        BoostersUsed = restored ? PlayerRecords.RunBoosters(LEVEL) : 0;
        // The board is its level's run in play from now on, a resumed one too (a lost records
        // file may have forgotten it); a cleared board's run ended with its win.
        if (!cleared) PlayerRecords.SetRunBoosters(LEVEL, BoostersUsed);
        Engine.Prefs.SetInt(KEY_FIRST_TIME, 0);
        initCellItem();
        // A freshly dealt board is kept at once, like every new board, so a crash before the
        // first pause brings back this board and the first-launch flag stays spent.
        if (!restored) saveGame();
        if (sumItemInMap <= 0) nextLevel();
        Engine.Time.TargetFrameRate = 60;
        Engine.Time.SleepTimeout = GameTime.NeverSleep;
        SoundManager.Instance?.playSoundGetStart();
        SoundManager.Instance?.playBackGroundSound();
        ShowMusicPicture();
    }

    /// <summary>Level set-up for <see cref="LEVEL"/>.</summary>
    public void getCurrentLevelConfig()
    {
        var table = LevelConfig.Instance!.listLV;
        int n = table.Length;
        if (LEVEL > n)
        {
            currentLevelConfig = table[n - 1];
            swapMode = (SWAP_GAME_MODE)Engine.Random.Range(0, 8);
        }
        else
        {
            currentLevelConfig = table[LEVEL - 1];
            swapMode = currentLevelConfig.swapModeLv;
        }
        var board = MatrixManager.Instance!;
        board.SUM_COL = currentLevelConfig.col;
        board.MAX_ITEM = currentLevelConfig.maxItem;
        board.SUM_ROW = currentLevelConfig.row;
        TIME = currentLevelConfig.time + 100f;
        timeLeft = TIME;
        txtLevel.Value = "LV: " + LEVEL;
        updateTime();
    }

    /// <summary>A fresh board for the current level.</summary>
    public void startNewGAme()
    {
        countFirstTime = 0;
        BoostersUsed = 0;
        getLevelDataAndSetupView();
        MatrixManager.Instance!.genAValidMatrix();
        initCellItem();
        saveGame();
        PlayerRecords.SetRunBoosters(LEVEL, 0);
        updateSlider();
    }

    public void nextLevel()
    {
        getStartPn.SetActive(true);
        getStartPn.GetComponent<GetStart>()?.resetView();
        LEVEL = Math.Min(LEVEL + 1, MaxLevel);
        startNewGAme();
    }

    private static bool IsCleared(int[,] grid)
    {
        foreach (int v in grid)
            if (v >= 0) return false;
        return true;
    }

    private void ShowMusicPicture()
    {
        var img = btMusic.GetComponent<Image>();
        if (img is not null) img.Sprite = SoundManager.Instance?.isEnableSound != false ? musicOn : musicOff;
    }
}
