using System.Numerics;
using Platform.Ads;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt.Tests.Game;

/// <summary>A level where nothing moves but the clock is drawn each time the time bar's fill
/// moves by a window pixel (and the seconds' label, in high contrast, changes), not every frame.</summary>
public class StillLevelDrawTests
{
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(540, 960, true)]
    public void TenSecondsOfAStillLevelAreDrawnAboutOnceForEachPixelTheTimeBarMoves(int width, int height, bool highContrast)
    {
        var host = PlayingLevelOne(width, height, highContrast);
        var fill = GameController.Instance!.sliderSur.FillImage!;
        float fillBefore = fill.FillAmount;
        long drawnBefore = host.Window.FramesDrawn;

        host.Step(600);

        long drawn = host.Window.FramesDrawn - drawnBefore;
        float pixelSteps = (fillBefore - fill.FillAmount) * LengthInPixels(fill);
        Assert.True(pixelSteps > 30, $"the time bar moved {pixelSteps:0.#} px in 10 s");
        // One frame for each pixel the fill's edge crosses, and up to one for each second the
        // label turns over; the window's 2 s redraw has nothing to add while those come.
        int labelTurns = highContrast ? 10 : 0;
        Assert.InRange(drawn, MathF.Floor(pixelSteps) - 1, MathF.Ceiling(pixelSteps) + labelTurns + 1);
    }

    private static HeadlessHost PlayingLevelOne(int width, int height, bool highContrast)
    {
        Log.ToStderr = false;
        using var log = Log.Capture();
        // Not the first launch, whose level 1 shows a move with a pulse.
        var store = PreferenceStore.InMemory();
        store.SetInt(GameController.KEY_FIRST_TIME, 0);
        Engine.Reset(new SeededRandom(1), store);
        GameWorld.ForgetManagers();
        PlayerSettings.Use(GameWorld.Settings(highContrast: highContrast));
        AdService.Current.Settings.LoadLatency = Timeout.InfiniteTimeSpan;
        var host = new HeadlessHost(GameWorld.Frame, width, height);
        SceneTable.RegisterAll();
        Engine.Scenes.Load(TitleScene.Index);
        host.Step();
        host.Tap(Engine.Loop.FindAll<Button>().Single(b => b.GameObject.Name == "Start").GameObject);
        Assert.True(host.RunUntil(() => log.Lines.Contains("board settled"), 10f), "the board never settled");
        host.Advance(1f);
        Assert.Equal(GameController.STATE_GAME.GAME_PLAYING, GameController.Instance!.curentStateGame);
        return host;
    }

    /// <summary>The whole bar's length on screen.</summary>
    private static float LengthInPixels(Image fill)
    {
        var t = fill.Transform;
        var along = Vector2.TransformNormal(new Vector2(t.Size.X, 0), t.WorldMatrix(withAnimation: true));
        return along.Length() * Engine.Screen.Scale;
    }
}
