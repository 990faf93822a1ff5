using System.Diagnostics;
using NineRooms.Engine.Scripting;

namespace NineRooms.Engine.Hosting;

/// <summary>
/// Runs a world without a window, drawing nothing, at a fixed rate of real time or, unpaced, as fast as it can
/// with a fixed step per frame. Ends when the script quits or fails, or when the application asks to quit.
/// </summary>
/// <param name="framesPerSecond">Frames per second of real time; each unpaced frame is 1/fps s.</param>
/// <param name="unpaced">Run frames back to back, each a fixed 1/fps of time, instead of waiting for real time (fast tests).</param>
public sealed class HeadlessHost(int framesPerSecond = 60, bool unpaced = false) : WorldHost
{
    /// <summary>A long stall (debugger, overloaded machine) counts as at most this much game time.</summary>
    private const double MaxFrameSeconds = 0.1;

    private readonly TimeSpan frameLength = TimeSpan.FromSeconds(1.0 / framesPerSecond);
    private Stopwatch? clock;
    private TimeSpan last;
    private TimeSpan next;

    /// <summary>Runs until the end; returns the process exit code (0 quit, 1 script failed).</summary>
    /// <remarks>
    /// Without a script nothing can press the GUI and nothing shows it, so the world runs without its GUI step: a
    /// headless host waiting for a joiner would otherwise lay out a lobby nobody sees, every frame. A script reads
    /// and presses the GUI, so with one the step runs as in a window.
    /// </remarks>
    public int Run(World world, ScriptRunner? script, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(world);
        clock = null;
        world.RunsGui = script is not null;
        return RunFrames(world, script, cancellation);
    }

    protected override float NextFrameSeconds()
    {
        if (unpaced)
            return (float)frameLength.TotalSeconds;
        if (clock is null)
        {
            clock = Stopwatch.StartNew();
            last = clock.Elapsed;
            next = last + frameLength;
        }
        else
        {
            WaitForNextTick(clock);
        }

        var now = clock.Elapsed;
        var delta = Math.Min((now - last).TotalSeconds, MaxFrameSeconds);
        last = now;
        return (float)delta;
    }

    private void WaitForNextTick(Stopwatch running)
    {
        var wait = next - running.Elapsed;
        if (wait > TimeSpan.Zero)
            FrameSleep.For(wait);
        next += frameLength;
        if (next < running.Elapsed)
            next = running.Elapsed + frameLength;
    }
}
