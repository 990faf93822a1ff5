using System.Runtime.CompilerServices;

namespace NineRooms.Game.Tests.Fixtures;

/// <summary>
/// The build's identity, applied before any test runs, as the program applies it at start-up: the discovery signature
/// is made from it at its first use, by whichever test (on whichever thread) comes first.
/// </summary>
internal static class BuildIdentity
{
    [ModuleInitializer]
    internal static void Apply() => GameIdentity.Apply();
}
