using System.Diagnostics;
using Raylib_cs;

namespace Gemfall.Measure;

/// <summary>
/// The yardstick: a plain Raylib window of the game's default size that draws one texture, a
/// floor the size of the window, sixty times a second, the way a simple Raylib game does.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var started = Stopwatch.StartNew();
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : int.MaxValue;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Baseline");
        Raylib.SetTargetFPS(60);
        var image = Raylib.GenImageGradientLinear(540, 960, 0, new Color(12, 16, 40, 255), new Color(40, 30, 80, 255));
        var floor = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // The same frame log as the game's (GEMFALL_FRAME_LOG): the time of every drawn frame.
        var log = Environment.GetEnvironmentVariable("GEMFALL_FRAME_LOG") is { Length: > 0 } path
            ? new StreamWriter(path) { AutoFlush = true }
            : null;
        for (var frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(floor, 0, 0, Color.White);
            Raylib.EndDrawing();
            log?.WriteLine(started.Elapsed.TotalMilliseconds.ToString("F3", System.Globalization.CultureInfo.InvariantCulture));
            if (frame == 1)
            {
                Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} First frame drawn {started.ElapsedMilliseconds} ms after start.");
            }
        }
        log?.Dispose();
        Raylib.UnloadTexture(floor);
        Raylib.CloseWindow();
        return 0;
    }
}
