namespace NineRooms.Engine.Objects;

/// <summary>
/// Changes whenever anything that decides which components run may have changed: an object becoming live or
/// destroyed, its activation or parent, a component added, woken, enabled, disabled or destroyed. The frame keeps
/// its list of running components until this moves, instead of walking every object three times a frame.
/// </summary>
internal static class RunningSetVersion
{
    // One counter for every world: a change in one only costs the others a rebuild.
    private static long version;

    public static long Current => Interlocked.Read(ref version);

    public static void Changed() => Interlocked.Increment(ref version);
}
