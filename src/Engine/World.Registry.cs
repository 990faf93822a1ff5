using System.Runtime.CompilerServices;

namespace NineRooms.Engine;

// What a world publishes besides its objects: one instance per type, and the systems that join every frame.
public sealed partial class World
{
    private readonly List<IWorldSystem> systems = [];

    // Asked for by many components every frame: a slot per type, so a look-up is an array read, not a hash of the type.
    private object?[] singletons = [];

    // What a frame's pass over the systems walks; made again only after a system joined or left.
    private IWorldSystem[]? frameSystems;

    /// <summary>The one published instance of a type in this world (what other engines keep in a static field).</summary>
    public T? GetSingleton<T>() where T : class
    {
        var slots = singletons;
        var slot = SingletonSlot<T>.Index;
        // Only SetSingleton<T> fills T's slot, with a T: no cast to check.
        return slot < slots.Length ? Unsafe.As<T>(slots[slot]) : null;
    }

    public void SetSingleton<T>(T? value) where T : class
    {
        var slot = SingletonSlot<T>.Index;
        if (slot >= singletons.Length)
        {
            if (value is null)
                return;
            Array.Resize(ref singletons, slot + 1);
        }

        singletons[slot] = value;
    }

    public void AddSystem(IWorldSystem system)
    {
        if (systems.Contains(system))
            return;
        systems.Add(system);
        frameSystems = null;
    }

    public void RemoveSystem(IWorldSystem system)
    {
        if (systems.Remove(system))
            frameSystems = null;
    }

    /// <summary>The systems as they are now, for one pass: a system may join or leave during its own call.</summary>
    private IWorldSystem[] SystemsForPass() => frameSystems ??= [.. systems];

    private static int singletonTypes;

    /// <summary>The slot of one type's singleton, the same in every world.</summary>
    private static class SingletonSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref singletonTypes) - 1;
    }
}
