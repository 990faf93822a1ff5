/*
 * Runs RelayClient over real sockets against a coturn relay on loopback, which the cases that need
 * one start for themselves. The connecting cases keep one order: the host allocates, permits the
 * relay's address and listens for attempts, and only then does the joiner permit, connect and open
 * its data connection. Each side opens its data connection with its own connection id, the
 * joiner's from ConnectAsync and the host's from the ConnectionAttempt event. Where two clients
 * run, they share one RecordingLog, so a single check of its errors covers both.
 */
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Relay;
using NineRooms.Testing;

namespace NineRooms.Networking.Tests.Relay;

/// <summary>The relay client against a real relay (coturn) on loopback: two allocations meet as host and joiner would.</summary>
[Trait("Category", "Slow")]
public sealed class RelayClientTests
{
    /// <summary>
    /// A limit for each step, not for a whole test: a new token source is made at each use, so a
    /// slow allocation does not eat into the time of the connect after it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private static CoturnServer StartRelay(int? lifetime = null)
    {
        // Checked before the start so that a machine without coturn reports the reason. Null means
        // available, and the empty string only fills the message argument in that case.
        Requires.That(CoturnServer.WhyUnavailable() is null, CoturnServer.WhyUnavailable() ?? "");
        return CoturnServer.Start(lifetime: lifetime);
    }

    /// <summary>
    /// A null credential means the relay's own, and a test passes another to be refused. The caller
    /// owns the client and disposes it.
    /// </summary>
    private static Task<RelayClient> Allocate(CoturnServer relay, RecordingLog log, string? credential = null) =>
        RelayClient.AllocateAsync(relay.Address, relay.Port, new RelayCredentials(CoturnServer.User, credential ?? relay.Credential), log, new CancellationTokenSource(Patience).Token);

    /// <summary>The host's side: a permission for the relay's own address, then each attempt bound to a data connection.</summary>
    private static async Task<(RelayClient Host, Task<Socket> Accepted)> Host(CoturnServer relay, RecordingLog log)
    {
        var host = await Allocate(relay, log);
        // The joiner reaches the host from its own relayed address, which has the same IP as the
        // host's, so permitting that one IP lets the joiner in.
        await host.PermitAsync(host.RelayedAddress.Address, new CancellationTokenSource(Patience).Token);
        var accepted = new TaskCompletionSource<Socket>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the host is returned, so no joiner can connect unheard. The work moves
        // to Task.Run so that the thread raising the event is not held while the data connection
        // opens.
        host.ConnectionAttempt += (peer, id) => _ = Task.Run(async () =>
        {
            try
            {
                accepted.TrySetResult(await host.OpenDataConnectionAsync(id, CancellationToken.None));
            }
            catch (Exception e)
            {
                // The task is discarded, so a failure would go unseen unless it were handed to the
                // test awaiting the accepted socket.
                accepted.TrySetException(e);
            }
        });
        return (host, accepted.Task);
    }

    private static async Task<Socket> Join(RelayClient joiner, IPEndPoint hostRelayed)
    {
        await joiner.PermitAsync(hostRelayed.Address, new CancellationTokenSource(Patience).Token);
        var id = await joiner.ConnectAsync(hostRelayed, new CancellationTokenSource(Patience).Token);
        return await joiner.OpenDataConnectionAsync(id, CancellationToken.None);
    }

    private static async Task AssertCarries(Socket from, Socket to, byte[] bytes)
    {
        await from.SendAsync(bytes, SocketFlags.None);
        var got = new byte[bytes.Length];
        var read = 0;
        using var deadline = new CancellationTokenSource(Patience);
        // TCP may deliver the bytes in pieces, so reading goes on until the full count is in. A
        // read of 0 means the other end closed, and without the check below the loop would spin.
        while (read < got.Length)
        {
            var n = await to.ReceiveAsync(got.AsMemory(read), SocketFlags.None, deadline.Token);
            Assert.NotEqual(0, n);
            read += n;
        }

        Assert.Equal(bytes, got);
    }

    [SkippableFact]
    public async Task A_joiner_connects_to_the_hosts_relayed_address_and_bytes_cross_unchanged_both_ways()
    {
        using var relay = StartRelay();
        var log = new RecordingLog();
        var (host, accepted) = await Host(relay, log);
        using (host)
        using (var joiner = await Allocate(relay, log))
        {
            Assert.Equal(host.RelayedAddress.Address, joiner.RelayedAddress.Address);
            Assert.NotEqual(host.RelayedAddress.Port, joiner.RelayedAddress.Port);
            using var joinerData = await Join(joiner, host.RelayedAddress);
            using var hostData = await accepted.WaitAsync(Patience);

            // Our framing's first bytes, then a run of every byte value: the relay must not touch them.
            byte[] everyByte = [4, 0, 0, 0, .. Enumerable.Range(0, 256).Select(i => (byte)i)];
            await AssertCarries(joinerData, hostData, everyByte);
            // Reversed, so the second direction carries a different sequence (255 first, 4 last)
            // and an echo of the first could not pass.
            await AssertCarries(hostData, joinerData, [.. everyByte.Reverse()]);
        }

        // Read after both clients are disposed, so an error logged while closing counts too.
        Assert.Empty(log.Errors);
    }

    [SkippableFact]
    public async Task Wrong_credentials_are_refused_as_such()
    {
        using var relay = StartRelay();
        var log = new RecordingLog();
        // The wrong credential contains the right one, so the log check below catches either of
        // them being written out.
        var refused = await Assert.ThrowsAsync<RelayException>(() => Allocate(relay, log, credential: "not-" + relay.Credential));
        Assert.Equal(RelayFailureKind.CredentialsRefused, refused.Failure.Kind);
        Assert.DoesNotContain(log.Lines, l => l.Contains(relay.Credential, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_relayed_port_where_no_allocation_listens_is_no_such_peer()
    {
        using var relay = StartRelay();
        var log = new RecordingLog();
        using var joiner = await Allocate(relay, log);
        // The port next to the joiner's own, 50124 for 50123. At 65535 it steps down, because
        // IPEndPoint takes no higher port.
        var nobody = new IPEndPoint(joiner.RelayedAddress.Address, joiner.RelayedAddress.Port == 65535 ? 65534 : joiner.RelayedAddress.Port + 1);
        // Permitted first, so that the connect fails for want of a listener and not for want of a
        // permission.
        await joiner.PermitAsync(nobody.Address, new CancellationTokenSource(Patience).Token);
        var failed = await Assert.ThrowsAsync<RelayException>(() => joiner.ConnectAsync(nobody, new CancellationTokenSource(Patience).Token));
        Assert.Equal(RelayFailureKind.NoSuchPeer, failed.Failure.Kind);
    }

    [SkippableFact]
    public async Task Nothing_listening_at_the_relays_address_is_unreachable()
    {
        var port = CoturnServer.FreeLoopbackPort();
        var refused = await Assert.ThrowsAsync<RelayException>(() =>
            RelayClient.AllocateAsync("127.0.0.1", port, new RelayCredentials("player", "x"), new RecordingLog(), new CancellationTokenSource(Patience).Token));
        Assert.Equal(RelayFailureKind.Unreachable, refused.Failure.Kind);
    }

    [SkippableFact]
    public async Task Refreshes_keep_an_allocation_and_its_data_connection_past_several_lifetimes()
    {
        const int lifetime = 4;
        using var relay = StartRelay(lifetime);
        var log = new RecordingLog();
        var (host, accepted) = await Host(relay, log);
        using (host)
        using (var joiner = await Allocate(relay, log))
        {
            // If the relay granted more than 4 s, the 12 s below would not outlast several
            // lifetimes.
            Assert.Equal((uint)lifetime, host.Lifetime);
            using var joinerData = await Join(joiner, host.RelayedAddress);
            using var hostData = await accepted.WaitAsync(Patience);
            var ended = new List<RelayFailure>();
            host.Ended += ended.Add;
            joiner.Ended += ended.Add;

            // Three lifetimes (and nonce lifetimes), with bytes crossing now and then.
            for (var second = 0; second < 3 * lifetime; second += 2)
            {
                await Task.Delay(TimeSpan.FromSeconds(2));
                await AssertCarries(joinerData, hostData, [(byte)second]);
            }

            Assert.Empty(ended);
            Assert.Null(host.Failure);
            // Shows that the allocation lived on because it was refreshed, not because the relay
            // was slow to expire it.
            Assert.Contains(log.Lines, l => l.Contains("refreshed the allocation", StringComparison.Ordinal));
        }

        Assert.Empty(log.Errors);
    }

    [SkippableFact]
    public async Task A_relay_that_dies_ends_the_allocation_and_says_it_was_lost()
    {
        // No using here, since the test disposes the relay midway. The handler is attached before
        // that, so the end cannot be missed.
        var relay = StartRelay();
        var log = new RecordingLog();
        using var client = await Allocate(relay, log);
        var ended = new TaskCompletionSource<RelayFailure>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Ended += f => ended.TrySetResult(f);
        relay.Dispose();
        var failure = await ended.Task.WaitAsync(Patience);
        Assert.Equal(RelayFailureKind.Lost, failure.Kind);
        Assert.Equal(failure, client.Failure);
    }
}
