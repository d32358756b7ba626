/*
 * Checks how many frames the headless window draws against how many the host steps. A test starts
 * from StillScene, which leaves one box at rest, then hands DrawnIn a number of steps and a change
 * to make before each of them, and compares the growth of the window's frame counter. Changes come
 * from scene objects, input and window state. Setup steps matter, since a new object or a lost
 * focus causes a draw of its own that would spoil the next count.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

/// <summary>The host draws a frame only when its picture would differ or the window needs it
/// again; the frame's work runs either way.</summary>
public class IdleDrawTests : EngineTest
{
    private HeadlessWindow Window => Host.Window;

    /// <summary>
    /// Steps once before returning, so the draw that the new box causes is over and a count started
    /// afterwards begins at rest.
    /// </summary>
    private SceneObject StillScene()
    {
        var box = Box("Box", null, 200, 200);
        box.AddComponent<Image>().PlainColor = true;
        Host.Step();
        return box;
    }

    /// <summary>
    /// Subtracts two readings of the window's running counter, so earlier draws do not matter. The
    /// callback runs before the step, which puts its change into the very frame being counted.
    /// </summary>
    private long DrawnIn(int frames, Action? eachFrame = null)
    {
        long before = Window.FramesDrawn;
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            Host.Step();
        }
        return Window.FramesDrawn - before;
    }

    [Fact]
    public void AStillPictureIsNotDrawnAgainButTimeGoesOn()
    {
        StillScene();
        float before = Engine.Time.Time;
        // The quiet second lasts 60 frames and the next 66 hold exactly one draw, so the safety
        // redraw falls somewhere in frames 61 to 126.
        Assert.Equal(0, DrawnIn(60));
        Assert.Equal(1f, Engine.Time.Time - before, 3);
        // A safety redraw comes after a while all the same.
        Assert.Equal(1, DrawnIn(66));
    }

    /// <summary>
    /// Each name needs a case in the switch below; without one nothing changes and the expected
    /// single draw fails.
    /// </summary>
    public static TheoryData<string> Reasons => new() { "moved", "recoloured", "retexted", "click", "key", "focus", "resize", "exposed" };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void AChangeOrAWindowEventIsDrawnInTheSameFrame(string reason)
    {
        var box = StillScene();
        var label = Box("Label", null).AddComponent<Text>();
        label.Value = "a";
        // Gets the new label's own first draw out of the way; the zero count after it proves the
        // scene is at rest before the reason is applied.
        Host.Step(3);
        Assert.Equal(0, DrawnIn(3));
        switch (reason)
        {
            case "moved": box.Transform.LocalPosition = new Vector2(2f, 0); break; // a pixel at this window's scale
            case "recoloured": box.GetComponent<Image>()!.Color = new Color(1, 2, 3); break;
            case "retexted": label.Value = "b"; break;
            case "click": Host.TapAt(new Vector2(900, 900)); break;
            case "key": Host.Press(Key.Space); break;
            case "focus": Window.IsFocused = false; break;
            case "resize": Window.RenderWidth = 600; break;
            case "exposed": Window.Expose(); break;
        }
        Assert.Equal(1, DrawnIn(1));
        // One draw uses the change up: the altered state stays as it is, yet causes no further
        // frames.
        Assert.Equal(0, DrawnIn(3));
    }

    [Fact]
    public void SomethingMovingIsDrawnEveryFrame()
    {
        var box = StillScene();
        // Two pixels a frame at this window's scale.
        box.AddComponent<Animator>().Idle = new AnimationClip("Bob", true, new AnimKey(0f), new AnimKey(1f, OffsetY: 240f), new AnimKey(2f));
        // Gets the animator going before the count. The clip climbs 240 units in its first second,
        // 4 units or 2 pixels a frame, and the 30 counted frames end well before it turns back.
        Host.Step();
        Assert.Equal(30, DrawnIn(30));
    }

    [Fact]
    public void AMoveUnderAPixelIsNotDrawnButOnceItHasCreptAcrossOneItIs()
    {
        // The box's left edge lies on pixel 220's edge; a canvas unit is half a pixel here.
        var box = StillScene();
        Host.Step(3);
        var step = new Vector2(0.6f, 0);   // 0.3 px
        Assert.Equal(0, DrawnIn(1, () => box.Transform.LocalPosition += step));
        Assert.Equal(1, DrawnIn(1, () => box.Transform.LocalPosition += step));   // 0.6 px: across pixel 220's centre

        // Creeping on, each pixel crossed is drawn, and what shows is never a pixel behind.
        long drawn = 0;
        for (int i = 0; i < 60; i++)
        {
            drawn += DrawnIn(1, () => box.Transform.LocalPosition += step);
            // Single also demands that the recorded picture is one call, the box, on drawn and
            // undrawn frames alike.
            float shownX = Host.Renderer!.Calls.Single().Centre.X;
            // The true position less the shown one, in pixels: zero or more means the picture
            // never runs ahead, below one means it never lags by a whole pixel.
            Assert.InRange((box.Transform.LocalPosition.X - shownX) * Engine.Screen.Scale, 0f, 0.999f);
        }
        Assert.InRange(drawn, 17, 19);   // 18 px crossed in 60 frames
    }

    [Fact]
    public void AFrameDrawnForAChangeAloneIsToldWhereAndOneTheWindowNeedsIsNot()
    {
        var box = StillScene();   // pixels 220..320 x 430..530
        var still = Box("Still", null, 100, 100, 0, 600);
        still.AddComponent<Image>().PlainColor = true;
        Host.Step(3);
        Assert.Equal(1, DrawnIn(1, () => box.Transform.LocalPosition += new Vector2(4, 0)));   // 2 px
        // The old place 220..320 and the new one 222..322 join to 220..322, and one pixel is added
        // on each side: 219..323 across and 429..531 down. The still box lies outside it.
        Assert.Equal(new PixelArea(219, 429, 323, 531), Window.LastChanged);

        Window.Expose();
        Assert.Equal(1, DrawnIn(1));
        Assert.Null(Window.LastChanged);
        // A key press and a move in the same frame: the window's need wins over the known area, so
        // no area is given.
        Host.Press(Key.Space);
        Assert.Equal(1, DrawnIn(1, () => box.Transform.LocalPosition += new Vector2(4, 0)));
        Assert.Null(Window.LastChanged);
    }

    [Theory]
    [InlineData("minimised")]
    [InlineData("hidden")]
    public void AWindowNoOneSeesDrawsNothingAndIsDrawnAtOnceWhenBack(string how)
    {
        var box = StillScene();
        Window.IsMinimized = how == "minimised";
        Window.IsHidden = how == "hidden";
        double before = Engine.Time.UnscaledTime;
        // 200 frames is longer than the span in which a resting window gets its safety redraw, so
        // that one is held back too, as are the moves.
        Assert.Equal(0, DrawnIn(200, () => box.Transform.LocalPosition += new Vector2(1, 0)));
        Assert.Equal(200 * Frame, Engine.Time.UnscaledTime - before, 3);
        Window.IsMinimized = false;
        Window.IsHidden = false;
        Assert.Equal(1, DrawnIn(1));
    }

    [Fact]
    public void AnUnfocusedWindowDrawsItsChangesAtALowRate()
    {
        var box = StillScene();
        Window.IsFocused = false;
        // Takes the draw that losing focus causes, so the count below holds only the box's moves.
        Host.Step();
        // A pixel a frame at this window's scale.
        long drawn = DrawnIn(60, () => box.Transform.LocalPosition += new Vector2(2, 0));
        // Sixty changing frames are one second, so about ten draws a second, or one frame in six.
        Assert.InRange(drawn, 9, 11);
        Window.IsFocused = true;
        Assert.Equal(10, DrawnIn(10, () => box.Transform.LocalPosition += new Vector2(2, 0)));
    }

    [Fact]
    public void ARestedFrameShowsTheSamePictureAsADrawnOne()
    {
        StillScene();
        Host.Step(5);
        // Copied to a list, so the rested frame's calls stay apart from those of the exposed frame
        // compared with them.
        var recorded = Host.Renderer!.Calls.ToList();
        Window.Expose();
        Host.Step();
        Assert.Equal(recorded, Host.Renderer!.Calls);
    }
}
