using Platform.Ads;
using Platform.Backends.Raylib;
using Platform.Core;
using Platform.UI;

namespace Critterbolt.Screenshots;

/// <summary>
/// critterbolt-screenshots MOMENT FILE: opens the game in a 540 x 960 window (1280 x 720 for a landscape- moment), plays up to the
/// moment named (see <see cref="Director"/>) and saves the window to FILE. Needs an X display.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !Director.Known(args[0]))
        {
            Console.Error.WriteLine($"usage: critterbolt-screenshots {string.Join('|', Director.Moments)} FILE.png");
            return 2;
        }
        var problem = RaylibHost.DisplayProblem();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        var director = new Director(args[0]);
        Text.DefaultFont = Content.Font("fonts/Fredoka-Bold.ttf");
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Title = "screenshots",
            Width = director.Window.Width,
            Height = director.Window.Height,
            SizeGiven = true,
            Mute = true,
            ScreenshotPath = Path.GetFullPath(args[1]),
            ScreenshotWhen = () => director.Ready,
            Background = Color.FromHex(0x3E9E98),
        });
        host.Open(audio =>
        {
            director.Setup();
            Engine.Reset(new SeededRandom(director.Seed), director.Prefs(), audio);
            SoundManager.Muted = true;
            // No advert in the way of the panels (one shown after a level holds the game).
            AdService.Current.Settings.FailLoads = true;
            SceneTable.RegisterAll();
            Engine.Scenes.Load(director.FirstScene);
            director.Attach();
        });
        return host.Run();
    }
}
