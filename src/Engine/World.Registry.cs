namespace NineRooms.Engine;

// What a world publishes besides its objects: one instance per type, and the systems that join every frame.
public sealed partial class World
{
    private readonly List<IWorldSystem> systems = [];
    private readonly Dictionary<Type, object> singletons = [];

    /// <summary>The one published instance of a type in this world (what other engines keep in a static field).</summary>
    public T? GetSingleton<T>() where T : class => singletons.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public void SetSingleton<T>(T? value) where T : class
    {
        if (value is null)
            singletons.Remove(typeof(T));
        else
            singletons[typeof(T)] = value;
    }

    public void AddSystem(IWorldSystem system)
    {
        if (!systems.Contains(system))
            systems.Add(system);
    }

    public void RemoveSystem(IWorldSystem system) => systems.Remove(system);
}
