/*
 * Forwards each read and write to the cursor of whichever world is World.Running at that moment,
 * keeping no state itself.
 */
namespace NineRooms.Engine;

/// <summary>The running world's cursor lock and visibility.</summary>
public static class Cursor
{
    public static bool Locked
    {
        get => World.Running.Cursor.Locked;
        set => World.Running.Cursor.Locked = value;
    }

    public static bool Visible
    {
        get => World.Running.Cursor.Visible;
        set => World.Running.Cursor.Visible = value;
    }
}
