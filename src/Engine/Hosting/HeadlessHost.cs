using System.Diagnostics;
using NineRooms.Engine.Scripting;

namespace NineRooms.Engine.Hosting;

/// <summary>
/// Runs a world without a window at a fixed rate of real time, drawing nothing.
/// Ends when the script quits or fails, or when the application asks to quit.
/// </summary>
/// <param name="unpaced">Run frames back to back, each a fixed 1/fps of time, instead of waiting for real time (fast tests).</param>
public sealed class HeadlessHost(int framesPerSecond = 60, bool unpaced = false)
{
    /// <summary>Runs until the end; returns the process exit code (0 quit, 1 script failed).</summary>
    public int Run(World world, ScriptRunner? script, CancellationToken cancellation = default)
    {
        var frameLength = TimeSpan.FromSeconds(1.0 / framesPerSecond);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var next = last + frameLength;
        while (!cancellation.IsCancellationRequested)
        {
            var now = clock.Elapsed;
            // A long stall (debugger, overloaded machine) counts as at most a tenth of a second of game time.
            var delta = unpaced ? frameLength.TotalSeconds : Math.Min((now - last).TotalSeconds, 0.1);
            last = now;
            script?.BeforeFrame();
            world.Step((float)delta);
            script?.AfterFrame();
            if (HostExit.Code(world, script) is { } code)
                return code;
            if (unpaced)
                continue;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
            next += frameLength;
            if (next < clock.Elapsed)
                next = clock.Elapsed + frameLength;
        }

        return 0;
    }
}
