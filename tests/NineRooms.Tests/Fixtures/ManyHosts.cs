using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using NineRooms.Game.Discovery;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// A LAN with many hosts waiting for a second player, inside a network namespace of the test's own: every
/// discovery request that reaches 127.0.0.1:18418 there is answered from <c>count</c> addresses 127.0.1.1,
/// 127.0.1.2 … (all of 127.0.0.0/8 is loopback), each with one player of two. The sockets are opened inside the
/// namespace by a thread that enters it (a socket stays in the namespace it was made in), so this process's
/// own network and the fixed discovery port elsewhere are untouched. Needs root on Linux. The hosts answer a request
/// all in one instant, or each at its own moment within a spread, as real hosts do at their own 0.3 s passes.
/// </summary>
public sealed class ManyHosts : IDisposable
{
    private const int NewNetworkNamespace = 0x40000000;

    private readonly Socket listener;
    private readonly List<Socket> hosts;
    private readonly Thread answering;

    // Each host's moment after a request, in seconds: 0 for all when they answer in one instant.
    private readonly double[] answerDelays;

    private ManyHosts(LoopbackOnlyNamespace space, Socket listener, List<Socket> hosts, double spreadSeconds)
    {
        Namespace = space;
        this.listener = listener;
        this.hosts = hosts;
        var random = new Random(hosts.Count);
        answerDelays = [.. hosts.Select(_ => random.NextDouble() * spreadSeconds)];
        answering = new Thread(Answer) { IsBackground = true, Name = "many hosts" };
        answering.Start();
    }

    public LoopbackOnlyNamespace Namespace { get; }

    /// <summary>Requests answered so far.</summary>
    public int Requests { get; private set; }

    /// <param name="spreadSeconds">0: every host answers in the same instant; more: each at its own moment within it.</param>
    public static ManyHosts Start(int count, double spreadSeconds = 0)
    {
        var space = LoopbackOnlyNamespace.Create();
        try
        {
            var (listener, hosts) = InNamespace(space.Name, () =>
            {
                var request = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                request.Bind(new IPEndPoint(IPAddress.Loopback, NetworkDiscovery.kDefaultServerPort));
                var answering = new List<Socket>();
                for (var i = 1; i <= count; i++)
                {
                    var host = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    host.Bind(new IPEndPoint(IPAddress.Parse(string.Create(CultureInfo.InvariantCulture, $"127.0.{1 + ((i - 1) / 250)}.{1 + ((i - 1) % 250)}")), NetworkDiscovery.kDefaultServerPort));
                    answering.Add(host);
                }

                return (request, answering);
            });
            return new ManyHosts(space, listener, hosts, spreadSeconds);
        }
        catch
        {
            space.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        // Closing the socket ends the loop's wait.
        listener.Dispose();
        answering.Join(TimeSpan.FromSeconds(5));
        foreach (var host in hosts)
            host.Dispose();
        Namespace.Dispose();
    }

    private void Answer()
    {
        var buffer = new byte[2048];
        // The signature is the game's build identity, as the program applies it.
        Game.GameIdentity.Apply();
        var answer = NetworkDiscovery.ConvertDictionaryToByteArray(new OrderedDictionary<string, string>
        {
            [NetworkDiscovery.kSignatureKey] = NetworkDiscovery.GetSignature(),
            [NetworkDiscovery.kPortKey] = "7777",
            [NetworkDiscovery.kNumPlayersKey] = "1",
            [NetworkDiscovery.kMaxNumPlayersKey] = "2",
        });
        while (true)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                listener.ReceiveFrom(buffer, ref from);
                Requests++;
                var asked = System.Diagnostics.Stopwatch.StartNew();
                foreach (var i in Enumerable.Range(0, hosts.Count).OrderBy(i => answerDelays[i]))
                {
                    // A request that comes while answering the last one waits: searches are seconds apart.
                    while (asked.Elapsed.TotalSeconds < answerDelays[i])
                        Thread.Sleep(1);
                    hosts[i].SendTo(answer, from);
                }
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
                return;
            }
        }
    }

    /// <summary>Runs <paramref name="make"/> on a thread of its own moved into the namespace <paramref name="name"/>.</summary>
    private static T InNamespace<T>(string name, Func<T> make)
    {
        T? made = default;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var handle = File.OpenHandle($"/var/run/netns/{name}");
                if (SetNamespace((int)handle.DangerousGetHandle(), NewNetworkNamespace) != 0)
                    throw new IOException($"setns into {name} failed: error {Marshal.GetLastPInvokeError()}");
                made = make();
            }
            catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException)
            {
                failed = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failed is not null)
            throw new InvalidOperationException($"Could not open the hosts' sockets in {name}: {failed.Message}", failed);
        return made!;
    }

    [DllImport("libc", EntryPoint = "setns", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetNamespace(int fd, int type);
}
