using Platform;

namespace Critterbolt;

/// <summary>
/// The demo of --autoplay: it plays by itself through the handlers a player's taps reach,
/// at a relaxed pace: Start on the title, then the hinted pair, then the panels' buttons.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Seconds between two actions.</summary>
    public float pace = 0.9f;

    private const float PanelDwell = 2f;

    private float wait = 1f;
    private bool panelShown;
    private Item? pending;

    public static void Enable()
    {
        new SceneObject("AutoPlayer").AddComponent<AutoPlayer>().GameObject.DontDestroyOnLoad();
        // Nobody watches the demo's adverts: they close by themselves.
        Engine.Ads.Settings.AutoCloseSeconds = 3f;
    }

    protected override void Update()
    {
        wait -= Engine.Time.DeltaTime;
        if (wait > 0f) return;
        wait = pace;

        if (Engine.Scenes.ActiveIndex == TitleScene.Index)
        {
            Engine.Loop.FindAll<MenuManager>().FirstOrDefault()?.tapStart();
            return;
        }
        var game = GameController.Instance;
        if (!game.IsAlive()) return;
        bool won = game.winPn.ActiveSelf, lost = game.gameOverPn.ActiveSelf;
        if (won || lost)
        {
            // Leave the panel up long enough to be read.
            if (!panelShown) { panelShown = true; wait = PanelDwell; return; }
            panelShown = false;
            if (won) game.tapNextAtWin(); else game.tapReloadFromGameOver();
            return;
        }
        if (game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) return;

        if (pending.IsAlive() && pending.animalType >= 0)
        {
            pending.clickItem();
            pending = null;
            return;
        }
        var pair = MatrixManager.Instance?.getHintPair();
        if (pair is null) return;
        var first = game.cellObjectMatrix[pair[0].x, pair[0].y];
        pending = game.cellObjectMatrix[pair[1].x, pair[1].y];
        first?.clickItem();
        wait = pace * 0.4f;
    }
}
