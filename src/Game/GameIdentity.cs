using NineRooms.Engine;

namespace NineRooms.Game;

/// <summary>The identity every copy of this build announces (and from which its discovery signature comes).</summary>
public static class GameIdentity
{
    public const string CompanyName = "NineRooms";
    public const string ProductName = "NineRooms";

    public static string Version => ApplicationInfo.InformationalVersionOf(typeof(GameIdentity).Assembly);

    public static void Apply() => ApplicationInfo.Configure(CompanyName, ProductName, Version);
}
