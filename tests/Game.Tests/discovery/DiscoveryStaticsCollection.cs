namespace NineRooms.Game.Tests.Discovery;

/// <summary>Tests that swap NetworkDiscovery.Platform or the current logger run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DiscoveryStaticsCollection
{
    public const string Name = "Discovery statics";
}
