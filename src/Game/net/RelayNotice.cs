using NineRooms.Game.Text;
using NineRooms.Networking.Relay;

namespace NineRooms.Game.Net;

/// <summary>What a person is told when the relay fails: the text for each kind of failure, naming the relay or the code.</summary>
public static class RelayNotice
{
    public static (TextKey Key, object?[] Values) For(RelayFailure failure, RelaySettings relay, string? code = null)
    {
        ArgumentNullException.ThrowIfNull(failure);
        ArgumentNullException.ThrowIfNull(relay);
        return failure.Kind switch
        {
            RelayFailureKind.Unreachable or RelayFailureKind.TimedOut => (TextKey.NoticeRelayUnreachable, [relay.Address]),
            RelayFailureKind.CredentialsRefused => (TextKey.NoticeRelayCredentialsRefused, [relay.Address]),
            RelayFailureKind.NoSuchPeer => (TextKey.NoticeNoMatchWithCode, [code ?? ""]),
            RelayFailureKind.CodeRefused => (TextKey.NoticeCodeRefused, [code ?? ""]),
            RelayFailureKind.Lost => (TextKey.NoticeRelayLostMatch, [relay.Address]),
            _ => (TextKey.NoticeRelayNotWorking, [relay.Address]),
        };
    }
}
