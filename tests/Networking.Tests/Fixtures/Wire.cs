namespace NineRooms.Networking.Tests.Fixtures;

/// <summary>What carries a test's sessions.</summary>
public enum Wire
{
    /// <summary>A memory network stepped with the machines' frames: no sockets, no wall clock.</summary>
    Memory,

    /// <summary>Real TCP sockets on loopback, waited for on the wall clock.</summary>
    Tcp,
}
