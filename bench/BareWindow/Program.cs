using Raylib_cs;

// Opens a window of the app's default size, draws one frame and closes: what any Raylib-cs app
// pays before its first picture.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare");
if (!Raylib.IsWindowReady()) return 1;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("first frame", 20, 20, 20, Color.White);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
