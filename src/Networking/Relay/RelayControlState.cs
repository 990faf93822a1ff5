namespace NineRooms.Networking.Relay;

public enum RelayControlState
{
    /// <summary>Made; <see cref="RelayControl.Start"/> not called yet.</summary>
    New,

    /// <summary>The Allocate request is out (again, with credentials, after the relay asked for them).</summary>
    Allocating,

    /// <summary>The relay granted a relayed address; refreshes keep it.</summary>
    Allocated,

    /// <summary>Closed by this side, or lost: nothing more is sent.</summary>
    Ended,
}
