using Platform;

namespace Critterbolt;

/// <summary>The controller of the game scene: the running level, its state and its tile views.</summary>
public class GameController : Component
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

    /// <summary>How the tiles slide after each removed pair.</summary>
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

    public static GameController? Instance;

    public bool playPullingSound;
    public SWAP_GAME_MODE swapMode = SWAP_GAME_MODE.SWAP_NONE;
    public STATE_GAME curentStateGame = STATE_GAME.GAME_GETSTART;
    public int sumItemInMap;

    /// <summary>Tile view of each cell, shaped and indexed like the board grid.</summary>
    public Item?[,] cellObjectMatrix = new Item?[0, 0];

    protected override void Awake()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Runs after every removal once the board has been compacted.</summary>
    public void checkAfterGetPoint()
    {
    }
}
