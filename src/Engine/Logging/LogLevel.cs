/*
 * Tells error lines, which Logger marks with "[error]", from plain information.
 */
namespace NineRooms.Engine.Logging;

public enum LogLevel
{
    Info,
    Error,
}
