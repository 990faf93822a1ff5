using System.Runtime.ExceptionServices;
using NineRooms.Engine.Hosting;

namespace NineRooms.Engine;

// Booting on another thread while the main thread does something slow (opening a window).
public sealed partial class World
{
    private Thread? bootThread;
    private ExceptionDispatchInfo? bootFailure;

    /// <summary>
    /// Boots as <see cref="Boot"/> does, then runs <paramref name="then"/>, on a thread of its own; the first
    /// <see cref="Step"/> or <see cref="Enter"/> waits until both are done and rethrows what failed in them.
    /// Until then only the host's own setup (input, screen size, text measurer) may touch the world.
    /// </summary>
    public void BootInBackground(int sceneIndex = 0, Action<World>? then = null)
    {
        if (bootThread is not null)
            throw new InvalidOperationException("The world is already booting.");
        bootThread = StartupThread.Start("world boot", () =>
        {
            try
            {
                Boot(sceneIndex);
                then?.Invoke(this);
            }
            catch (Exception e)
            {
                bootFailure = ExceptionDispatchInfo.Capture(e);
            }
        });
    }

    /// <summary>Waits for a boot started by <see cref="BootInBackground"/>, if any; rethrows its failure.</summary>
    public void FinishBoot()
    {
        // The boot's own code may enter the world: it is booting it.
        if (bootThread is not { } thread || thread == Thread.CurrentThread)
            return;
        thread.Join();
        bootThread = null;
        var failure = bootFailure;
        bootFailure = null;
        failure?.Throw();
    }
}
