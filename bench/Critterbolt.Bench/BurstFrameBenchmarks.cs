using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Backends.Headless;
using Platform.Skeletal;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Bench;

/// <summary>
/// One frame of the game scene on a full 10 × 8 board with six removal bursts playing at once
/// (each of the three twice, looping so they play for the whole run), beside the same frame
/// without bursts. The skeletons are posed in the frame; the drawn variant also hands their
/// pieces to a renderer that keeps nothing, so the cost of drawing them is counted without a
/// backend's. Goal: no bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BurstFrameBenchmarks
{
    private const float Step = 1f / 60f;
    private GameController game = null!;
    private readonly List<SkeletonGraphic> bursts = new();
    private readonly DiscardingRenderer renderer = new();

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
        game.TIME = game.timeLeft = 1e9f;
    }

    /// <summary>Six bursts on six tiles, placed as a removal places them.</summary>
    private void AddBursts()
    {
        var data = Animations.Skeleton("burst") ?? throw new InvalidOperationException("burst.json did not load");
        string[] names = { "sparkRing", "starCoins", "featherPuff" };
        for (int i = 0; i < 6; i++)
        {
            var obj = new SceneObject("Burst", game.playGround);
            obj.Transform.LocalPosition = game.CellCentre(2 + i, 1 + i);
            obj.Transform.LocalScale = new Vector2(0.8f, 0.8f);
            var graphic = obj.AddComponent<SkeletonGraphic>();
            graphic.Data = data;
            var animation = data.FindAnimation(names[i % 3])!;
            graphic.AnimationState!.SetAnimation(0, animation, loop: true)!.Time = animation.Duration * i / 6f;
            bursts.Add(graphic);
        }
        // Their Start runs in the first frame; the measured frames are all alike.
        for (int i = 0; i < 3; i++) Engine.Loop.RunFrame(Step, InputSnapshot.Empty);
    }

    [GlobalSetup(Targets = new[] { nameof(FrameWithSixBursts), nameof(FrameWithSixBurstsDrawn) })]
    public void SetupBursts()
    {
        Setup();
        AddBursts();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutBursts()
    {
        game.curentStateGame = GameController.STATE_GAME.GAME_PLAYING;
        Engine.Loop.RunFrame(Step, InputSnapshot.Empty);
    }

    [Benchmark]
    public void FrameWithSixBursts()
    {
        game.curentStateGame = GameController.STATE_GAME.GAME_PLAYING;
        Engine.Loop.RunFrame(Step, InputSnapshot.Empty);
    }

    [Benchmark]
    public int FrameWithSixBurstsDrawn()
    {
        game.curentStateGame = GameController.STATE_GAME.GAME_PLAYING;
        Engine.Loop.RunFrame(Step, InputSnapshot.Empty);
        renderer.Sprites = 0;
        for (int i = 0; i < bursts.Count; i++)
        {
            var g = bursts[i];
            g.Draw(renderer, g.Transform.WorldMatrix(withAnimation: true), 1f);
        }
        return renderer.Sprites;
    }

    private sealed class DiscardingRenderer : IRenderer
    {
        public int Sprites;

        public void DrawSprite(Sprite? sprite, Matrix3x2 world, Vector2 size, Vector2 pivot, Color tint, float fill, SceneObject owner) =>
            Sprites++;

        public void DrawText(FontAsset? font, string text, float fontSize, Matrix3x2 world, Vector2 size, Vector2 pivot,
                             Color color, TextAlign align, SceneObject owner)
        { }
    }
}
