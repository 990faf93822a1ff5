using System.Net;
using NineRooms.Engine;
using NineRooms.Game.Match;
using NineRooms.Networking.Datagrams;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Discovery;

/// <summary>
/// One machine's LAN discovery: its responder and requester sockets, the response table, the answer handlers and the
/// cached broadcast addresses, over a datagram network and a network platform of its own; and what its packets say
/// (the codec, this build's signature, the checks). The program has one (<see cref="Process"/>), which the static
/// members of <see cref="NetworkDiscovery"/> front and which never calls them back; a test gives a world one of its own
/// on a <see cref="MemoryDatagramNetwork"/> and steps it frame by frame.
/// </summary>
public sealed partial class LanDiscovery
{
    private static readonly Action<DiscoveryInfo> DoNothing = static _ => { };

    // Starts with a do-nothing handler so raising never needs a null test.
    private Action<DiscoveryInfo> handlers = DoNothing;

    /// <param name="board">The board this build plays, which its signature names when it is not three by three; the game's unless told.</param>
    public LanDiscovery(IDatagramNetwork network, INetworkPlatform platform, RoomGrid? board = null)
    {
        Network = network;
        Platform = platform;
        this.board = board ?? RoomGrid.Game;
    }

    /// <summary>The process's own: this machine's sockets and interfaces.</summary>
    public static LanDiscovery Process { get; } = new(new SystemDatagramNetwork(), new SystemNetworkPlatform());

    /// <summary>The one the running world uses: the world's own when it was given one, else the process's.</summary>
    public static LanDiscovery Current => For(World.RunningOrNull);

    public IDatagramNetwork Network { get; }

    /// <summary>Where interfaces and host addresses come from.</summary>
    public INetworkPlatform Platform { get; }

    /// <summary>When set, requests go to these addresses instead of the interfaces' broadcast addresses.</summary>
    public Func<IPAddress[]>? BroadcastAddressesOverride { get; set; }

    /// <summary>The component that woke first, while it lives.</summary>
    public NetworkDiscovery? Singleton { get; private set; }

    /// <summary>The table every accepted request is answered with.</summary>
    internal OrderedDictionary<string, string> ResponseData { get; } = new(StringComparer.Ordinal);

    /// <summary>The responder socket while this machine hosts.</summary>
    internal IDatagramSocket? ServerSocket { get; private set; }

    /// <summary>The requester socket, from the first request until the component is disabled.</summary>
    internal IDatagramSocket? ClientSocket { get; private set; }

    /// <summary>False only on a web-browser build, which this program has none of.</summary>
    public static bool SupportedOnThisPlatform => true;

    public static LanDiscovery For(World? world) => world?.GetSingleton<LanDiscovery>() ?? Process;

    /// <summary>Runs a step that may fail; true when it completed, false (and a log line when asked) when it threw.</summary>
    internal static bool RunSafe(Action action, bool logException)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception exception)
        {
            if (logException)
                Engine.Logging.Log.Exception(exception);
            return false;
        }
    }

    /// <summary>Whether this process hosts a game now, so its responder should answer.</summary>
    internal static bool IsServerActive() => NetworkManager.Singleton?.IsServerActive ?? false;

    /// <summary>Makes this the discovery of <paramref name="world"/>: its components, and the static members while it runs.</summary>
    public void InstallIn(World world) => world.SetSingleton(this);

    /// <summary>Adds a handler; safe from any thread (one atomic swap per change, so a racing subscription is never lost).</summary>
    public void Subscribe(Action<DiscoveryInfo> handler) => ExchangeHandlers(h => (Action<DiscoveryInfo>)Delegate.Combine(h, handler));

    public void Unsubscribe(Action<DiscoveryInfo> handler) => ExchangeHandlers(h => (Action<DiscoveryInfo>?)Delegate.Remove(h, handler) ?? DoNothing);

    internal void Wake(NetworkDiscovery component)
    {
        if (Singleton is null || Singleton.IsDestroyed)
            Singleton = component;
    }

    private void RaiseServerResponse(DiscoveryInfo info) => Volatile.Read(ref handlers)(info);

    private void ExchangeHandlers(Func<Action<DiscoveryInfo>, Action<DiscoveryInfo>> change)
    {
        while (true)
        {
            var current = Volatile.Read(ref handlers);
            if (Interlocked.CompareExchange(ref handlers, change(current), current) == current)
                return;
        }
    }

    private NetworkDiscovery LiveSingleton() =>
        Singleton is { IsDestroyed: false } live
            ? live
            : throw new InvalidOperationException("No live NetworkDiscovery component: add one to the scene before sending discovery requests.");
}
