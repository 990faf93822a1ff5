/*
 * Steps RelayControl by hand through FakeRelay, with no socket and no sleeping: time is the number
 * of seconds passed to Start, Tick, Permit's and Connect's last argument, and Receive. A test
 * makes the control send, takes the message with Next, answers it with Answer (a success is
 * signed) or Refuse (an unsigned error), then checks the state, the events and the log. Allocate
 * uses up both allocate requests, so the next message taken belongs to the test. Forged answers
 * skip these helpers and go to Receive as bytes. Binds skip the queue: ConnectionBind returns the
 * request and JudgeBind judges its answer.
 */
using System.Net;
using NineRooms.Networking.Relay;

namespace NineRooms.Networking.Tests.Relay;

/// <summary>The relay client's state machine against a relay played in memory, on a clock the test moves.</summary>
public sealed class RelayControlTests
{
    /// <summary>
    /// Shares the relay's IP and differs from the relayed address in port alone, as another client
    /// of the same relay would. Permit takes only the address, Connect the whole endpoint.
    /// </summary>
    private static readonly IPEndPoint Peer = new(FakeRelay.Relayed.Address, 50999);

    [Fact]
    public void The_relays_challenge_is_answered_with_a_request_signed_under_the_long_term_key()
    {
        var relay = new FakeRelay();
        relay.Control.Start(0);
        var (first, _) = relay.Next();
        Assert.Equal((ushort)StunMethod.Allocate, first.Method);
        // The key is derived from the realm, which the client learns from the challenge, so the
        // first request cannot be signed yet.
        Assert.Null(first.Find(StunAttributeType.MessageIntegrity));
        // The attribute is four bytes: the protocol number, then three reserved zeros.
        Assert.Equal([StunValues.Tcp, 0, 0, 0], first.Find(StunAttributeType.RequestedTransport)!.Value.ToArray());

        relay.Refuse(first, 401, 0, relay.Challenge);
        var (signed, bytes) = relay.Next();
        // A new transaction id keeps a late answer to the first request from passing as the answer
        // to the signed one.
        Assert.NotEqual(first.TransactionId, signed.TransactionId);
        Assert.Equal(FakeRelay.User, FakeRelay.Text(signed, StunAttributeType.Username));
        Assert.Equal(FakeRelay.Realm, FakeRelay.Text(signed, StunAttributeType.Realm));
        Assert.Equal(relay.Nonce, FakeRelay.Text(signed, StunAttributeType.Nonce));
        // Checked on the bytes as sent, since the signature covers the encoded message and not the
        // decoded attributes.
        Assert.True(StunCodec.IntegrityMatches(bytes, FakeRelay.Key));
        // STUN requires the fingerprint to be the last attribute, because it covers everything
        // before it.
        Assert.Equal(StunAttributeType.Fingerprint, signed.Attributes[^1].Type);

        relay.Answer(signed, StunClass.SuccessResponse, 0,
            StunValues.XorAddress(StunAttributeType.XorRelayedAddress, FakeRelay.Relayed, signed.TransactionId),
            StunValues.XorAddress(StunAttributeType.XorMappedAddress, FakeRelay.Mapped, signed.TransactionId),
            StunValues.Number(StunAttributeType.Lifetime, 600));
        Assert.Equal(FakeRelay.Relayed, relay.Control.RelayedAddress);
        Assert.Equal(FakeRelay.Mapped, relay.Control.MappedAddress);
        Assert.Equal(600u, relay.Control.Lifetime);
        Assert.DoesNotContain(relay.Log.Lines, l => l.Contains(FakeRelay.Credential, StringComparison.Ordinal));
    }

    /// <summary>A refresh a margin before the lifetime ends (at most half-way), a permission renewal well inside its 5 minutes.</summary>
    [Theory]
    [InlineData(600u, 540.0, 240.0)]
    [InlineData(10u, 5.0, 5.0)]
    public void Refreshes_and_permission_renewals_go_out_before_they_lapse(uint lifetime, double refreshAt, double renewAt)
    {
        var relay = new FakeRelay();
        relay.Allocate(lifetime);
        relay.Control.Permit(Peer.Address, 0);
        var (permission, _) = relay.Next();
        relay.Answer(permission, StunClass.SuccessResponse, 0);

        // Just before the earlier of the two times nothing may go out: 239.99 in the first row,
        // 4.99 in the second.
        relay.Control.Tick(Math.Min(refreshAt, renewAt) - 0.01);
        Assert.Equal(0, relay.Waiting);
        relay.Control.Tick(refreshAt);
        // In the first row the tick at 540 finds both due, and this one, at 240, must add nothing
        // while they are unanswered. In the second row both ticks are at 5. Either way exactly one
        // request of each method is expected below.
        relay.Control.Tick(renewAt);
        var methods = new List<ushort>();
        while (relay.Waiting > 0)
        {
            var (message, _) = relay.Next();
            methods.Add(message.Method);
            relay.Answer(message, StunClass.SuccessResponse, Math.Max(refreshAt, renewAt), StunValues.Number(StunAttributeType.Lifetime, lifetime));
        }

        // Both sides are sorted, so the test does not fix which request goes out first.
        Assert.Equal(new[] { (ushort)StunMethod.CreatePermission, (ushort)StunMethod.Refresh }.Order(), methods.Order());
        Assert.Empty(relay.Ended);
        // Both answers came at the later time, so the next work must be scheduled from there and
        // not be left due.
        Assert.True(relay.Control.NextDue > Math.Max(refreshAt, renewAt));
    }

    [Fact]
    public void A_stale_nonce_is_taken_up_and_the_request_sent_again()
    {
        var relay = new FakeRelay();
        relay.Allocate(lifetime: 10);
        relay.Control.Tick(5);
        var (refresh, _) = relay.Next();
        // Set before Refuse, because Challenge reads Nonce at the moment it is built.
        relay.Nonce = "nonce-2";
        relay.Refuse(refresh, 438, 5, relay.Challenge);
        // The repeat comes straight from receiving the 438, with no Tick between.
        var (again, bytes) = relay.Next();
        Assert.Equal((ushort)StunMethod.Refresh, again.Method);
        Assert.Equal("nonce-2", FakeRelay.Text(again, StunAttributeType.Nonce));
        Assert.True(StunCodec.IntegrityMatches(bytes, FakeRelay.Key));
        relay.Answer(again, StunClass.SuccessResponse, 5, StunValues.Number(StunAttributeType.Lifetime, 10));
        Assert.Empty(relay.Ended);
        Assert.Equal(RelayControlState.Allocated, relay.Control.State);
    }

    /// <summary>What each refusal of the relay ends in.</summary>
    [Theory]
    [InlineData("allocate", 401, RelayFailureKind.CredentialsRefused)]
    [InlineData("allocate", 442, RelayFailureKind.Refused)]
    [InlineData("allocate", 486, RelayFailureKind.Refused)]
    [InlineData("refresh", 437, RelayFailureKind.Lost)]
    [InlineData("refresh", 401, RelayFailureKind.CredentialsRefused)]
    [InlineData("permission", 403, RelayFailureKind.Refused)]
    public void A_refusal_ends_the_allocation_with_what_it_means(string request, int code, RelayFailureKind kind)
    {
        var relay = new FakeRelay();
        if (request == "allocate")
        {
            relay.Control.Start(0);
            // This first 401 is the ordinary challenge and is answered with a signed request. The
            // code under test goes to that second request, where another 401 means the credentials
            // themselves were refused.
            relay.Refuse(relay.Next().Message, 401, 0, relay.Challenge);
        }
        else
        {
            // With a lifetime of 10 the refresh is due at 5, so one tick there brings it out.
            relay.Allocate(lifetime: 10);
            if (request == "refresh")
                relay.Control.Tick(5);
            else
                relay.Control.Permit(Peer.Address, 0);
        }

        relay.Refuse(relay.Next().Message, code, 5);
        var failure = Assert.Single(relay.Ended);
        Assert.Equal(kind, failure.Kind);
        Assert.Equal(RelayControlState.Ended, relay.Control.State);
        Assert.Contains(relay.Log.Errors, e => e.Contains(failure.Text, StringComparison.Ordinal));
        // Far past the lifetime and any renewal, an ended control must still send nothing.
        relay.Control.Tick(1000);
        Assert.Equal(0, relay.Waiting);
    }

    /// <summary>
    /// The kind depends on whether the relay has ever answered: silence to the first request is
    /// Unreachable, silence to a refresh after a grant is TimedOut.
    /// </summary>
    [Theory]
    [InlineData(false, RelayFailureKind.Unreachable)]
    [InlineData(true, RelayFailureKind.TimedOut)]
    public void A_relay_that_does_not_answer_in_time_ends_the_allocation(bool allocated, RelayFailureKind kind)
    {
        // Handed to the control and read below, so the test follows the timeout in use instead of
        // repeating its number.
        var timings = new RelayTimings();
        var relay = new FakeRelay(timings);
        if (allocated)
        {
            relay.Allocate(lifetime: 10);
            relay.Control.Tick(5);
        }
        else
        {
            relay.Control.Start(0);
        }

        relay.Next();
        var sentAt = allocated ? 5 : 0;
        // The limit is inclusive: the request still waits 0.01 s before the timeout and is given
        // up exactly on it. It counts from the sending, which is 5 for the refresh and 0 for the
        // allocate.
        relay.Control.Tick(sentAt + timings.RequestTimeout - 0.01);
        Assert.Empty(relay.Ended);
        relay.Control.Tick(sentAt + timings.RequestTimeout);
        Assert.Equal(kind, Assert.Single(relay.Ended).Kind);
    }

    [Fact]
    public void A_connect_reports_its_connection_id_or_that_nothing_answers_there()
    {
        var relay = new FakeRelay();
        relay.Allocate();
        var connected = new List<(IPEndPoint, uint)>();
        var failed = new List<(IPEndPoint, RelayFailure)>();
        relay.Control.Connected += (peer, id) => connected.Add((peer, id));
        relay.Control.ConnectFailed += (peer, failure) => failed.Add((peer, failure));

        relay.Control.Connect(Peer, 1);
        var (connect, _) = relay.Next();
        // The address is XORed with the transaction id for IPv6, so reading it takes the id of the
        // message it came in.
        Assert.True(StunValues.TryReadXorAddress(connect.Find(StunAttributeType.XorPeerAddress), connect.TransactionId, out var asked));
        Assert.Equal(Peer, asked);
        relay.Answer(connect, StunClass.SuccessResponse, 1, StunValues.Number(StunAttributeType.ConnectionId, 77));

        relay.Control.Connect(Peer, 2);
        // 447 is the relay's answer when it could not connect to the peer. It fails this one
        // connect through ConnectFailed and, unlike the refusals that end the allocation, leaves
        // Ended silent.
        relay.Refuse(relay.Next().Message, 447, 2);

        Assert.Equal([(Peer, 77u)], connected);
        Assert.Equal(RelayFailureKind.NoSuchPeer, Assert.Single(failed).Item2.Kind);
        Assert.Empty(relay.Ended);
    }

    [Fact]
    public void A_connection_attempt_names_its_peer_and_connection_id()
    {
        var relay = new FakeRelay();
        relay.Allocate();
        var attempts = new List<(IPEndPoint, uint)>();
        relay.Control.ConnectionAttempt += (peer, id) => attempts.Add((peer, id));
        var id = StunTransactionId.NewRandom();
        // An indication answers no request, so it carries an id of its own, and it is accepted
        // here without a signature. The same id goes into the XORed address and the message.
        relay.Control.Receive(StunCodec.Encode(new StunMessage((ushort)StunMethod.ConnectionAttempt, StunClass.Indication, id,
            [StunValues.XorAddress(StunAttributeType.XorPeerAddress, Peer, id), StunValues.Number(StunAttributeType.ConnectionId, 9)])), 1);
        Assert.Equal([(Peer, 9u)], attempts);
    }

    [Fact]
    public void Malformed_or_forged_answers_are_dropped_with_a_line_and_the_request_still_waits()
    {
        var relay = new FakeRelay();
        relay.Allocate(lifetime: 10);
        relay.Control.Tick(5);
        var (refresh, _) = relay.Next();

        // Six bytes, short of the 20 that a STUN header takes, so decoding fails before any
        // request is looked up.
        relay.Control.Receive([0x01, 0x13, 0x00, 0x04, 0x21, 0x12], 5);
        var forged = new StunMessage(refresh.Method, StunClass.SuccessResponse, refresh.TransactionId, [StunValues.Number(StunAttributeType.Lifetime, 10)]);
        // The method and transaction id match the waiting refresh, and only the signature, made
        // under another key, gives it away.
        relay.Control.Receive(StunCodec.Encode(forged, new byte[16], fingerprint: true), 5);

        Assert.Equal(2, relay.Log.Errors.Count(e => e.StartsWith("Dropped", StringComparison.Ordinal)));
        Assert.Empty(relay.Ended);
        relay.Answer(refresh, StunClass.SuccessResponse, 5, StunValues.Number(StunAttributeType.Lifetime, 10));
        // Had the true answer not been taken, the refresh sent at 5 would time out on this tick
        // and end the allocation.
        relay.Control.Tick(5 + new RelayTimings().RequestTimeout);
        Assert.Empty(relay.Ended);
    }

    /// <summary>Once the client signs its requests, a success without a message integrity is no answer of the relay's.</summary>
    [Theory]
    [InlineData("allocate")]
    [InlineData("refresh")]
    [InlineData("permission")]
    [InlineData("connect")]
    public void A_success_without_message_integrity_to_a_signed_request_is_dropped_as_forged(string request)
    {
        var relay = new FakeRelay();
        var connected = new List<uint>();
        var permitted = new List<IPAddress>();
        StunMessage asked;
        if (request == "allocate")
        {
            // The unsigned first request is challenged, so that the request asked about is the
            // signed one.
            relay.Control.Start(0);
            relay.Refuse(relay.Next().Message, 401, 0, relay.Challenge);
            asked = relay.Next().Message;
        }
        else
        {
            relay.Allocate(lifetime: 10);
            relay.Control.Connected += (_, id) => connected.Add(id);
            relay.Control.Permitted += permitted.Add;
            if (request == "refresh")
                relay.Control.Tick(5);
            else if (request == "permission")
                relay.Control.Permit(Peer.Address, 5);
            else
                relay.Control.Connect(Peer, 5);
            asked = relay.Next().Message;
        }

        // Each grant holds what its request would act on. The allocate case names an address
        // unlike FakeRelay.Relayed, so a forged grant that was taken would show in RelayedAddress.
        StunAttribute[] granted = request switch
        {
            "allocate" => [StunValues.XorAddress(StunAttributeType.XorRelayedAddress, new IPEndPoint(IPAddress.Parse("198.51.100.66"), 40000), asked.TransactionId)],
            "connect" => [StunValues.Number(StunAttributeType.ConnectionId, 66)],
            _ => [StunValues.Number(StunAttributeType.Lifetime, 10)],
        };
        // The default key leaves the message integrity out while the fingerprint stays valid, so
        // the missing signature is the only thing wrong.
        relay.Control.Receive(StunCodec.Encode(new StunMessage(asked.Method, StunClass.SuccessResponse, asked.TransactionId, granted), default, fingerprint: true), 5);

        Assert.Contains(relay.Log.Errors, e => e.Contains("without a message integrity", StringComparison.Ordinal));
        Assert.Empty(connected);
        Assert.Empty(permitted);
        // In the allocate case nothing has been granted yet, so the address is null and passes. In
        // the others it is still the one from Allocate.
        Assert.NotEqual(IPAddress.Parse("198.51.100.66"), relay.Control.RelayedAddress?.Address);
        // The real answer, signed, is still taken.
        relay.Answer(asked, StunClass.SuccessResponse, 5, granted);
        // The same attributes, now signed, are accepted, so it was the signature that decided. For
        // allocate this is the first grant, and it is enough without a LIFETIME.
        Assert.Empty(relay.Ended);
        Assert.Equal(RelayControlState.Allocated, relay.Control.State);
    }

    [Fact]
    public void A_bind_granted_without_message_integrity_is_refused_as_forged()
    {
        var relay = new FakeRelay();
        relay.Allocate();
        var bind = relay.Control.ConnectionBind(42);
        var unsigned = StunCodec.Encode(new StunMessage((ushort)StunMethod.ConnectionBind, StunClass.SuccessResponse, bind.TransactionId, []), default, fingerprint: true);
        // Receive drops a forged answer and keeps waiting, whereas JudgeBind gives a verdict on
        // the one answer it is shown, so the bind fails at once.
        Assert.Equal(RelayBindOutcome.Failed, relay.Control.JudgeBind(bind, unsigned, out var failure));
        Assert.Equal(RelayFailureKind.Protocol, failure!.Kind);
        var signedByAnother = StunCodec.Encode(new StunMessage((ushort)StunMethod.ConnectionBind, StunClass.SuccessResponse, bind.TransactionId, []), new byte[16], fingerprint: true);
        Assert.Equal(RelayBindOutcome.Failed, relay.Control.JudgeBind(bind, signedByAnother, out _));
    }

    [Fact]
    public void A_bind_answered_with_a_stale_nonce_is_tried_again_with_the_new_one()
    {
        var relay = new FakeRelay();
        relay.Allocate();
        var bind = relay.Control.ConnectionBind(42);
        Assert.True(StunCodec.TryDecode(bind.Bytes, out var request, out _));
        Assert.True(StunValues.TryReadNumber(request.Find(StunAttributeType.ConnectionId), out var id));
        Assert.Equal(42u, id);
        Assert.True(StunCodec.IntegrityMatches(bind.Bytes, FakeRelay.Key), "the relay resets an unauthenticated bind");

        // Encoded without a key: a stale-nonce error is acted on unsigned, while a success must be
        // signed.
        var stale = StunCodec.Encode(new StunMessage(request.Method, StunClass.ErrorResponse, request.TransactionId,
            [StunValues.ErrorCode(438, "Stale nonce"), StunValues.Text(StunAttributeType.Realm, FakeRelay.Realm), StunValues.Text(StunAttributeType.Nonce, "nonce-9")]));
        // Retry also means the control has kept the new nonce, so the caller only has to ask for
        // another ConnectionBind, as below.
        Assert.Equal(RelayBindOutcome.Retry, relay.Control.JudgeBind(bind, stale, out _));

        var again = relay.Control.ConnectionBind(42);
        Assert.True(StunCodec.TryDecode(again.Bytes, out var retried, out _));
        Assert.Equal("nonce-9", FakeRelay.Text(retried, StunAttributeType.Nonce));
        // Signed but without a fingerprint, which a bind's answer may lack.
        var bound = StunCodec.Encode(new StunMessage(retried.Method, StunClass.SuccessResponse, retried.TransactionId, []), FakeRelay.Key);
        Assert.Equal(RelayBindOutcome.Bound, relay.Control.JudgeBind(again, bound, out var failure));
        Assert.Null(failure);
        // The answer made for the first bind, judged against the second, is a protocol failure and
        // not one more Retry.
        Assert.Equal(RelayBindOutcome.Failed, relay.Control.JudgeBind(again, stale, out failure));
        Assert.Equal(RelayFailureKind.Protocol, failure!.Kind);
    }
}
