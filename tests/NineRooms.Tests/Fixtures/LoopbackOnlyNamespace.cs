namespace NineRooms.Tests.Fixtures;

/// <summary>
/// A network namespace of the test's own with only loopback up: a program run inside it can reach nothing
/// beyond this machine, so a name look-up that is not answered from the hosts file goes nowhere. Needs root and iproute2.
/// </summary>
public sealed class LoopbackOnlyNamespace : IDisposable
{
    private const string NamePrefix = "nrlo";

    private readonly OwnedNamespace owned;

    private LoopbackOnlyNamespace(OwnedNamespace owned) => this.owned = owned;

    public string Name => owned.Name;

    /// <summary>The command prefix that runs a program inside the namespace.</summary>
    public string[] Prefix => owned.Prefix;

    public static LoopbackOnlyNamespace Create() => new(OwnedNamespace.Create(NamePrefix));

    public void Dispose() => owned.Dispose();
}
