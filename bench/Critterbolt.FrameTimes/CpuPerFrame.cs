using System.Diagnostics;
using System.Globalization;
using Platform.Backends.Raylib;
using Platform.Ads;
using Platform.Core;
using Platform.Services;
using Platform.Skeletal;
using Platform.UI;

namespace Critterbolt.FrameTimes;

/// <summary>
/// Frame-times --cpu QUADS [LEVEL [SECONDS]]: the game presses Start after a second of title,
/// lets the board enter and settle (5 s), writes what the next frame draws to QUADS (for
/// bare-window --quads), then prints the main thread's CPU time per frame over SECONDS (default
/// 10) of play on LEVEL (default 30: a full 10 x 8 board, its clock running), and how many of
/// those frames reached the window: a board at rest draws only when a pixel changes, and then
/// only what changed, where the bare window's replay draws the whole frame every frame.
/// </summary>
public static class CpuPerFrame
{
    public static int Run(string[] args)
    {
        string quads = args[0];
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        if (RaylibHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        Log.ToStderr = false;
        using var writer = new StreamWriter(quads);
        RaylibHost? running = null;
        Meter? meter = null;
        using var host = Program.OpenGame(level, () =>
        {
            meter = new SceneObject("CpuMeter").AddComponent<Meter>();
            meter.Seconds = seconds;
            meter.Quads = writer;
            meter.FramesDrawn = () => running!.FramesDrawn;
            return meter;
        });
        running = host;
        host.Run();
        if (meter is null || meter.Frames == 0)
        {
            Console.Error.WriteLine("frame-times --cpu: nothing was measured");
            return 1;
        }
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game: main thread {meter.CpuMs / meter.Frames:0.000} ms of CPU per frame, {meter.Frames} frames in {meter.WallMs / 1000:0.0} s, {meter.Drawn} of them drawn"));
        return 0;
    }

    private sealed class Meter : Component
    {
        public double Seconds;
        public TextWriter Quads = null!;
        public Func<long> FramesDrawn = null!;
        public long Frames, Drawn;
        public double CpuMs, WallMs;

        private readonly Stopwatch wall = new();
        private bool pressed;
        private double cpuAt;
        private long framesAt, drawnAt;

        protected override void Update()
        {
            double t = Engine.Time.UnscaledTime;
            if (!pressed && t >= 1f)
            {
                pressed = true;
                foreach (var menu in Engine.Loop.FindAll<MenuManager>()) menu.tapStart();
                return;
            }
            if (!pressed) return;
            if (!wall.IsRunning && t >= 6f)
            {
                RaylibRenderer.CaptureNextFrame = Quads;
                cpuAt = ThreadCpu.Milliseconds();
                framesAt = Engine.Time.FrameCount;
                drawnAt = FramesDrawn();
                wall.Start();
                return;
            }
            if (wall.IsRunning && wall.Elapsed.TotalSeconds >= Seconds)
            {
                CpuMs = ThreadCpu.Milliseconds() - cpuAt;
                Frames = Engine.Time.FrameCount - framesAt;
                Drawn = FramesDrawn() - drawnAt;
                WallMs = wall.Elapsed.TotalMilliseconds;
                Engine.App.Quit();
            }
        }
    }
}
