namespace NineRooms.Engine;

/// <summary>A layer that takes part in every frame of a world, outside the components (the network layer).</summary>
public interface IWorldSystem
{
    /// <summary>Right after the frame's input snapshot, before timers, routines and frame steps (receive).</summary>
    void EarlyUpdate();

    /// <summary>After the GUI events, before pending destructions and scene loads (send).</summary>
    void LateFrame();
}
