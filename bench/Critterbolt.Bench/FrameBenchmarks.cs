using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Backends.Headless;

namespace Critterbolt.Bench;

/// <summary>
/// One frame of the game scene on a full 10 × 8 board, game work only (no drawing): while the
/// level is played (timer and time bar), and while all 80 tiles slide to their cells (the
/// settle pass). At 60 fps a frame has 16.7 ms; the game's share should be a small part of it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private const float Step = 1f / 60f;
    private GameController game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(GameController.CLASSIC_KEY_LV, 30);
        prefs.SetInt(GameController.KEY_FIRST_TIME, 0);
        Engine.Reset(new SeededRandom(7), prefs);
        _ = new HeadlessHost(Step) { Renderer = null };
        Engine.Scenes.Register(GameScene.Index, "game", GameScene.Build);
        Engine.Scenes.Load(GameScene.Index);
        game = GameController.Instance!;
        for (int i = 0; i < 600 && game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING; i++)
            Engine.Loop.RunFrame(Step, InputSnapshot.Empty);
        if (game.sumItemInMap != 80) throw new InvalidOperationException($"{game.sumItemInMap} tiles, not 80");
        // A level that outlasts any run.
        game.TIME = game.timeLeft = 1e9f;
    }

    [Benchmark]
    public void PlayingFrame()
    {
        game.curentStateGame = GameController.STATE_GAME.GAME_PLAYING;
        Engine.Loop.RunFrame(Step, InputSnapshot.Empty);
    }

    [Benchmark]
    public void SettlingFrame()
    {
        // Every tile one cell above its place, as after a compaction that moved them all.
        foreach (var item in game.cellObjectMatrix)
            if (item is not null) item.Transform.LocalPosition += new Vector2(0f, 168f);
        game.curentStateGame = GameController.STATE_GAME.GAME_PULLING_ITEM;
        game.playPullingSound = true;
        Engine.Loop.RunFrame(Step, InputSnapshot.Empty);
    }
}
