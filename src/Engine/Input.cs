namespace NineRooms.Engine;

/// <summary>The running world's input for this frame, as game code reads it.</summary>
public static class Input
{
    /// <summary>True in the frame in which the key of that name ("w", "q", "escape" …) went down.</summary>
    public static bool GetKeyDown(string name) => World.Running.Input.GetKeyDown(name);

    /// <summary>True in the frame in which the virtual on-screen button of that name went down.</summary>
    public static bool GetVirtualButtonDown(string name) => World.Running.Input.GetVirtualButtonDown(name);
}
