using System.Diagnostics;
using System.Globalization;
using Critterbolt;
using Platform.Backends.Raylib;
using Platform.Ads;
using Platform.Core;
using Platform.Services;
using Platform.Skeletal;
using Platform.UI;

namespace Critterbolt.FrameTimes;

/// <summary>
/// Frame-times [LEVEL [SECONDS]]: opens the game on its title in a 540 x 960 window (muted, a
/// store in memory at LEVEL, default 30: a full board of 27 animals), presses Start after
/// SECONDS of title (default 2) and prints how long each frame took from the press to one
/// second later, in milliseconds of wall-clock time from the start of one frame to the start of the next, and how many frames passed
/// before the game scene was drawn. Needs an X display.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--cpu") return CpuPerFrame.Run(args[1..]);
        int level = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        float titleSeconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 2f;
        if (RaylibHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        Log.ToStderr = false;
        var watch = new Watch(titleSeconds);
        using var host = OpenGame(level, () =>
        {
            var recorder = new SceneObject("FrameWatch").AddComponent<Recorder>();
            recorder.Watch = watch;
            return recorder;
        });
        host.Run();
        watch.Report(Console.Out);
        return 0;
    }

    /// <summary>The game in a 540 x 960 window on its title, muted, a store in memory at
    /// <paramref name="level"/>; <paramref name="watcher"/> makes the object that watches it
    /// (it stays through scene changes).</summary>
    public static RaylibHost OpenGame(int level, Func<Component> watcher)
    {
        Text.DefaultFont = Content.Font("fonts/Fredoka-Bold.ttf");
        var host = new RaylibHost(new RaylibHostOptions { Title = "frame times", Mute = true });
        host.Open(audio =>
        {
            var prefs = PreferenceStore.InMemory();
            prefs.SetInt(GameController.KEY_FIRST_TIME, 0);
            prefs.SetInt(GameController.CLASSIC_KEY_LV, level);
            Engine.Reset(new SeededRandom(1), prefs, audio);
            SoundManager.Muted = true;
            AdService.Current.Settings.FailLoads = true;
            SceneTable.RegisterAll();
            Engine.Scenes.Load(TitleScene.Index);
            watcher().GameObject.DontDestroyOnLoad();
        });
        return host;
    }

    private sealed class Watch(float titleSeconds)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly List<double> frames = new();
        private double last = -1, pressedAt = -1;
        private int framesToGame = -1;

        public void Frame()
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (pressedAt >= 0) frames.Add(now - last);
            last = now;
            if (pressedAt < 0 && Engine.Time.UnscaledTime >= titleSeconds)
            {
                pressedAt = now;
                foreach (var menu in Engine.Loop.FindAll<MenuManager>()) menu.tapStart();
                return;
            }
            if (pressedAt >= 0 && framesToGame < 0 && Engine.Scenes.Active.Index == GameScene.Index) framesToGame = frames.Count;
            if (pressedAt >= 0 && now - pressedAt >= 1000) Engine.App.Quit();
        }

        public void Report(TextWriter to)
        {
            var ms = frames.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture));
            to.WriteLine($"frames in the second after Start (ms): {string.Join(' ', ms)}");
            to.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game scene running {framesToGame} frame(s) after the press; longest frame {frames.DefaultIfEmpty(0).Max():0.0} ms, {frames.Count(f => f > 20)} over 20 ms of {frames.Count}"));
        }
    }

    /// <summary>Marks each frame at its very beginning (the frame-thread queue runs first, before
    /// any Start or Update), so the time a frame's Starts take counts in that frame.</summary>
    private sealed class Recorder : Component
    {
        private Action? mark;

        public Watch? Watch { get; set; }

        protected override void Update()
        {
            mark ??= () => Watch?.Frame();
            Engine.Loop.Post(mark);
        }
    }
}
