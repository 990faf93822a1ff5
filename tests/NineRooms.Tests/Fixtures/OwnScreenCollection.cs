namespace NineRooms.Tests.Fixtures;

/// <summary>
/// Tests that start a screen of their own and open windows on it run one at a time, after the others: while
/// the namespace tests run beside them, a window now and then failed to reach its display at start.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OwnScreenCollection
{
    public const string Name = "Windows on a screen of their own";
}
