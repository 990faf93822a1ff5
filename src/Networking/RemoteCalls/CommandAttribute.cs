namespace NineRooms.Networking.RemoteCalls;

/// <summary>
/// Marks the body of a command (named <c>Call</c> + the command's name, which begins with <c>Cmd</c>): a client sends it
/// for an object it owns, and it runs on the host. The build writes the sending operation named after the command,
/// its receiving operation and its registration; a command issued where the server runs calls the body at once.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class CommandAttribute : Attribute;
