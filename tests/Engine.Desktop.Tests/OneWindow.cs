namespace NineRooms.Engine.Desktop.Tests;

/// <summary>raylib allows one window per process: the classes that open one run one after the other.</summary>
[CollectionDefinition(Name)]
public sealed class OneWindow
{
    public const string Name = "One window at a time";
}
