/*
 * Exercises the exchange by which a joiner proves it knows a join code's secret and the host
 * proves the same in return. The host sends a nonce as challenge, the joiner answers with its own
 * nonce and a MAC under the key, and the host replies with a verdict. The first tests build and
 * read these messages directly; the later ones run EntryHandshake over real sockets, with an
 * EntryGate that counts open places and wrong proofs. On the host's side a place must be taken and
 * its bind ended before the check starts.
 */
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Relay;

namespace NineRooms.Networking.Tests.Relay;

/// <summary>The proof of a join code's secret: the messages alone, then both sides over a socket pair on loopback.</summary>
public sealed class EntryProofTests
{
    // Few derivations: the tests are about the exchange, not the key's cost.
    private static readonly byte[] Key = EntryProof.KeyFor("873410", 49152, iterations: 10);

    /// <summary>
    /// With 100 wrong proofs free, the few made here start no pause, so the timings depend on the
    /// timeouts alone. An answer may take 2 seconds.
    /// </summary>
    private static readonly EntryLimits NoPause = new() { FreeWrongProofs = 100, AnswerTimeout = 2 };

    [Fact]
    public void An_answer_is_right_only_under_the_same_secret_and_port_and_for_these_nonces()
    {
        var hostNonce = EntryProof.NewNonce();
        var joinerNonce = EntryProof.NewNonce();
        Assert.True(EntryProof.TryReadChallenge(EntryProof.Challenge(hostNonce), out var read));
        Assert.Equal(hostNonce, read);
        var answer = EntryProof.Answer(Key, hostNonce, joinerNonce);
        Assert.True(EntryProof.TryReadAnswer(answer, out var nonce, out var mac));
        Assert.Equal(joinerNonce, nonce);

        Assert.True(EntryProof.AnswerIsRight(Key, hostNonce, nonce, mac));
        // One digit of the secret changed, then the port alone (49153 for 49152): either gives
        // another key, so the same MAC no longer fits.
        Assert.False(EntryProof.AnswerIsRight(EntryProof.KeyFor("873411", 49152, iterations: 10), hostNonce, nonce, mac));
        Assert.False(EntryProof.AnswerIsRight(EntryProof.KeyFor("873410", 49153, iterations: 10), hostNonce, nonce, mac));
        // Replayed to a host that sent another nonce, it is wrong.
        Assert.False(EntryProof.AnswerIsRight(Key, EntryProof.NewNonce(), nonce, mac));
        // The secret is nowhere in what crosses the wire.
        Assert.DoesNotContain("873410", System.Text.Encoding.ASCII.GetString(answer), StringComparison.Ordinal);
    }

    [Fact]
    public void A_welcome_counts_only_from_a_host_that_holds_the_key_and_bytes_of_another_kind_are_no_message()
    {
        var (hostNonce, joinerNonce) = (EntryProof.NewNonce(), EntryProof.NewNonce());
        Assert.True(EntryProof.TryReadVerdict(EntryProof.Verdict(EntryVerdict.Welcome, Key, hostNonce, joinerNonce), Key, hostNonce, joinerNonce, out var verdict));
        Assert.Equal(EntryVerdict.Welcome, verdict);
        // A welcome made under another key is still readable, so the read returns true, but the
        // verdict comes out as Impostor instead of Welcome.
        var impostor = EntryProof.Verdict(EntryVerdict.Welcome, EntryProof.KeyFor("000000", 49152, iterations: 10), hostNonce, joinerNonce);
        Assert.True(EntryProof.TryReadVerdict(impostor, Key, hostNonce, joinerNonce, out verdict));
        Assert.Equal(EntryVerdict.Impostor, verdict);
        // A refusal is built without key or nonces, and is accepted as it stands.
        Assert.True(EntryProof.TryReadVerdict(EntryProof.Verdict(EntryVerdict.Wrong), Key, hostNonce, joinerNonce, out verdict));
        Assert.Equal(EntryVerdict.Wrong, verdict);

        var unknown = EntryProof.Verdict(EntryVerdict.Wrong);
        // Changing this one byte makes the message unreadable: the read returns false, where the
        // impostor's welcome above still gave a verdict.
        unknown[4] = 7;
        Assert.False(EntryProof.TryReadVerdict(unknown, Key, hostNonce, joinerNonce, out _));
        // The answer is cut to a challenge's length, so its content and not its size must get it
        // rejected. The zeroed answer below has the right size for the same reason.
        Assert.False(EntryProof.TryReadChallenge(EntryProof.Answer(Key, hostNonce, joinerNonce).AsSpan(0, EntryProof.ChallengeSize), out _));
        Assert.False(EntryProof.TryReadAnswer(new byte[EntryProof.AnswerSize], out _, out _));
    }

    [Theory]
    [InlineData("873410", EntryOutcome.Welcome, EntryVerdict.Welcome)]
    [InlineData("873411", EntryOutcome.Wrong, EntryVerdict.Wrong)]
    public async Task Host_and_joiner_agree_over_a_socket_and_bytes_after_the_verdict_stay_for_the_transport(string joinerSecret, EntryOutcome outcome, EntryVerdict verdict)
    {
        var (host, joiner) = Pair();
        using (host)
        using (joiner)
        {
            var gate = new EntryGate(NoPause);
            // CheckAsync gives this place back when it ends, which the count of 0 unproven below
            // confirms.
            Assert.True(gate.TryTake());
            gate.BindEnded(bound: true);
            // Not awaited yet: the host waits for the joiner's answer, so both sides have to run
            // at the same time.
            var checking = EntryHandshake.CheckAsync(host, Key, gate, CancellationToken.None);
            // Port and iterations match the host's key, leaving the secret as the only difference.
            var joinerKey = EntryProof.KeyFor(joinerSecret, 49152, iterations: 10);
            var said = await EntryHandshake.ProveAsync(joiner, joinerKey, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), CancellationToken.None);
            Assert.Equal(outcome, await checking);
            Assert.Equal(verdict, said);
            Assert.Equal(0, gate.Unproven);
            // Only a wrong proof counts as a guess; a welcome leaves the count at 0.
            Assert.Equal(outcome == EntryOutcome.Wrong ? 1 : 0, gate.WrongProofs);

            // The game's first frame, sent at once: the host's side reads it whole after the exchange.
            await joiner.SendAsync(new byte[] { 1, 0, 0, 0, 1 }, SocketFlags.None);
            var frame = new byte[5];
            // Had the host's side read past the answer, some of these 5 bytes would be missing
            // here.
            Assert.Equal(5, await host.ReceiveAsync(frame, SocketFlags.None));
            Assert.Equal(new byte[] { 1, 0, 0, 0, 1 }, frame);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_connection_that_answers_nothing_or_nonsense_is_let_go_without_counting_as_a_guess(bool nonsense)
    {
        var (host, stranger) = Pair();
        using (host)
        using (stranger)
        {
            // A short timeout, since the silent case has to wait all of it.
            var gate = new EntryGate(NoPause with { AnswerTimeout = 0.3 });
            Assert.True(gate.TryTake());
            gate.BindEnded(bound: true);
            var checking = EntryHandshake.CheckAsync(host, Key, gate, CancellationToken.None);
            // As many bytes as a real answer, so the host reads a complete message and judges it
            // Malformed, not late.
            if (nonsense)
                await stranger.SendAsync(Enumerable.Repeat((byte)1, EntryProof.AnswerSize).ToArray(), SocketFlags.None);
            Assert.Equal(nonsense ? EntryOutcome.Malformed : EntryOutcome.NoAnswer, await checking.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Equal(0, gate.Unproven);
            // Neither case offered a proof, so neither may bring a pause closer for others.
            Assert.Equal(0, gate.WrongProofs);
        }
    }

    [Fact]
    public async Task A_joiner_facing_something_that_is_no_host_of_ours_says_so()
    {
        var (other, joiner) = Pair();
        using (other)
        using (joiner)
        {
            // Sent before the joiner starts, and of a challenge's size, so the joiner fails on the
            // content at once and not on a timeout.
            await other.SendAsync(new byte[EntryProof.ChallengeSize], SocketFlags.None);
            var failed = await Assert.ThrowsAsync<RelayException>(() => EntryHandshake.ProveAsync(joiner, Key, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), CancellationToken.None));
            Assert.Equal(RelayFailureKind.Protocol, failed.Failure.Kind);
            other.Shutdown(SocketShutdown.Both);
        }

        var (silent, waiting) = Pair();
        using (silent)
        using (waiting)
        {
            // The first limit bounds the wait for the challenge: nothing is ever sent, so 0.2
            // seconds pass and the failure is TimedOut, not Protocol.
            var timedOut = await Assert.ThrowsAsync<RelayException>(() => EntryHandshake.ProveAsync(waiting, Key, TimeSpan.FromSeconds(0.2), TimeSpan.FromSeconds(5), CancellationToken.None));
            Assert.Equal(RelayFailureKind.TimedOut, timedOut.Failure.Kind);
        }
    }

    /// <summary>
    /// Two connected loopback sockets, which the caller disposes. Port 0 picks a free port, and the
    /// connect completes against the listener's backlog before Accept is called, so one thread can
    /// do both. Closing the listener afterwards leaves the accepted socket open.
    /// </summary>
    private static (Socket Host, Socket Joiner) Pair()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var joiner = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        joiner.Connect(listener.LocalEndPoint!);
        return (listener.Accept(), joiner);
    }
}
