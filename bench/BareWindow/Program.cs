using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The floor for the game's first frame: a Raylib-cs window opened with the game's flags that draws one cleared
// frame and exits, printing the time from process start to the end of that frame the way the game logs it.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Garagem");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("Garagem", 20, 20, 40, Color.White);
Raylib.EndDrawing();
double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame after {ms:F0} ms"));
Raylib.CloseWindow();
