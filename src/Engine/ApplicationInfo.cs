namespace NineRooms.Engine;

/// <summary>
/// The application's identity: the same in every world of a process and in every copy of one build.
/// The game sets company, product and version once at start-up; the engine version is this assembly's.
/// </summary>
public static class ApplicationInfo
{
    public static string CompanyName { get; private set; } = "";

    public static string ProductName { get; private set; } = "";

    public static string Version { get; private set; } = "";

    // Stamped at build time: reading the attribute back is reflection, slow in the first milliseconds of a native start.
    public static string EngineVersion => BuildVersion.Informational;

    public static void Configure(string companyName, string productName, string version)
    {
        CompanyName = companyName;
        ProductName = productName;
        Version = version;
    }
}
