using System.Text.Json;
using Platform.Core;

namespace Critterbolt.EndToEnd;

/// <summary>The real executable under Xvfb: what the title screen shows, and that Start leads on.</summary>
[Collection(DesktopCollection.Name)]
public sealed class TitleScreenTests
{
    private static readonly TimeSpan Launch = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    // The default window; the Start button's centre in its pixels.
    private static readonly ScreenInfo Window = ScreenInfo.ForWindow(GameOptions.DefaultWidth, GameOptions.DefaultHeight);

    [DesktopFact]
    public void The_screenshot_shows_the_title_scene_with_the_orange_Start_button_where_it_belongs()
    {
        var root = GameRun.NewRoot();
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.Start(root, underXvfb: true, "--screenshot", shot, "--after", "1.5");

        Assert.True(run.WaitForExit(Launch) == 0, "the game did not save its screenshot and quit:\n" + run.Output);
        Assert.True(File.Exists(shot), "no screenshot at " + shot + ":\n" + run.Output);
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
    public void Clicking_Start_loads_the_game_scene_and_SIGTERM_quits_cleanly_saving_the_store()
    {
        var root = GameRun.NewRoot();
        using var run = GameRun.Start(root, underXvfb: true);

        // Input sent before the first frame is lost.
        Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
        var window = run.FindWindow(Step);
        run.Click(window, Window.CanvasToPixel(TitleScene.StartPosition), Step);
        Assert.True(run.WaitForLine("scene 1 (game) loaded", Step), "Start did not reach the game scene:\n" + run.Output);

        Assert.NotNull(run.GamePid);
        run.X("kill", Step, "-s", "TERM", run.GamePid.Value.ToString());
        Assert.True(run.WaitForExit(Step) == 0, "the game did not quit cleanly on SIGTERM:\n" + run.Output);
        Assert.Contains("SIGTERM received", run.Output);

        // The log lives under XDG_STATE_HOME and the store, flushed on quit, in --data-dir.
        Assert.Contains("scene 1 (game) loaded", File.ReadAllText(run.LogFile));
        var prefs = Path.Combine(run.DataDir, "prefs.json");
        Assert.True(File.Exists(prefs), "no store written on quit");
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("values").ValueKind);
    }

    [DesktopFact(needsXdotool: true)]
    public void F11_fills_the_screen_Esc_does_not_quit_and_Ctrl_Q_quits_cleanly()
    {
        var root = GameRun.NewRoot();
        using var run = GameRun.Start(root, underXvfb: true);
        Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
        var window = run.FindWindow(Step);
        // Keys go to the window under the pointer (no window manager).
        run.X("xdotool", Step, "mousemove", "--window", window, "100", "100");
        void Press(string keys) => run.Press(keys, Step);

        Press("F11");
        Assert.True(run.WaitForLine("fullscreen", Step), "F11 did nothing:\n" + run.Output);
        Thread.Sleep(300);
        Assert.Contains("Geometry: 1280x1024", run.X("xdotool", Step, "getwindowgeometry", window));

        Press("Escape");
        Thread.Sleep(500);
        Assert.Null(run.WaitForExit(TimeSpan.Zero));

        // No key-up: the game, and with it this display, is gone by then.
        run.X("xdotool", Step, "keydown", "ctrl+q");
        Assert.True(run.WaitForExit(Step) == 0, "Ctrl+Q did not quit cleanly:\n" + run.Output);
        Assert.Contains("Ctrl+Q: quitting", run.Output);
        Assert.True(File.Exists(Path.Combine(run.DataDir, "prefs.json")), "no store written on quit");
    }

    // The button picture is white to light grey, tinted #FF8C1A: its face stays within these bounds.
    private static bool IsStartOrange(byte r, byte g, byte b) => r >= 225 && g is >= 118 and <= 150 && b <= 45;
}
