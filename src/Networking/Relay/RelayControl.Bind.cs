namespace NineRooms.Networking.Relay;

// A data connection is a new TCP connection to the relay whose first message binds it to a connection id;
// the relay wants it signed with the control connection's realm and nonce.
public sealed partial class RelayControl
{
    /// <summary>The ConnectionBind request for a new data connection, signed with the current nonce.</summary>
    public RelayBindRequest ConnectionBind(uint connectionId)
    {
        if (key is null)
            throw new InvalidOperationException("A connection can be bound only once the relay's realm is known.");
        var id = StunTransactionId.NewRandom();
        var message = new StunMessage((ushort)StunMethod.ConnectionBind, StunClass.Request, id, [StunValues.Number(StunAttributeType.ConnectionId, connectionId), .. CredentialAttributes()]);
        return new RelayBindRequest(StunCodec.Encode(message, key, fingerprint: true), id);
    }

    /// <summary>What the relay's answer to a ConnectionBind means; a stale nonce is taken up for the next try.</summary>
    public RelayBindOutcome JudgeBind(RelayBindRequest request, ReadOnlySpan<byte> answer, out RelayFailure? failure)
    {
        ArgumentNullException.ThrowIfNull(request);
        failure = null;
        if (!StunCodec.TryDecode(answer, out var message, out var error))
        {
            failure = new RelayFailure(RelayFailureKind.Protocol, $"the relay answered a connection bind with a malformed message ({error})");
            return RelayBindOutcome.Failed;
        }

        if (message.TransactionId != request.TransactionId || message.Method != (ushort)StunMethod.ConnectionBind || message.Class is StunClass.Request or StunClass.Indication)
        {
            failure = new RelayFailure(RelayFailureKind.Protocol, $"the relay answered a connection bind with a {message.Describe()} of another transaction");
            return RelayBindOutcome.Failed;
        }

        if (Forged(message, answer, signedRequest: true) is { } forged)
        {
            failure = new RelayFailure(RelayFailureKind.Protocol, $"the relay's answer to a connection bind is forged ({forged})");
            return RelayBindOutcome.Failed;
        }

        if (message.Class == StunClass.SuccessResponse)
            return RelayBindOutcome.Bound;

        StunValues.TryReadErrorCode(message.Find(StunAttributeType.ErrorCode), out var code, out var reason);
        if (code == StaleNonce && message.Find(StunAttributeType.Nonce) is { } fresh)
        {
            TakeChallenge(message.Find(StunAttributeType.Realm) is { } given ? StunValues.ReadText(given) : realm!, StunValues.ReadText(fresh));
            return RelayBindOutcome.Retry;
        }

        failure = code == Unauthorized
            ? new RelayFailure(RelayFailureKind.CredentialsRefused, $"the relay refused the credentials of user {credentials.User} for a data connection ({code} {reason.Trim()})")
            : new RelayFailure(RelayFailureKind.Lost, $"the relay would not bind a data connection ({code} {reason.Trim()})");
        return RelayBindOutcome.Failed;
    }
}
