using NineRooms.Engine.Scripting;

namespace NineRooms.Engine.Hosting;

/// <summary>
/// Runs a world frame by frame until the run is over. The frame sequence is written once, here; a host
/// (headless, desktop window) overrides only the parts that differ:
/// device input (<see cref="ReadInput"/>) → script's before-frame → world step of <see cref="NextFrameSeconds"/>
/// → script's after-frame → draw (<see cref="Draw"/>) → exit check.
/// The run ends after the frame in which the script quits or fails or the application asks to quit
/// (<see cref="HostExit.Code"/>), or before a frame once <see cref="KeepRunning"/> turns false or the run is cancelled.
/// </summary>
public abstract class WorldHost
{
    private static long framesRun;

    /// <summary>
    /// Frames every host of this process has run so far. For measures taken from outside the game (an allocation hook
    /// divides the process's allocated bytes by it), which find it by name.
    /// </summary>
    public static long FramesRun => Interlocked.Read(ref framesRun);

    /// <summary>False once the host itself ends the run (the window was closed); checked before every frame.</summary>
    protected virtual bool KeepRunning => true;

    /// <summary>Runs frames until the run is over; returns the process exit code (<see cref="HostExit"/>).</summary>
    protected int RunFrames(World world, ScriptRunner? script, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(world);
        while (KeepRunning && !cancellation.IsCancellationRequested)
        {
            ReadInput(world);
            script?.BeforeFrame();
            world.Step(NextFrameSeconds());
            script?.AfterFrame();
            Draw(world);
            Interlocked.Increment(ref framesRun);
            if (HostExit.Code(world, script) is { } code)
                return code;
        }

        return Stopped(world);
    }

    /// <summary>Moves the device's input of this frame (keys, mouse, screen size) into the world; nothing by default.</summary>
    protected virtual void ReadInput(World world)
    {
    }

    /// <summary>The clock: seconds of real time the frame about to run stands for; may wait for that time to come.</summary>
    protected abstract float NextFrameSeconds();

    /// <summary>Shows the frame just stepped; nothing by default.</summary>
    protected virtual void Draw(World world)
    {
    }

    /// <summary>The exit code when the run ends without the script or the application ending it.</summary>
    protected virtual int Stopped(World world) => HostExit.Success;
}
