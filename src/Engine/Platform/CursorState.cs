namespace NineRooms.Engine.Platform;

/// <summary>The mouse cursor of one world: locked to the window centre or free, shown or hidden.</summary>
public sealed class CursorState
{
    public bool Locked { get; set; }

    public bool Visible { get; set; } = true;
}
