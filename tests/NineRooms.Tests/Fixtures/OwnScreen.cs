using NineRooms.Testing;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// One screen of these tests' own for the whole run, opened once: an X server starting or stopping now and
/// then makes another program's connection to its display fail, so they are not started test by test.
/// The tests sharing it run one after the other, so no window of one lies over the window another clicks.
/// </summary>
public sealed class OwnScreen : IDisposable
{
    public OwnScreen()
    {
        if (Requires.OnPath("Xvfb"))
            Display = VirtualDisplay.Start();
    }

    /// <summary>The screen, or null where Xvfb is not installed (the tests then skip or, under CI, fail).</summary>
    public VirtualDisplay? Display { get; }

    /// <summary>The variables that send a child's window to this screen.</summary>
    public Dictionary<string, string?> Environment() =>
        new() { ["DISPLAY"] = Display!.Name, ["WAYLAND_DISPLAY"] = null };

    public void Dispose() => Display?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class OwnScreenCollection : ICollectionFixture<OwnScreen>
{
    public const string Name = "Windows on a screen of the tests' own";
}
