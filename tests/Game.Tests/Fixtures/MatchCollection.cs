namespace NineRooms.Game.Tests.Fixtures;

/// <summary>Match tests share the process-wide lobby choices, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchCollection
{
    public const string Name = "Match";
}
