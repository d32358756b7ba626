using Raylib_cs;
using static Raylib_cs.Raylib;

// Opens a window the game's size, draws one frame (a clear and a rectangle), says so and
// quits: the least any raylib program does before its first frame is seen.
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow);
InitWindow(540, 960, "Bare window");
SetTargetFPS(60);
BeginDrawing();
ClearBackground(Color.DarkGreen);
DrawRectangle(20, 20, 500, 920, Color.SkyBlue);
EndDrawing();
Console.Error.WriteLine("first frame drawn");
CloseWindow();
