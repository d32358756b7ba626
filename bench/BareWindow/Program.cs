using Raylib_cs;
using static Raylib_cs.Raylib;

// bare-window: opens a window the game's size, draws one frame (a clear and a rectangle), says
// so and quits: the least any raylib program does before its first frame is seen.
// bare-window --picture FILE --seconds S: draws FILE over the whole window, bilinear, at 60 frames
// a second for S seconds: what a full-window picture costs with nothing else.
string? picture = null;
double seconds = 0;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--picture") picture = args[i + 1];
    else if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
}
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow);
InitWindow(540, 960, "Bare window");
SetTargetFPS(60);
Texture2D? texture = null;
if (picture is not null)
{
    var t = LoadTexture(picture);
    SetTextureFilter(t, TextureFilter.Bilinear);
    texture = t;
}
int frames = 0;
do
{
    BeginDrawing();
    ClearBackground(Color.DarkGreen);
    if (texture is Texture2D tex)
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, GetRenderWidth(), GetRenderHeight()),
                       System.Numerics.Vector2.Zero, 0f, Color.White);
    else
        DrawRectangle(20, 20, 500, 920, Color.SkyBlue);
    EndDrawing();
    if (++frames == 1) Console.Error.WriteLine("first frame drawn");
} while (GetTime() < seconds && !WindowShouldClose());
if (texture is Texture2D loaded) UnloadTexture(loaded);
CloseWindow();
