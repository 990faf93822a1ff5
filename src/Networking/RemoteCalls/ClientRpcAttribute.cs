namespace NineRooms.Networking.RemoteCalls;

/// <summary>
/// Marks the body of a remote call to every client (named <c>Call</c> + the call's name, which begins with <c>Rpc</c>):
/// the host sends it, and it runs on every client that has the object, the host's own included. The build writes the
/// sending operation named after the call, its receiving operation and its registration.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ClientRpcAttribute : Attribute;
