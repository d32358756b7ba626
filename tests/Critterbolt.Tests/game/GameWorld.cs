using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Critterbolt.Tests.Board;
using Platform.Backends.Headless;
using Platform.Ads;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Game;

/// <summary>
/// The game scene on the headless host with a fixed seed and a 60 fps frame step, started the
/// way a player starts it. A board can be handed in as a saved game, which the start-up restores.
/// </summary>
// The managers and the store are global, but the tests read them as the world's state.
[SuppressMessage("Performance", "CA1822", Justification = "world.Game reads like the rest of the world's state.")]
internal sealed class GameWorld
{
    public const float Frame = 1f / 60f;

    private GameWorld(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public GameController Game => GameController.Instance!;
    public MatrixManager Board => MatrixManager.Instance!;
    public SoundManager Sound => SoundManager.Instance!;
    public PreferenceStore Prefs => Engine.Prefs;
    public GameController.STATE_GAME State => Game.curentStateGame;
    public string Text => Boards.Format(Board.matrixAnimal);

    /// <summary>A one-level table for a board of this size.</summary>
    public static Level[] OneLevel(int rows, int cols, int types, float time = 100f,
                                   GameController.SWAP_GAME_MODE mode = GameController.SWAP_GAME_MODE.SWAP_NONE) =>
        new[] { new Level { row = rows, col = cols, maxItem = types, time = time, swapModeLv = mode } };

    /// <summary>Starts the game scene; runs its first frame (the start-up). Adverts stay loading
    /// for ever unless <paramref name="adverts"/> sets the layer up otherwise.</summary>
    public static GameWorld Start(int seed = 1, Level[]? levels = null, PreferenceStore? store = null, IRandom? random = null,
                                  Action<AdSettings>? adverts = null, IAudioDevice? audio = null,
                                  PreferenceStore? settings = null, PreferenceStore? records = null)
    {
        Engine.Reset(random: random ?? new SeededRandom(seed), prefs: store ?? PreferenceStore.InMemory(), audio: audio);
        ForgetManagers();
        if (settings is not null) PlayerSettings.Use(settings);
        if (records is not null) PlayerRecords.Use(records);
        AdService.Current.Settings.LoadLatency = Timeout.InfiniteTimeSpan;
        var host = new HeadlessHost(Frame) { Renderer = null };
        if (levels is not null)
            Engine.Scenes.Build(() => new SceneObject("LevelConfig").AddComponent<LevelConfig>().listLV = levels);
        Engine.Scenes.Register(0, "title", () => { });
        Engine.Scenes.Register(GameScene.Index, "game", GameScene.Build);
        Engine.Scenes.Load(GameScene.Index);
        // After the game has set the layer up, before any advert loads: a test has the last word.
        adverts?.Invoke(AdService.Current.Settings);
        var world = new GameWorld(host);
        host.Step();
        return world;
    }

    /// <summary>Starts on a saved board written as rows ("AB/BA"), time and mode as given.</summary>
    public static GameWorld WithBoard(string rows, GameController.SWAP_GAME_MODE mode = GameController.SWAP_GAME_MODE.SWAP_NONE,
                                      float time = 100f, int seed = 1, int? types = null, int level = 1,
                                      Action<AdSettings>? adverts = null, PreferenceStore? settings = null,
                                      PreferenceStore? records = null)
    {
        var grid = Boards.Parse(rows);
        int maxType = 0;
        foreach (int v in grid) maxType = Math.Max(maxType, v + 1);
        var store = PreferenceStore.InMemory();
        store.SetInt(GameController.CLASSIC_KEY_LV, level);
        store.SetInt(GameController.CLASSIC_KEY_SWAPMODE, (int)mode);
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, IntArrayPrefs.Encode(Flatten(grid)));
        store.SetInt(GameController.KEY_FIRST_TIME, 0);
        var table = OneLevel(grid.GetLength(0) - 2, grid.GetLength(1) - 2, types ?? Math.Max(1, maxType), time, mode);
        return Start(seed, table, store, adverts: adverts, settings: settings, records: records);
    }

    public static int[] Flatten(int[,] grid)
    {
        var flat = new int[grid.Length];
        int k = 0;
        foreach (int v in grid) flat[k++] = v;
        return flat;
    }

    public static void ForgetManagers()
    {
        // A fresh world leaves the last test's managers registered; forget them.
        GameController.Instance = null;
        MatrixManager.Instance = null;
        LevelConfig.Instance = null;
        AllSpriteData.Instance = null;
        SoundManager.Instance = null;
        AdmobManager.Instance = null;
        // Records and the player's settings start empty and off, unless a test sets them.
        PlayerRecords.Use(PreferenceStore.InMemory());
        PlayerSettings.Use(PreferenceStore.InMemory());
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.Advance(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f) => Host.RunUntil(condition, maxSeconds);

    /// <summary>Runs until the entrance has ended and the board can be played.</summary>
    public void WaitForPlay()
    {
        if (!RunUntil(() => State == GameController.STATE_GAME.GAME_PLAYING, 5f))
            throw new InvalidOperationException($"the board never became playable (state {State})");
    }

    public Item View(int r, int c) => Game.cellObjectMatrix[r, c] ?? throw new InvalidOperationException($"no view at {r},{c}");

    /// <summary>A player's tap on the tile view of a cell, delivered in the next frame.</summary>
    public void Tap(int r, int c)
    {
        Host.Tap(View(r, c).GameObject);
        Host.Step();
    }

    public void Tap(SceneObject obj)
    {
        Host.Tap(obj);
        Host.Step();
    }

    /// <summary>The board grid and the view grid agree: a tile exactly where a view is, with its
    /// type and cell. Null when they do; otherwise what is wrong.</summary>
    public string? GridsDisagree()
    {
        var grid = Board.matrixAnimal;
        var views = Game.cellObjectMatrix;
        if (grid.GetLength(0) != views.GetLength(0) || grid.GetLength(1) != views.GetLength(1))
            return $"grid {grid.GetLength(0)}x{grid.GetLength(1)} but views {views.GetLength(0)}x{views.GetLength(1)}";
        for (int r = 0; r < grid.GetLength(0); r++)
            for (int c = 0; c < grid.GetLength(1); c++)
            {
                var v = views[r, c];
                bool alive = v.IsAlive();
                if (grid[r, c] >= 0 != alive) return $"cell {r},{c} holds {grid[r, c]} but has {(alive ? "a view" : "no view")}";
                if (!alive) continue;
                if (v!.animalType != grid[r, c]) return $"view at {r},{c} shows type {v.animalType}, cell holds {grid[r, c]}";
                if (v.posItem != new CellPos(r, c)) return $"view at {r},{c} thinks it is at {v.posItem.x},{v.posItem.y}";
            }
        return null;
    }

    public Vector2 CellCentre(int r, int c) => Game.CellCentre(r, c);

    /// <summary>Player settings with reduced motion, high contrast and larger text as given.</summary>
    public static PreferenceStore Settings(bool reducedMotion = false, bool highContrast = false, bool largerText = false)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(PlayerSettings.ReducedMotionKey, reducedMotion ? 1 : 0);
        store.SetInt(PlayerSettings.HighContrastKey, highContrast ? 1 : 0);
        store.SetInt(PlayerSettings.LargerTextKey, largerText ? 1 : 0);
        return store;
    }
}
