using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a window of the app's default size, draws one frame and closes: what any Raylib-cs app
// pays before its first picture. Once the frame is presented it writes, as the app does with
// PULSEDRILL_STAMP_FIRST_FRAME set, the time on the monotonic clock on standard error.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare");
if (!Raylib.IsWindowReady()) return 1;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("first frame", 20, 20, 20, Color.White);
Raylib.EndDrawing();
double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pulsedrill: first frame presented at {now:0.000000} s (monotonic clock)"));
Raylib.CloseWindow();
return 0;
