using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Bench;

/// <summary>
/// One whole frame of the game scene on a full 10 × 8 board, as the host runs it: input read
/// (a click on an empty spot and a key that does nothing), the frame-thread queue, taps, Update,
/// sequences, destroys, and the draw walk into the recording renderer. While the level is played
/// (timer and time bar), and while all 80 tiles slide to their cells (the settle pass). At 60 fps
/// a frame has 16.7 ms; the game's share should be a small part of it, and it allocates nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private const float Step = 1f / 60f;
    private static readonly Key[] IdleKey = { Key.F2 };
    // Above the board and below the bar: nothing there takes a click.
    private static readonly Vector2 EmptySpot = new(0f, 760f);
    private HeadlessHost host = null!;
    private GameController game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(GameController.CLASSIC_KEY_LV, 30);
        prefs.SetInt(GameController.KEY_FIRST_TIME, 0);
        Engine.Reset(new SeededRandom(7), prefs);
        Log.ToStderr = false;
        host = new HeadlessHost(Step);
        Engine.Scenes.Register(GameScene.Index, "game", GameScene.Build);
        Engine.Scenes.Load(GameScene.Index);
        game = GameController.Instance!;
        for (int i = 0; i < 600 && game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING; i++) host.Step();
        if (game.sumItemInMap != 80) throw new InvalidOperationException($"{game.sumItemInMap} tiles, not 80");
        if (Engine.Loop.HitTest(EmptySpot) is { } hit) throw new InvalidOperationException($"the empty spot hits {hit.Name}");
        // A level that outlasts any run.
        game.TIME = game.timeLeft = 1e9f;
    }

    [Benchmark]
    public void PlayingFrame()
    {
        game.curentStateGame = GameController.STATE_GAME.GAME_PLAYING;
        Frame();
    }

    /// <summary>The playing frame with a gamepad plugged in, its D-pad held and its stick
    /// pushed: every slot read, the repeat ticking, the board cursor shown and placed. No click:
    /// a click hides the cursor, and showing it again is a change of the scene, not a frame's
    /// routine.</summary>
    [Benchmark]
    public void PlayingFrameWithPad()
    {
        game.curentStateGame = GameController.STATE_GAME.GAME_PLAYING;
        var pads = host.Pads;
        if (!pads.IsConnected(0))
        {
            pads.Connect(0);
            pads.Hold(0, PadButton.DPadRight);
            pads.Stick(0, new Vector2(0f, 0.9f));
        }
        Frame(click: false);
    }

    [Benchmark]
    public void SettlingFrame()
    {
        // Every tile one cell above its place, as after a compaction that moved them all.
        var views = game.cellObjectMatrix;
        for (int r = 0; r < views.GetLength(0); r++)
            for (int c = 0; c < views.GetLength(1); c++)
                if (views[r, c] is { } item) item.Transform.LocalPosition = game.CellCentre(r, c) + new Vector2(0f, BoardGeometry.Pitch);
        game.curentStateGame = GameController.STATE_GAME.GAME_PULLING_ITEM;
        game.playPullingSound = true;
        Frame();
    }

    private void Frame(bool click = true)
    {
        if (click) host.TapAt(EmptySpot);
        host.Press(IdleKey);
        if (!host.Step()) throw new InvalidOperationException("the game quit");
    }
}
