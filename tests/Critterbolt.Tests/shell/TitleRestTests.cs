/*
 * Checks when the idle title stops moving and being drawn, and what wakes it. The constructor
 * loads the title and steps one frame, and xUnit runs it anew for each case, so the quiet time
 * starts from nearly zero. The tests let time pass in frames, 60 to the second, then read the
 * critter's and the Start button's animated offsets, the AtRest flag and the window's count of
 * drawn frames. The waits are built from TitleRest's own constants, so they follow if those
 * change.
 */
using Critterbolt.Tests.Game;
using Critterbolt.Tests.Save;
using Platform.Ads;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Shell;

/// <summary>The title left alone settles and stops being drawn; any input wakes it.</summary>
public sealed class TitleRestTests : IDisposable
{
    private readonly Log.LogCapture log;
    private readonly HeadlessHost host;
    private readonly SceneObject canvas;

    public TitleRestTests()
    {
        Log.ToStderr = false;
        log = Log.Capture();
        Engine.Reset(new SeededRandom(1), PreferenceStore.InMemory());
        GameWorld.ForgetManagers();
        AdService.Current.Settings.LoadLatency = Timeout.InfiniteTimeSpan;
        host = new HeadlessHost(GameWorld.Frame);
        SceneTable.RegisterAll();
        Engine.Scenes.Load(TitleScene.Index);
        host.Step();
        canvas = Engine.Scenes.Active.Roots.Single(r => r.Name == "Canvas");
    }

    public void Dispose() => log.Dispose();

    private Transform Critter => SaveFixture.Find(canvas, "Critter 2").Transform;
    private Transform Start => SaveFixture.Find(canvas, "Start").Transform;

    /// <summary>Frames drawn over the next second.</summary>
    private long DrawnOverASecond()
    {
        long before = host.Window.FramesDrawn;
        host.Step(60);
        return host.Window.FramesDrawn - before;
    }

    /// <summary>
    /// Rounded before the cast, because a product such as 11.9999 would otherwise be cut down to 11
    /// frames.
    /// </summary>
    private void Untouched(float seconds) => host.Step((int)MathF.Round(seconds * 60));

    [Fact]
    public void LeftAloneTheCrittersAndStartSettleAndTheTitleStopsBeingDrawn()
    {
        // Stops a second short of the limit, so the measured second below is the last one before
        // rest is due and must still draw all 60 frames.
        Untouched(TitleRest.RestAfter - 1f);
        Assert.Equal(60, DrawnOverASecond());
        Assert.NotEqual(0f, Critter.AnimOffset.Y);

        // Half a second more than settling takes, after which the poses must be exactly neutral,
        // not merely close.
        Untouched(TitleRest.SettleSeconds + 0.5f);

        Assert.True(canvas.GetComponent<TitleRest>()!.AtRest);
        Assert.Equal(System.Numerics.Vector2.Zero, Critter.AnimOffset);
        Assert.Equal(0f, Critter.AnimRotation);
        Assert.Equal(System.Numerics.Vector2.One, Start.AnimScale);
        // At most the window's periodic redraw.
        Assert.InRange(DrawnOverASecond(), 0, 1);
    }

    [Fact]
    public void SettlingEasesOutRatherThanJumpingToRest()
    {
        Untouched(TitleRest.RestAfter);
        var steps = new List<float>();
        float last = Critter.AnimOffset.Y;
        for (int i = 0; i < TitleRest.SettleSeconds * 60; i++)
        {
            host.Step();
            // The change since the frame before. A critter snapped to rest from 5 units up would
            // give one step of 5 and break the limit below.
            steps.Add(MathF.Abs(Critter.AnimOffset.Y - last));
            last = Critter.AnimOffset.Y;
        }
        // The bob moves at most 14 * 2π / 2.4 s ≈ 37 units a second: under a unit a frame.
        Assert.All(steps, s => Assert.True(s < 1f, $"a step of {s} units"));
        Assert.Equal(0f, last);
    }

    public static TheoryData<string> Inputs => new() { "click", "key", "pad" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void AnyInputWakesTheTitleAndItSettlesAgainOnlyAfterAnotherQuietSpell(string input)
    {
        Untouched(TitleRest.RestAfter + TitleRest.SettleSeconds + 0.5f);
        Assert.Equal(0f, Critter.AnimOffset.Y);

        switch (input)
        {
            case "click": host.TapAt(new System.Numerics.Vector2(0, -800)); break; // on the meadow, no button
            // Shift and, below, the pad's X start nothing on the title, unlike Enter, Space, A or
            // Start, so the scene stays and the waking alone is seen.
            case "key": host.Press(Key.LeftShift); break;
            default: host.Pads.Connect(0); host.Pads.Tap(0, PadButton.X); break;
        }
        host.Step();
        Untouched(TitleRest.WakeSeconds + 0.2f);

        Assert.Equal(TitleScene.Index, Engine.Scenes.ActiveIndex);
        Assert.NotEqual(0f, Critter.AnimOffset.Y);
        Assert.Equal(60, DrawnOverASecond());

        // The quiet since the input now adds up to WakeSeconds + 0.2, the measured second and
        // RestAfter - 2: that is RestAfter + WakeSeconds - 0.8, too soon to be at rest. The wait
        // after the next check adds the 2 seconds back and the time to settle.
        Untouched(TitleRest.RestAfter - 2f);
        Assert.False(canvas.GetComponent<TitleRest>()!.AtRest);
        Untouched(2f + TitleRest.SettleSeconds);
        Assert.True(canvas.GetComponent<TitleRest>()!.AtRest);
    }
}
