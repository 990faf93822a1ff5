namespace NineRooms.Networking.Tests.Fixtures;

/// <summary>Session tests open real loopback sockets and step several worlds; they run one class at a time.</summary>
[CollectionDefinition(Name)]
public sealed class LanCollection
{
    public const string Name = "Lan";
}
