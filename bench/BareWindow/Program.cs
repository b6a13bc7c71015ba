using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A bare Raylib-cs window: opened at the game's window size, cleared and swapped once a frame for --frames N
// frames. At the first swap it prints "first picture: S s after process start", as the game's log line does.
// With --draw it also draws, every frame, one of each kind of thing the game draws — a quad from a mipmapped
// texture, a rounded plate, a line of the built-in font — so a software renderer compiles what drawing needs.
// With --headless it opens nothing: a bare .NET process that prints its start and exits.
int frames = 2, width = 540, height = 960;
bool headless = false, draw = false;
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
    else if (args[i] == "--draw") draw = true;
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
Texture2D texture = default;
if (draw)
{
    var image = Raylib.GenImageChecked(256, 256, 32, 32, Color.White, Color.Gray);
    texture = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    Raylib.GenTextureMipmaps(ref texture);
    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
}
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    if (draw)
    {
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 256, 256), new Rectangle(40, 40, 100, 100), default, 30, new Color(255, 80, 80, 230));
        Raylib.DrawRectangleRounded(new Rectangle(40, 200, 300, 80), 0.4f, 8, new Color(60, 90, 250, 200));
        Raylib.DrawText("PLAY", 60, 320, 40, Color.White);
    }
    Raylib.EndDrawing();
    if (f == 0) Console.WriteLine($"first picture: {SinceStart():0.000} s after process start");
}
if (draw) Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;
