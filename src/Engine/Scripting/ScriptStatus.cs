/*
 * State of a script run; Quit and Failed are final.
 */
namespace NineRooms.Engine.Scripting;

public enum ScriptStatus
{
    Running,
    Quit,
    Failed,
}
