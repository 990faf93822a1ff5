namespace NineRooms.Networking.Relay;

/// <summary>How long the relay client waits and how often it renews, in seconds.</summary>
public sealed record RelayTimings
{
    /// <summary>A request the relay has not answered in this long counts as failed (over TCP nothing is sent again).</summary>
    public double RequestTimeout { get; init; } = 8;

    /// <summary>The allocation lifetime asked for; the relay may grant less.</summary>
    public uint RequestedLifetime { get; init; } = 600;

    /// <summary>How long before the granted lifetime ends a refresh goes out (at most half the lifetime ahead of it).</summary>
    public double RefreshMargin { get; init; } = 60;

    /// <summary>How often permissions are renewed: they last 5 minutes on the relay, so well within that.</summary>
    public double PermissionRenewal { get; init; } = 240;

    /// <summary>Stale-nonce answers taken in a row for one request before giving up.</summary>
    public int MaxNonceRetries { get; init; } = 3;
}
