namespace NineRooms.Networking.RemoteCalls;

/// <summary>
/// The process-wide table of remote calls: (owner type, call name) → receiving operation.
/// A call travels as the stable hash of its owner's full type name and its name.
/// </summary>
public static class RemoteCallRegistry
{
    private static readonly Dictionary<uint, RemoteCall> Calls = [];
    private static readonly Lock Gate = new();

    public static void RegisterCommand(Type owner, string name, RemoteCallDelegate receive) =>
        Register(owner, name, RemoteCallKind.Command, receive);

    public static void RegisterClientCall(Type owner, string name, RemoteCallDelegate receive) =>
        Register(owner, name, RemoteCallKind.ClientCall, receive);

    public static uint IdOf(Type owner, string name) => StableHash.Of($"{owner.FullName}.{name}");

    public static RemoteCall? Find(uint callId)
    {
        lock (Gate)
            return Calls.GetValueOrDefault(callId);
    }

    private static void Register(Type owner, string name, RemoteCallKind kind, RemoteCallDelegate receive)
    {
        var id = IdOf(owner, name);
        lock (Gate)
        {
            if (Calls.TryGetValue(id, out var existing) && (existing.Owner != owner || existing.Name != name))
                throw new InvalidOperationException($"Remote calls {existing.Owner.Name}.{existing.Name} and {owner.Name}.{name} share an id.");
            Calls[id] = new RemoteCall(id, owner, name, kind, receive);
        }
    }
}
