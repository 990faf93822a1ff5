namespace NineRooms.Engine.Hosting;

/// <summary>
/// A background thread for start-up work done while the main thread goes on with something slow (opening a window).
/// </summary>
public static class StartupThread
{
    /// <summary>Starts <paramref name="work"/> on a background thread named <paramref name="name"/>.</summary>
    /// <remarks>
    /// Starting a thread waits until it runs, and the new thread runs on the starting thread's core: woken there, the
    /// starting thread would wait out the new one's time slice (a few milliseconds). The new thread first steps aside
    /// for a millisecond, so the starting thread goes on at once and the work moves to an idle core.
    /// </remarks>
    public static Thread Start(string name, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var thread = new Thread(() =>
        {
            Thread.Sleep(1);
            work();
        })
        {
            Name = name,
            IsBackground = true,
        };
        thread.Start();
        return thread;
    }
}
