using System.Text.Json;
using Platform.Core;

namespace Critterbolt.EndToEnd;

/// <summary>The real executable under Xvfb: what the title screen shows, and that Start leads on.</summary>
public sealed class TitleScreenTests
{
    // The default window; the Start button's centre in its pixels.
    private static readonly ScreenInfo Window = GameRun.DefaultWindow;

    [DesktopFact]
    public void TheScreenshotShowsTheTitleSceneWithTheOrangeStartButtonWhereItBelongs()
    {
        var root = GameRun.NewRoot();
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.Start(new GameLaunch { Root = root, Args = ["--screenshot", shot, "--after", "1.5"] });

        run.ExpectExit(0, failure: "the game did not save its screenshot and quit");
        Assert.True(File.Exists(shot), "no screenshot at " + shot + ":\n" + run.Output);
        ShowsTheTitle(shot);
    }

    /// <summary>What a screenshot of the title at the default window must show (also of the Windows build).</summary>
    internal static void ShowsTheTitle(string shot)
    {
        var png = Png.Read(shot);
        Assert.Equal((Window.WindowWidth, Window.WindowHeight), (png.Width, png.Height));

        // A drawn scene has gradients, pictures and text: thousands of colours, not one flat fill.
        var colours = new HashSet<int>();
        for (int i = 0; i < png.Rgba.Length; i += 4)
            colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 1000, $"only {colours.Count} colours in the screenshot");

        // The Start button's orange, and centred where the title scene places the button.
        long sumX = 0, sumY = 0, count = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (IsStartOrange(r, g, b)) { sumX += x; sumY += y; count++; }
            }
        Assert.True(count > 5000, $"only {count} pixels of the Start button's orange");
        var expected = Window.CanvasToPixel(TitleScene.StartPosition);
        Assert.InRange(sumX / (float)count, expected.X - 12, expected.X + 12);
        Assert.InRange(sumY / (float)count, expected.Y - 20, expected.Y + 20);

        // Its white "Start" label is drawn on it, not faded into the orange.
        int white = 0;
        for (int y = (int)expected.Y - 40; y < (int)expected.Y + 40; y++)
            for (int x = (int)expected.X - 120; x < (int)expected.X + 120; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (r >= 245 && g >= 245 && b >= 245) white++;
            }
        Assert.True(white > 800, $"only {white} white pixels of the label on the Start button");
    }

    [DesktopFact(needsXdotool: true)]
    public void ClickingStartLoadsTheGameSceneAndSigtermQuitsCleanlySavingTheStore()
    {
        using var run = GameRun.Start();
        // Input sent before the first frame is lost.
        run.Ready();
        run.Click(Window.CanvasToPixel(TitleScene.StartPosition));
        run.Expect("scene 1 (game) loaded", "Start did not reach the game scene");

        Assert.NotNull(run.GamePid);
        run.Quit();
        Assert.Contains("SIGTERM received", run.Output);

        // The log lives under XDG_STATE_HOME and the store, flushed on quit, in --data-dir.
        Assert.Contains("scene 1 (game) loaded", File.ReadAllText(run.LogFile));
        var prefs = Path.Combine(run.DataDir, "prefs.json");
        Assert.True(File.Exists(prefs), "no store written on quit");
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("values").ValueKind);
    }

    [DesktopFact(needsXdotool: true)]
    public void F11FillsTheScreenEscDoesNotQuitAndCtrlQQuitsCleanly()
    {
        using var run = GameRun.Start();
        // Keys go to the window under the pointer (no window manager): Ready puts it there.
        run.Ready();

        run.Press("F11");
        run.Expect("fullscreen", "F11 did nothing");
        Assert.Equal((1280, 1024), run.GeometryWhen(g => g.Size == (1280, 1024)).Size);

        // A picture saved after Esc shows a frame has run since: the game handled it and plays on.
        run.Press("Escape");
        run.PrintScreen();
        Assert.Null(run.WaitForExit(TimeSpan.Zero));

        // No key-up: the game, and with it this display, is gone by then.
        run.Xdotool("keydown", "ctrl+q");
        run.ExpectExit(0, failure: "Ctrl+Q did not quit cleanly");
        Assert.Contains("Ctrl+Q: quitting", run.Output);
        Assert.True(File.Exists(Path.Combine(run.DataDir, "prefs.json")), "no store written on quit");
    }

    // The button picture is white to light grey, tinted #FF8C1A: its face stays within these bounds.
    private static bool IsStartOrange(byte r, byte g, byte b) => r >= 225 && g is >= 118 and <= 150 && b <= 45;
}
