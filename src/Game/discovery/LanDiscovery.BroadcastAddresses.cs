using System.Net;
using NineRooms.Engine.Timing;

namespace NineRooms.Game.Discovery;

public sealed partial class LanDiscovery
{
    /// <summary>The longest a looked-up list is used, in real seconds, where the platform cannot report a change of address.</summary>
    public const double BroadcastAddressesMaxAgeSeconds = 30;

    /// <summary>
    /// The same where the platform reports changes: only a safety net there. A look-up makes about 64 KB of garbage,
    /// which every 30 s came to some 36 bytes a frame of a game that otherwise makes none.
    /// </summary>
    public const double ReportedBroadcastAddressesMaxAgeSeconds = 600;

    private IPAddress[]? broadcastAddresses;
    private double broadcastAddressesAt;
    private bool watchingAddressChanges;
    private bool changesReported;

    // Set from the platform's thread when the machine's addresses change; read on the main thread.
    private int addressesChanged;

    /// <summary>
    /// Where a search sends now: the override when set, else the interfaces' broadcast addresses, looked up again only
    /// when the machine's addresses changed or the last look-up is 30 s old (600 s where changes are reported). A
    /// look-up reads the interface list, the routes and the resolver's files: too much to repeat at every search,
    /// every 3 s, in the lobby and the host alike.
    /// </summary>
    internal IPAddress[] CurrentBroadcastAddresses()
    {
        if (BroadcastAddressesOverride is { } chosen)
            return chosen();
        var now = Clock.Current.PreciseRealtime;
        WatchAddressChanges();
        // Taken before the look-up, so a change reported during it is seen at the next search.
        var changed = Interlocked.Exchange(ref addressesChanged, 0) != 0;
        var maxAge = changesReported ? ReportedBroadcastAddressesMaxAgeSeconds : BroadcastAddressesMaxAgeSeconds;
        if (broadcastAddresses is null || changed || now - broadcastAddressesAt >= maxAge || now < broadcastAddressesAt)
        {
            broadcastAddresses = LookUpBroadcastAddresses();
            broadcastAddressesAt = now;
        }

        return broadcastAddresses;
    }

    private void WatchAddressChanges()
    {
        if (watchingAddressChanges)
            return;
        watchingAddressChanges = true;
        // Where the platform cannot report changes, the 30 s limit still brings a new network in.
        changesReported = RunSafe(() => Platform.AddressesChanged += OnAddressesChanged, false);
    }

    private void OnAddressesChanged() => Volatile.Write(ref addressesChanged, 1);
}
