namespace NineRooms.Tests.Fixtures;

/// <summary>
/// Tests that open real windows and time their screenshots: run on their own, after the others, so a busy machine
/// does not stretch the seconds between two pictures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Windows";
}
