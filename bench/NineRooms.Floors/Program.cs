using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace NineRooms.Floors;

/// <summary>
/// The smallest programs the game's figures are held against, run beside it by the end-to-end harness, built the
/// same way as what they stand beside (the build output on the JIT, or compiled ahead of time like the download):
/// <c>hello</c> prints one line and ends; <c>sleep SECONDS</c> is a 60 Hz loop that only sleeps;
/// <c>window SECONDS</c> opens a bare window drawing at 60 frames a second (with 0: opens, draws one frame, ends).
/// Each prints <see cref="FirstFrameLine"/> after its first frame.
/// </summary>
public static partial class Program
{
    public const string FirstFrameLine = "FIRST FRAME";

    private static long frames;

    /// <summary>Frames run so far, for outside measures (the allocation hook reads it by name, as it reads the game's).</summary>
    public static long Frames => Volatile.Read(ref frames);

    public static int Main(string[] args)
    {
        StartAllocationSampler();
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
                Console.Error.WriteLine($"unknown floor '{mode}': hello, window SECONDS or sleep SECONDS");
                return 2;
        }
    }

    /// <summary>Only the native build has one (Program.Sampler.cs); the build output is sampled by the startup hook.</summary>
    static partial void StartAllocationSampler();

    private static int Window(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "floor");
        if (!Raylib.IsWindowReady())
            return 3;
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        do
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            if (Volatile.Read(ref frames) == 0)
                Console.WriteLine(FirstFrameLine);
            Volatile.Write(ref frames, frames + 1);
        }
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose());

        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Frames on a fixed schedule of 1/60 s, each waiting out its rest with the cheapest sleep there is (a plain
    /// nanosleep on 64-bit Linux, as the game's paced headless frames do).
    /// </summary>
    private static void SleepLoop(double seconds)
    {
        var frame = Stopwatch.Frequency / 60;
        var start = Stopwatch.GetTimestamp();
        var end = start + (long)(seconds * Stopwatch.Frequency);
        var next = start + frame;
        Console.WriteLine(FirstFrameLine);
        while (Stopwatch.GetTimestamp() < end)
        {
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0)
                Sleep(wait);
            Volatile.Write(ref frames, frames + 1);
            next += frame;
        }
    }

    private static void Sleep(long ticks)
    {
        var nanoseconds = ticks * (1_000_000_000 / Stopwatch.Frequency);
        if (OperatingSystem.IsLinux() && Environment.Is64BitProcess)
        {
            var request = new TimeSpec(nanoseconds / 1_000_000_000, nanoseconds % 1_000_000_000);
            _ = NanoSleep(in request, IntPtr.Zero);
        }
        else
        {
            Thread.Sleep(TimeSpan.FromTicks(nanoseconds / 100));
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct TimeSpec(long Seconds, long Nanoseconds);

    [DllImport("libc.so.6", EntryPoint = "nanosleep")]
    private static extern int NanoSleep(in TimeSpec request, IntPtr remaining);
}
