/*
 * Turns each decoded relay message into a state change, a resend or an event, and drives
 * everything that depends on time. Receive matches an answer to its entry in pending by
 * transaction id, checks its signature, then hands it to OnSuccess or OnError; Tick expires
 * unanswered entries and sends refreshes and permission renewals. Both do nothing before Start or
 * after the allocation has ended. The realm, nonce and key taken from a challenge sign the
 * requests that follow, on the control connection and for data connections alike.
 */
using System.Globalization;
using System.Net;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Relay;

// What the relay sends on the control connection: answers to our requests, and indications of peers connecting.
public sealed partial class RelayControl
{
    /// <summary>
    /// 401 and 438 can lead to the request being sent again; the other codes only choose the kind
    /// or wording of a failure.
    /// </summary>
    private const int Unauthorized = 401;
    private const int Forbidden = 403;
    private const int AllocationMismatch = 437;
    private const int StaleNonce = 438;
    private const int UnsupportedTransport = 442;
    private const int ConnectionFailure = 447;

    /// <summary>Handles one whole message from the relay. A malformed one is logged and dropped.</summary>
    public void Receive(ReadOnlySpan<byte> bytes, double now)
    {
        if (State is RelayControlState.Ended or RelayControlState.New)
            return;
        if (!StunCodec.TryDecode(bytes, out var message, out var error))
        {
            log.LogError($"Dropped a malformed message from the relay: {error}.");
            return;
        }

        switch (message.Class)
        {
            // Indications of other methods, and requests, match no case and are ignored without a
            // log line.
            case StunClass.Indication when message.Method == (ushort)StunMethod.ConnectionAttempt:
                OnConnectionAttempt(message);
                break;
            case StunClass.SuccessResponse or StunClass.ErrorResponse:
                // An id that is not pending belongs to a request already answered or timed out, so
                // a repeated answer has no second effect.
                if (!pending.TryGetValue(message.TransactionId, out var request))
                    return;
                // An answer signed with another key, or a success to a signed request that is not signed, is no answer
                // of the relay's (anyone on the path can make one); the request times out instead.
                if (Forged(message, bytes, request.Authenticated) is { } forged)
                {
                    log.LogError($"Dropped a {message.Describe()} from the relay: {forged}.");
                    return;
                }

                // Removed only after the signature check, so a dropped answer leaves the entry in
                // place for a real one. Removed before the handlers run, because they may send the
                // same Pending again under a new id.
                pending.Remove(message.TransactionId);
                if (message.Class == StunClass.SuccessResponse)
                    OnSuccess(request, message, now);
                else
                    OnError(request, message, now);
                break;
        }
    }

    /// <summary>Why an answer cannot be the relay's, or null: a wrong message integrity, or none on a success to a signed request.</summary>
    private string? Forged(StunMessage message, ReadOnlySpan<byte> bytes, bool signedRequest)
    {
        // Without a key there is nothing to check against: the first 401, which brings the realm
        // the key is made from, has to pass here.
        if (key is null)
            return null;
        // An unsigned error passes even for a signed request, so a 438 without integrity still
        // reaches the nonce retry.
        if (message.Find(StunAttributeType.MessageIntegrity) is null)
            return signedRequest && message.Class == StunClass.SuccessResponse ? "a success to a signed request without a message integrity" : null;
        return StunCodec.IntegrityMatches(bytes, key) ? null : "its message integrity does not match";
    }

    private void OnConnectionAttempt(StunMessage message)
    {
        // The transaction id is needed to decode the peer because an IPv6 address is XORed with it
        // as well.
        if (!StunValues.TryReadNumber(message.Find(StunAttributeType.ConnectionId), out var connectionId)
            || !StunValues.TryReadXorAddress(message.Find(StunAttributeType.XorPeerAddress), message.TransactionId, out var peer))
        {
            log.LogError("Dropped a connection attempt from the relay without a peer address or connection id.");
            return;
        }

        // Not logged here: a relay may send these as fast as it likes, and the owner decides which it takes.
        ConnectionAttempt?.Invoke(peer, connectionId);
    }

    private void OnSuccess(Pending request, StunMessage message, double now)
    {
        switch (request.Kind)
        {
            case RequestKind.Allocate:
                if (!StunValues.TryReadXorAddress(message.Find(StunAttributeType.XorRelayedAddress), message.TransactionId, out var relayed))
                {
                    End(new RelayFailure(RelayFailureKind.Protocol, "the relay granted an allocation without a relayed address"));
                    return;
                }

                // Addresses, state and lifetime are all set before Allocated is raised, so a
                // handler can call Permit or Connect at once; both throw in any other state.
                RelayedAddress = relayed;
                // The mapped address is optional: its absence leaves null and does not fail the
                // allocation, unlike a missing relayed address.
                MappedAddress = StunValues.TryReadXorAddress(message.Find(StunAttributeType.XorMappedAddress), message.TransactionId, out var mapped) ? mapped : null;
                State = RelayControlState.Allocated;
                Granted(message, now);
                log.LogInfo($"The relay granted {relayed} for {Lifetime} s (this side seen as {MappedAddress?.ToString() ?? "unknown"}).");
                Allocated?.Invoke();
                break;
            case RequestKind.Refresh:
                Granted(message, now);
                log.LogInfo($"The relay refreshed the allocation for {Lifetime} s.");
                break;
            case RequestKind.Permission:
                if (!permissions.TryGetValue(request.Peer!.Address, out var permission))
                    return;
                // Renewals come through here too; remembering whether this is the first grant
                // keeps Permitted from being raised again for them.
                var first = !permission.Granted;
                permission.Granted = true;
                permission.Renewing = false;
                // Counted from the arrival of the answer, not from when the request was sent.
                permission.RenewDue = now + PermissionInterval;
                if (first)
                    Permitted?.Invoke(request.Peer.Address);
                break;
            case RequestKind.Connect:
                // A missing id fails this one connect and leaves the allocation standing.
                if (!StunValues.TryReadNumber(message.Find(StunAttributeType.ConnectionId), out var connectionId))
                {
                    ConnectFailed?.Invoke(request.Peer!, new RelayFailure(RelayFailureKind.Protocol, "the relay answered a connect without a connection id"));
                    return;
                }

                Connected?.Invoke(request.Peer!, connectionId);
                break;
        }
    }

    /// <summary>
    /// Tries the two recoverable cases first, an unsigned request challenged with 401 and a stale
    /// nonce. What is left is final: a failed Connect is reported by itself, anything else ends the
    /// allocation.
    /// </summary>
    private void OnError(Pending request, StunMessage message, double now)
    {
        StunValues.TryReadErrorCode(message.Find(StunAttributeType.ErrorCode), out var code, out var reason);
        var said = code == 0 ? "an error without a code" : string.Create(CultureInfo.InvariantCulture, $"{code} {reason.Trim()}").Trim();
        var givenRealm = message.Find(StunAttributeType.Realm) is { } realmAttribute ? StunValues.ReadText(realmAttribute) : null;
        var givenNonce = message.Find(StunAttributeType.Nonce) is { } nonceAttribute ? StunValues.ReadText(nonceAttribute) : null;

        // The first Allocate goes out unsigned and is sent again with credentials. That second
        // send is marked Authenticated, so another 401 skips this branch and ends the allocation
        // instead of looping.
        if (code == Unauthorized && !request.Authenticated && givenRealm is not null && givenNonce is not null)
        {
            TakeChallenge(givenRealm, givenNonce);
            // Sending again builds the body anew for a fresh transaction id and restarts the
            // request's timeout.
            Send(request, now);
            return;
        }

        // The count lives on the Pending and survives each resend. With a maximum of 2, a third
        // 438 falls through to the switch below, where a Refresh ends as Lost and a Connect as
        // Refused.
        if (code == StaleNonce && givenNonce is not null && request.NonceRetries < timings.MaxNonceRetries && key is not null)
        {
            TakeChallenge(givenRealm ?? realm!, givenNonce);
            request.NonceRetries++;
            Send(request, now);
            return;
        }

        // Ends the allocation whichever request met it, even a Connect, since they all use the
        // same credentials.
        if (code == Unauthorized)
        {
            End(new RelayFailure(RelayFailureKind.CredentialsRefused, $"the relay refused the credentials of user {credentials.User} ({said})"));
            return;
        }

        switch (request.Kind)
        {
            case RequestKind.Allocate:
                End(new RelayFailure(
                    RelayFailureKind.Refused,
                    code == UnsupportedTransport ? $"the relay does not relay TCP ({said})" : $"the relay refused an allocation ({said})"));
                break;
            case RequestKind.Refresh:
                End(new RelayFailure(
                    RelayFailureKind.Lost,
                    code == AllocationMismatch ? $"the relay no longer holds the allocation ({said})" : $"the relay refused to refresh the allocation ({said})"));
                break;
            case RequestKind.Permission:
                // Holds for a renewal as well: one refused address takes the whole allocation
                // down.
                End(new RelayFailure(RelayFailureKind.Refused, $"the relay refused a permission for {request.Peer!.Address} ({said})"));
                break;
            case RequestKind.Connect:
                ConnectFailed?.Invoke(request.Peer!, code is ConnectionFailure or Forbidden
                    ? new RelayFailure(RelayFailureKind.NoSuchPeer, $"nothing answers at {request.Peer} through the relay ({said})")
                    : new RelayFailure(RelayFailureKind.Refused, $"the relay refused to connect to {request.Peer} ({said})"));
                break;
        }
    }

    private void TakeChallenge(string givenRealm, string givenNonce)
    {
        // The key depends on user, realm and credential but not on the nonce, so a new nonce alone
        // keeps it. The comparison must come before realm is overwritten.
        if (key is null || givenRealm != realm)
            key = StunValues.LongTermKey(credentials.User, givenRealm, credentials.Credential);
        realm = givenRealm;
        nonce = givenNonce;
    }

    /// <summary>Takes the granted lifetime and plans the next refresh: a margin before it ends, at most half-way through it.</summary>
    private void Granted(StunMessage message, double now)
    {
        // An answer without a lifetime is taken to grant what was requested.
        Lifetime = StunValues.TryReadNumber(message.Find(StunAttributeType.Lifetime), out var lifetime) ? lifetime : timings.RequestedLifetime;
        refreshDue = now + RefreshInterval;
    }

    /// <summary>
    /// The larger value wins, so a refresh never comes before half the lifetime. With a margin of
    /// 60 s, a lifetime of 600 gives max(300, 540) = 540 s, and one of 60 gives max(30, 0) = 30 s.
    /// </summary>
    private double RefreshInterval => Math.Max(Lifetime / 2.0, Lifetime - timings.RefreshMargin);

    // A relay that grants a short allocation may keep permissions as short: renewed at least as often.
    private double PermissionInterval => Math.Min(timings.PermissionRenewal, RefreshInterval);

    /// <summary>Sends what is due at <paramref name="now"/>: refreshes and renewals; ends what waited too long.</summary>
    public void Tick(double now)
    {
        if (State is RelayControlState.Ended or RelayControlState.New)
            return;
        // Iterates over a copy, because the loop removes entries and a ConnectFailed handler may
        // add one by calling Connect again.
        foreach (var (id, request) in pending.Where(p => now - p.Value.SentAt >= timings.RequestTimeout).ToList())
        {
            pending.Remove(id);
            var waited = string.Create(CultureInfo.InvariantCulture, $"the relay did not answer a {request.Method} request within {timings.RequestTimeout:0.#} s");
            if (request.Kind == RequestKind.Connect)
            {
                ConnectFailed?.Invoke(request.Peer!, new RelayFailure(RelayFailureKind.TimedOut, waited));
            }
            else if (request.Kind != RequestKind.Release)
            {
                // End has cleared the pending requests, so the rest of the copied list must not be
                // reported.
                End(new RelayFailure(State == RelayControlState.Allocating ? RelayFailureKind.Unreachable : RelayFailureKind.TimedOut, waited));
                return;
            }
        }

        if (State != RelayControlState.Allocated)
            return;
        if (now >= refreshDue)
        {
            // Keeps a second refresh from going out while this one waits. Granted sets the next
            // time when the answer comes; with no answer, the timeout above ends the allocation.
            refreshDue = double.PositiveInfinity;
            Send(new Pending(RequestKind.Refresh, StunMethod.Refresh, _ => [StunValues.Number(StunAttributeType.Lifetime, timings.RequestedLifetime)]), now);
        }

        // Renewing plays the same part for each address: it is cleared only by a success, and an
        // address not granted yet is still waiting for its first answer.
        foreach (var (peer, permission) in permissions.Where(p => p.Value.Granted && !p.Value.Renewing && now >= p.Value.RenewDue).ToList())
        {
            permission.Renewing = true;
            SendPermission(peer, now);
        }
    }
}
