namespace NineRooms.Networking.Relay;

/// <summary>What went wrong with the relay, and one line saying it for the log.</summary>
public sealed record RelayFailure(RelayFailureKind Kind, string Text)
{
    public override string ToString() => Text;
}
