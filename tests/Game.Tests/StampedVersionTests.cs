using System.Reflection;
using NineRooms.Engine;

namespace NineRooms.Game.Tests;

/// <summary>The versions stamped in at build time are the assemblies' own: the discovery signature is made of them.</summary>
public sealed class StampedVersionTests
{
    [Fact]
    public void The_game_and_engine_versions_are_those_their_assemblies_carry()
    {
        Assert.Equal(Carried(typeof(GameIdentity).Assembly), GameIdentity.Version);
        Assert.Equal(Carried(typeof(ApplicationInfo).Assembly), ApplicationInfo.EngineVersion);
        Assert.NotEmpty(GameIdentity.Version);
    }

    private static string? Carried(Assembly assembly) => assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
}
