namespace NineRooms.Networking.RemoteCalls;

/// <summary>
/// Marks the body of a remote call to one client (named <c>Call</c> + the call's name, which begins with <c>Target</c>).
/// Its first parameter, a <see cref="Session.NetworkConnection"/>, names the receiver and is not carried; on the
/// receiving side the body gets the object's own connection there. The build writes the sending operation named after
/// the call, its receiving operation and its registration.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class TargetRpcAttribute : Attribute;
