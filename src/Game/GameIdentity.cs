using NineRooms.Engine;

namespace NineRooms.Game;

/// <summary>The identity every copy of this build announces (and from which its discovery signature comes).</summary>
public static class GameIdentity
{
    public const string CompanyName = "NineRooms";
    public const string ProductName = "NineRooms";

    // Stamped at build time, as the assembly's informational version.
    public static string Version => BuildVersion.Informational;

    public static void Apply() => ApplicationInfo.Configure(CompanyName, ProductName, Version);
}
