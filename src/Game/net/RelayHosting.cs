namespace NineRooms.Game.Net;

/// <summary>
/// The host's allocation on the relay for the whole run, with its code: it outlives the lobby scene, so hosting
/// again, a rematch, or a friend who comes back after a drop finds the same code. It goes when the relay's
/// settings change, or with the process.
/// </summary>
internal sealed class RelayHosting
{
    public RelayHostSession? Session { get; set; }

    /// <summary>The allocation whose code was last logged: "Join code: CODE" comes once per allocation.</summary>
    public int AnnouncedAllocation { get; set; }

    /// <summary>The code last logged, while it works: named again when the relay loses it.</summary>
    public string? AnnouncedCode { get; set; }

    /// <summary>The failure last told, so each is logged once.</summary>
    public Networking.Relay.RelayFailure? FailureTold { get; set; }
}
