using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A bare Raylib-cs window: opened at the game's window size, cleared and swapped once a frame for --frames N
// frames. At the first swap it prints "first picture: S s after process start", as the game's log line does.
// With --headless it opens nothing: a bare .NET process that prints its start and exits.
int frames = 2, width = 540, height = 960;
bool headless = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--screen" && i + 1 < args.Length)
    {
        var wh = args[++i].Split('x');
        width = int.Parse(wh[0], CultureInfo.InvariantCulture);
        height = int.Parse(wh[1], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--headless") headless = true;
}

static double SinceStart()
{
    var now = DateTime.UtcNow;
    using var self = Process.GetCurrentProcess();
    return (now - self.StartTime.ToUniversalTime()).TotalSeconds;
}

if (headless)
{
    Console.WriteLine($"started: {SinceStart():0.000} s after process start");
    return 0;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(width, height, "bare window");
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    if (f == 0) Console.WriteLine($"first picture: {SinceStart():0.000} s after process start");
}
Raylib.CloseWindow();
return 0;
