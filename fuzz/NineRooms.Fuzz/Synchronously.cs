namespace NineRooms.Fuzz;

/// <summary>A harness runs one input at a time on its own thread: it waits for the reader's task, which is no frame loop to stall.</summary>
public static class Synchronously
{
    public static T Wait<T>(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
#pragma warning disable RS0030 // The harness's thread has nothing else to do; afl-fuzz's time limit catches a task that never ends.
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
