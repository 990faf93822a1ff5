namespace NineRooms.Engine;

/// <summary>Application identity and quitting, as game code reads them.</summary>
public static class Application
{
    public static string CompanyName => ApplicationInfo.CompanyName;

    public static string ProductName => ApplicationInfo.ProductName;

    public static string Version => ApplicationInfo.Version;

    public static string EngineVersion => ApplicationInfo.EngineVersion;

    /// <summary>Asks the running world's host to end the program after this frame.</summary>
    public static void Quit() => World.Running.Application.Quit();
}
