using Raylib_cs;
using static Raylib_cs.Raylib;

// Opens a 1280x720 window, draws one frame (a clear and a line of text) and exits: what any Raylib-cs program pays
// to reach its first picture. The start-up bench times it against the game in the same run. With
// "--game-window-flags" it asks for the window the game asks for (resizable, 4x multisampling).
SetTraceLogLevel(TraceLogLevel.Warning);
if (args.Contains("--game-window-flags")) SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
InitWindow(1280, 720, "minimal");
if (!IsWindowReady()) return 1;
BeginDrawing();
ClearBackground(Color.SkyBlue);
DrawText("first frame", 20, 20, 40, Color.White);
EndDrawing();
CloseWindow();
return 0;
