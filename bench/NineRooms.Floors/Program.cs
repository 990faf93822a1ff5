using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace NineRooms.Floors;

/// <summary>
/// The smallest programs the game's figures are held against, run beside it by the end-to-end harness:
/// <c>hello</c> prints one line and ends; <c>window</c> opens a bare window, draws one frame, prints, and keeps it
/// open for the given seconds; <c>sleep</c> is a 60 Hz loop that only sleeps, for the given seconds.
/// </summary>
public static class Program
{
    public const string FirstFrameLine = "FIRST FRAME";

    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "hello";
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        switch (mode)
        {
            case "hello":
                Console.WriteLine(FirstFrameLine);
                return 0;
            case "window":
                return Window(seconds);
            case "sleep":
                SleepLoop(seconds);
                return 0;
            default:
                Console.Error.WriteLine($"unknown floor '{mode}': hello, window [SECONDS] or sleep SECONDS");
                return 2;
        }
    }

    private static int Window(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "floor");
        if (!Raylib.IsWindowReady())
            return 3;
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        var first = true;
        do
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            if (first)
                Console.WriteLine(FirstFrameLine);
            first = false;
        }
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose());

        Raylib.CloseWindow();
        return 0;
    }

    private static void SleepLoop(double seconds)
    {
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var clock = Stopwatch.StartNew();
        Console.WriteLine(FirstFrameLine);
        while (clock.Elapsed.TotalSeconds < seconds)
            Thread.Sleep(frame);
    }
}
