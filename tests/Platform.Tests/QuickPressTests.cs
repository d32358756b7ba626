using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

/// <summary>
/// A mouse and a keyboard on the headless window, event by event as a window system reports
/// them: a press counts however soon it is let go, where and with what it happened.
/// </summary>
public class QuickPressTests : EngineTest
{
    // In the 540 x 960 window (half a pixel per canvas unit): button L centred at window pixel
    // (135, 480), button R at (405, 480), nothing at E (270, 100).
    private static readonly Dictionary<string, Vector2> Places = new()
    {
        ["L"] = new(135, 480),
        ["R"] = new(405, 480),
        ["E"] = new(270, 100),
    };

    private readonly List<string> clicked = new();

    public QuickPressTests()
    {
        var canvas = NewCanvas();
        foreach (var (name, x) in new[] { ("L", -270f), ("R", 270f) })
            Box(name, canvas, 200, 200, x, 0).AddComponent<Button>().OnClick = () => clicked.Add(name);
    }

    // A script of mouse events: L, R or E moves the pointer there; "|" lets a frame run. The
    // clicks each frame took, frames apart by " | " ("-": none).
    [Theory]
    [InlineData("L down up", "L")]
    [InlineData("L down up R", "L")]
    [InlineData("L down E up", "L")]
    [InlineData("L down up R down up", "L R")]
    [InlineData("R down up L down up", "R L")]
    [InlineData("L down up down up", "L L")]
    [InlineData("L up", "-")]
    [InlineData("L down | R | up", "L | - | -")]
    [InlineData("L down | up down | up", "L | L | -")]
    [InlineData("E down up L", "-")]
    public void EveryPressIsOneClickAtThePlaceOfThePress(string script, string expected)
    {
        var frames = new List<string>();
        void Frame()
        {
            Host.Step();
            frames.Add(clicked.Count == 0 ? "-" : string.Join(" ", clicked));
            clicked.Clear();
        }
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "down": Host.Window.MouseDown(); break;
                case "up": Host.Window.MouseUp(); break;
                case "|": Frame(); break;
                default: Host.Window.MouseMove(Places[step].X, Places[step].Y); break;
            }
        }
        Frame();
        Assert.Equal(expected, string.Join(" | ", frames));
    }

    [Fact]
    public void AQuickClickInALetterboxedWindowLandsOnTheCanvasPointOfThePress()
    {
        Host.Window.RenderWidth = 1920;
        Host.Window.RenderHeight = 1080;
        var screen = ScreenInfo.ForWindow(1920, 1080);
        Host.Window.MouseMove(700, 60);
        Host.Window.MouseDown();
        Host.Window.MouseMove(1000, 900);
        Host.Window.MouseUp();

        var input = Host.Window.ReadInput(screen);

        Assert.Equal(new[] { screen.PixelToCanvas(700, 60) }, input.Clicks);
        Assert.Empty(Host.Window.ReadInput(screen).Clicks);
    }

    // A script of key events: +K goes down, -K comes up, "|" lets a frame run; what the window
    // did by the end.
    [Theory]
    [InlineData("+LeftControl +Q -Q -LeftControl", "quit")]
    [InlineData("+RightControl +Q -RightControl -Q", "quit")]
    [InlineData("+LeftControl | +Q -Q -LeftControl", "quit")]
    [InlineData("+LeftControl +LeftShift +Q -LeftShift -Q -LeftControl", "quit")]
    [InlineData("+Q -Q +LeftControl -LeftControl", "-")]
    [InlineData("+Q +LeftControl -Q -LeftControl", "-")]
    [InlineData("+LeftControl -LeftControl +Q -Q", "-")]
    [InlineData("+LeftControl -LeftControl | +Q -Q", "-")]
    [InlineData("+LeftAlt +Enter -Enter -LeftAlt", "fullscreen")]
    [InlineData("+RightAlt +Enter -RightAlt -Enter", "fullscreen")]
    [InlineData("+Enter -Enter +LeftAlt -LeftAlt", "-")]
    [InlineData("+LeftControl +Enter -Enter -LeftControl", "-")]
    [InlineData("+LeftAlt +Q -Q -LeftAlt", "-")]
    public void AQuickChordCountsWithTheModifiersHeldWhenItsKeyWentDown(string script, string expected)
    {
        bool running = true;
        foreach (var step in script.Split(' '))
        {
            if (step == "|") running = Host.Step();
            else if (step[0] == '+') Host.Window.KeyDown(Enum.Parse<Key>(step[1..]));
            else Host.Window.KeyUp(Enum.Parse<Key>(step[1..]));
        }
        running &= Host.Step();

        string happened = !running ? "quit" : Host.Window.IsFullscreen ? "fullscreen" : "-";
        Assert.Equal(expected, happened);
        Assert.Equal(expected == "quit", Engine.App.QuitRequested);
    }
}
