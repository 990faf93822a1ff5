using NineRooms.AllocationHook;

#pragma warning disable CA1050 // The runtime finds a startup hook by this exact name, outside any namespace.

/// <summary>
/// Entry point of the allocation hook: the runtime calls <see cref="Initialize"/> before the program's Main when the
/// hook's path is in DOTNET_STARTUP_HOOKS.
/// </summary>
public static class StartupHook
{
    public static void Initialize() => AllocationSampler.StartFromEnvironment();
}
