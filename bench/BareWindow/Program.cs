using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

// bare-window: opens a window the game's size, draws one frame (a clear and a rectangle), says
// so and quits: the least any raylib program does before its first frame is seen.
// bare-window --picture FILE --seconds S: draws FILE over the whole window, bilinear, at 60 frames
// a second for S seconds: what a full-window picture costs with nothing else.
// bare-window --quads FILE --seconds S: draws the calls the game wrote to FILE (frame-times --cpu)
// every frame, with the same pictures, font and blending, for S seconds, then prints the main
// thread's CPU time per frame over all but the first two seconds. --shot FILE.png saves the 30th
// frame in the working folder, to check the replay looks like the game. With --grouped the calls
// are put once, before the first frame, in the order the game's renderer hands them to raylib
// (grouped by texture where that changes no pixel), so only the game's own frame work differs.
// --size WxH opens a window of that size instead of 540 x 960 (the fullscreen figures).
string? picture = null, quads = null, shot = null;
int width = 540, height = 960;
double seconds = 0;
bool grouped = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--grouped") grouped = true;
    else if (i + 1 == args.Length) break;
    else if (args[i] == "--picture") picture = args[++i];
    else if (args[i] == "--quads") quads = args[++i];
    else if (args[i] == "--shot") shot = args[++i];
    else if (args[i] == "--seconds") seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--size")
    {
        var wh = args[++i].Split('x');
        (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
    }
}
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow);
InitWindow(width, height, "Bare window");
SetTargetFPS(60);
Texture2D? texture = null;
if (picture is not null)
{
    var t = LoadTexture(picture);
    SetTextureFilter(t, TextureFilter.Bilinear);
    texture = t;
}
var replay = quads is null ? null : Replay.Load(quads, grouped);
int frames = 0;
double cpuAt = 0;
int framesAt = 0;
do
{
    BeginDrawing();
    ClearBackground(Color.DarkGreen);
    if (replay is not null)
        replay.Draw();
    else if (texture is Texture2D tex)
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, GetRenderWidth(), GetRenderHeight()),
                       System.Numerics.Vector2.Zero, 0f, Color.White);
    else
        DrawRectangle(20, 20, 500, 920, Color.SkyBlue);
    EndDrawing();
    if (++frames == 1)
    {
        // As the game says them: the process's CPU (every thread) read with the frame up.
        var cpu = Environment.CpuUsage.TotalTime;
        Console.Error.WriteLine("first frame drawn");
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CPU to the first frame {cpu.TotalMilliseconds:0} ms, all threads"));
    }
    if (frames == 30 && shot is not null) TakeScreenshot(shot);
    if (replay is not null && framesAt == 0 && GetTime() >= 2)
    {
        framesAt = frames;
        cpuAt = Critterbolt.FrameTimes.ThreadCpu.Milliseconds();
    }
} while (GetTime() < seconds && !WindowShouldClose());
if (replay is not null && framesAt > 0)
    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"bare window: main thread {(Critterbolt.FrameTimes.ThreadCpu.Milliseconds() - cpuAt) / (frames - framesAt):0.000} ms of CPU per frame drawn, {frames - framesAt} frames"));
if (texture is Texture2D loaded) UnloadTexture(loaded);
replay?.Unload();
CloseWindow();
