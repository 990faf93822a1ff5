using System.Diagnostics;
using System.Runtime.ExceptionServices;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Transport;

/// <summary>Runs alone: it counts the process's connection threads, which other tests' sockets would add to.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConnectionLifetimeCollection
{
    public const string Name = "Connection lifetimes";
}

/// <summary>
/// Connections of the TCP transport ended every way, many times over: each one's threads end, and nothing it
/// shared between them (token sources, semaphores) is used by one thread after another freed it.
/// </summary>
[Collection(ConnectionLifetimeCollection.Name)]
public sealed class ConnectionLifetimeTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void Connections_ended_every_way_leave_no_thread_and_touch_nothing_freed()
    {
        var disposedUses = 0;
        void Watch(object? sender, FirstChanceExceptionEventArgs e)
        {
            if (e.Exception is ObjectDisposedException { Message: var message } && (message.Contains("semaphore", StringComparison.OrdinalIgnoreCase) || message.Contains("CancellationTokenSource", StringComparison.Ordinal)))
                Interlocked.Increment(ref disposedUses);
        }

        // Threads by id, not a count: another test's connections may still be ending while this one starts.
        var before = ConnectionThreads();
        AppDomain.CurrentDomain.FirstChanceException += Watch;
        try
        {
            var log = new TestLog();
            var server = new TcpTransport { Port = 0, Log = log, MaxMessageSize = 100 };
            server.ServerStart();
            var port = (ushort)server.ServerLocalPort;
            // A restart listens where the clients go.
            server.Port = port;
            var serverIds = new List<int>();
            server.ServerConnected += serverIds.Add;
            for (var round = 0; round < 60; round++)
            {
                var client = new TcpTransport { Port = port, Log = log, MaxMessageSize = 200 };
                var ended = false;
                client.ClientDisconnected += _ => ended = true;
                client.ClientConnect("127.0.0.1");
                PollUntil(() => client.ClientConnected && serverIds.Count == round + 1, server, client);
                // The look below sees them: each side of a connection reads on a thread of its own, named once it runs.
                if (round == 0)
                    WaitFor(() => ConnectionThreads().Except(before).Count() >= 2, "the connection threads are not where this test looks");
                client.ClientSend([1, 2, 3]);
                server.ServerSend(serverIds[^1], [4, 5, 6]);
                switch (round % 5)
                {
                    case 0:
                        client.ClientDisconnect();
                        break;
                    case 1:
                        server.ServerDisconnect(serverIds[^1]);
                        break;
                    case 2:
                        // Too long for the server: the connection fails on its receiving thread.
                        client.ClientSend(new byte[150]);
                        break;
                    case 3:
                        server.ServerStop();
                        server.ServerStart();
                        break;
                    default:
                        client.Dispose();
                        ended = true;
                        break;
                }

                PollUntil(() => ended, server, client);
                client.Dispose();
            }

            server.Dispose();
            WaitFor(() => !ConnectionThreads().Except(before).Any(), "connection threads still run");
        }
        finally
        {
            AppDomain.CurrentDomain.FirstChanceException -= Watch;
        }

        Assert.Equal(0, disposedUses);
    }

    /// <summary>Ids of the threads of this process that read a connection ("Server connection …", "Client connection …", cut to 15 characters by the system).</summary>
    private static HashSet<string> ConnectionThreads() =>
        Directory.GetDirectories("/proc/self/task").Where(task =>
        {
            try
            {
                return File.ReadAllText(Path.Combine(task, "comm")).Trim() is "Server connecti" or "Client connecti";
            }
            catch (IOException)
            {
                // The thread ended while the list was read.
                return false;
            }
        }).Select(Path.GetFileName).OfType<string>().ToHashSet(StringComparer.Ordinal);

    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Wait, what);
            Thread.Sleep(10);
        }
    }

    private static void PollUntil(Func<bool> condition, params NineRooms.Networking.Transport.Transport[] transports)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var transport in transports)
                transport.Poll();
            if (condition())
                return;
            Assert.True(clock.Elapsed < Wait, "a connection did not start or end in time");
            Thread.Sleep(1);
        }
    }
}
