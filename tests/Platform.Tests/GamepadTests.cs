/*
 * Feeds simulated pads through the host and checks what the shared input snapshot reports for
 * buttons, sticks and connections. Pad state is set first and a frame is stepped after it, because
 * the snapshot takes its reading in the step. A press is the change from up to down on one pad,
 * and the pads are merged after that; a stick counts once it leaves the dead zone. The first test
 * works on a bare snapshot without frames, and the last one steps HeldRepeat directly with a fixed
 * frame time.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Tests;

/// <summary>Gamepads through the input snapshot: every slot read each frame, presses as edges
/// per pad, sticks with a dead zone; and the repeat of a held direction.</summary>
public class GamepadTests : EngineTest
{
    /// <summary>
    /// None is left out because it stands for no button and must not read as pressed.
    /// </summary>
    private static readonly PadButton[] AllButtons = Enum.GetValues<PadButton>().Where(b => b != PadButton.None).ToArray();

    private static InputSnapshot Input => Engine.Input;

    [Fact]
    public void EachPadButtonIsItsOwnBitApartFromTheKeys()
    {
        var input = new InputSnapshot();
        foreach (var button in AllButtons)
        {
            // Clearing before each step keeps the press of one button out of the checks of the
            // next, and the press apart from the hold.
            input.Clear();
            input.Press(button);
            Assert.All(AllButtons, b => Assert.Equal(b == button, input.WasPressed(b)));
            Assert.All(AllButtons, b => Assert.False(input.IsDown(b)));
            Assert.All(Enum.GetValues<Key>(), k => Assert.False(input.WasPressed(k) || input.IsDown(k)));
            input.Clear();
            input.Hold(button);
            Assert.All(AllButtons, b => Assert.Equal(b == button, input.IsDown(b)));
        }
        // None and a value outside the enum must be ignored, not wrapped round onto some other
        // button.
        input.Press(PadButton.None);
        input.Press((PadButton)40);
        Assert.False(input.WasPressed(PadButton.None) || input.WasPressed((PadButton)40));
    }

    [Fact]
    public void NoPadMeansNoButtonsAndAStickAtRest()
    {
        Host.Step();
        Assert.Equal(0, Input.PadCount);
        Assert.Equal(Vector2.Zero, Input.LeftStick);
        Assert.All(AllButtons, b => Assert.False(Input.IsDown(b) || Input.WasPressed(b)));
    }

    [Fact]
    public void AHeldButtonPressesOnItsFirstFrameOnlyAndIsDownUntilReleased()
    {
        Host.Pads.Connect(0);
        Host.Pads.Hold(0, PadButton.A);
        Host.Step();
        Assert.True(Input.WasPressed(PadButton.A) && Input.IsDown(PadButton.A));
        // Five more frames of the same hold: the button stays down but gives no further press.
        for (int i = 0; i < 5; i++)
        {
            Host.Step();
            Assert.False(Input.WasPressed(PadButton.A));
            Assert.True(Input.IsDown(PadButton.A));
        }
        Host.Pads.Release(0, PadButton.A);
        Host.Step();
        Assert.False(Input.IsDown(PadButton.A) || Input.WasPressed(PadButton.A));
        // A press after a release is a new edge, so it counts again.
        Host.Pads.Hold(0, PadButton.A);
        Host.Step();
        Assert.True(Input.WasPressed(PadButton.A));
    }

    [Fact]
    public void APadPluggedInMidGameCountsFromItsFirstFrameInAnySlotAndLeavingLetsGo()
    {
        Host.Pads.Connect(0, "First");
        Host.Step(10);
        Host.Pads.Connect(3, "Late Pad");
        // The button is already held when the pad is first read. It must count as a press, since
        // that slot had nothing down the frame before.
        Host.Pads.Hold(3, PadButton.Start);
        Host.Step();
        Assert.Equal(2, Input.PadCount);
        Assert.True(Input.WasPressed(PadButton.Start));
        Assert.Contains("gamepad 3 connected: Late Pad", LogLines.Lines);

        // Unplugged with the button held: nothing stays down, and the next pad there starts fresh.
        Host.Pads.Disconnect(3);
        Host.Step();
        Assert.Equal(1, Input.PadCount);
        Assert.False(Input.IsDown(PadButton.Start));
        Assert.Single(LogLines.Lines, "gamepad 3 disconnected");
        Host.Pads.Connect(3, "Late Pad");
        Host.Pads.Hold(3, PadButton.Start);
        Host.Step();
        Assert.True(Input.WasPressed(PadButton.Start));
        // The same pad came twice, so its line stands twice; the log follows connections, not pad
        // names.
        Assert.Equal(2, LogLines.Lines.Count(l => l == "gamepad 3 connected: Late Pad"));
    }

    [Fact]
    public void TwoPadsMergeAndOnePadsHoldDoesNotHideTheOthersPress()
    {
        Host.Pads.Connect(0);
        Host.Pads.Connect(1);
        Host.Pads.Hold(0, PadButton.X);
        Host.Step();
        // Pad 0 has held X since the frame before. If the pads were merged before looking for
        // edges, X would already be down and this press would be lost.
        Host.Pads.Hold(1, PadButton.X);
        Host.Step();
        Assert.True(Input.WasPressed(PadButton.X), "the second pad's press is its own");
        // Pad 1 still holds X, so it stays down, and one pad letting go makes no new press.
        Host.Pads.Release(0, PadButton.X);
        Host.Step();
        Assert.True(Input.IsDown(PadButton.X));
        Assert.False(Input.WasPressed(PadButton.X));
    }

    [Fact]
    public void APadAtRestIsNothingHappeningButAHeldButtonOrAPushedStickIs()
    {
        Host.Pads.Connect(0);
        // A push of 0.1 lies inside the dead zone and must not count as activity, so a drifting
        // stick at rest goes unnoticed.
        Host.Pads.Stick(0, new Vector2(0.1f, 0f));
        Host.Step();
        Assert.False(Input.HasAny);
        Host.Pads.Hold(0, PadButton.DPadLeft);
        // The second frame has the hold without its press edge, so HasAny must answer to the held
        // button itself.
        Host.Step(2);
        Assert.True(Input.HasAny);
        Host.Pads.Release(0, PadButton.DPadLeft);
        Host.Pads.Stick(0, new Vector2(0f, -0.7f));
        Host.Step();
        Assert.True(Input.HasAny);
    }

    [Fact]
    public void ATapIsDownForOneFrame()
    {
        Host.Pads.Connect(2);
        Host.Pads.Tap(2, PadButton.B);
        Host.Step();
        Assert.True(Input.WasPressed(PadButton.B) && Input.IsDown(PadButton.B));
        Host.Step();
        Assert.False(Input.WasPressed(PadButton.B) || Input.IsDown(PadButton.B));
    }

    public static TheoryData<float, float, float, float> Sticks => new()
    {
        // pad 0's stick, pad 1's stick -> what the snapshot reads
        { 0.1f, -0.1f, 0f, 0f },          // both inside the dead zone
        { 0.9f, 0f, 0.9f, 0f },            // the one pushed further
        { 0f, 0.3f, 0f, 0.3f },            // just past the dead zone
        { 3f, -0.5f, 1f, 0f },             // a device out of range is clamped
        { float.NaN, 0f, 0f, 0f },         // a broken reading is at rest
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void TheStickReadsTheFurthestPushedPadWithADeadZone(float x0, float y1, float wantX, float wantY)
    {
        Host.Pads.Connect(0);
        Host.Pads.Connect(1);
        // Pad 0 moves along x alone and pad 1 along y alone, so the result tells which pad won.
        // With 3 and -0.5, pad 0 wins and is clamped to (1, 0), and nothing of pad 1 is mixed in.
        Host.Pads.Stick(0, new Vector2(x0, 0f));
        Host.Pads.Stick(1, new Vector2(0f, y1));
        Host.Step();
        Assert.Equal(new Vector2(wantX, wantY), Input.LeftStick);
    }

    /// <summary>
    /// In the first row the press steps at frame 0, four frames of 1/8 s make up the delay at frame
    /// 4, and every second frame after that steps again: 6, 8 and 10.
    /// </summary>
    public static TheoryData<string, string> Repeats => new()
    {
        // per frame of 1/8 s: H held, . up, p pressed without being seen held (a tap inside one
        // frame); then the frames that step. The delay is half a second, the interval a quarter.
        { "HHHHHHHHHHHH", "S...S.S.S.S." },
        { "HHHH.HHHH", "S....S..." },
        { "p.p.", "S.S." },
        { "ppp", "SSS" },
        { "HHHpHHH", "S..SS.." },
        { "....", "...." },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void AHeldDirectionStepsOnceThenRepeatsAfterTheDelay(string held, string steps)
    {
        var repeat = new HeldRepeat { Delay = 0.5f, Interval = 0.25f };
        var got = new System.Text.StringBuilder();
        bool before = false;
        foreach (char c in held)
        {
            bool h = c == 'H';
            // A press is either a tap too short to be seen held or the first held frame after one
            // that was not.
            bool pressed = c == 'p' || (h && !before);
            got.Append(repeat.Step(h, pressed, 0.125f) ? 'S' : '.');
            // A tap leaves this false, so an H right after a p is a new press: "HHHpHHH" steps at
            // frames 0, 3 and 4.
            before = h;
        }
        Assert.Equal(steps, got.ToString());
    }
}
