using System.Diagnostics;
using LiveDice.Desktop.Dev;
using Raylib_cs;

namespace LiveDice.Bench.Window;

/// <summary>
/// The floor of the desktop's memory: this runtime and the window library with nothing of the game, a
/// window of the game's size drawing 200 textured quads at 60 frames a second, then its memory line.
/// Run (under a display): dotnet LiveDice.Bench.dll bare-window [seconds]; `desktop-footprint` runs it.
/// </summary>
internal sealed class BareWindow : ILoadScenario
{
    public string Name => "bare-window";

    public Task<int> RunAsync(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(540, 972, "bare window");
        if (!Raylib.IsWindowReady())
            return Task.FromResult(1);
        Raylib.SetTargetFPS(60);
        var image = Raylib.GenImageChecked(256, 256, 16, 16, Color.Red, Color.Blue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            for (int i = 0; i < 200; i++)
                Raylib.DrawTexture(texture, i * 37 % 500, i * 53 % 900, Color.White);
            Raylib.EndDrawing();
        }
        Console.WriteLine(ProcessMemory.Report());
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return Task.FromResult(0);
    }
}
