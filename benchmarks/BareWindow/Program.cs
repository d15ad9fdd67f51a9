using Raylib_cs;

// The baseline the game's start-up is compared with: the same window library, one window, one text, one
// frame, nothing else. It says "first frame drawn" once that frame is on screen, as the game does with --timings.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (Pimbarello.Desktop.Rendering.Multisampling.Wanted() ? ConfigFlags.Msaa4xHint : 0));
Raylib.InitWindow(1280, 720, "Pimbarello bare window");
if (!Raylib.IsWindowReady()) return 1;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.RayWhite);
Raylib.DrawText("Pimbarello", 40, 40, 60, Color.DarkBlue);
Raylib.EndDrawing();
Console.Error.WriteLine("first frame drawn");
// Stays open until the runner ends it, as the game would.
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawText("Pimbarello", 40, 40, 60, Color.DarkBlue);
    Raylib.EndDrawing();
    Thread.Sleep(16);
}
Raylib.CloseWindow();
return 0;
