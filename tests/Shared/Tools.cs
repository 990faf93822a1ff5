namespace NineRooms.Testing;

/// <summary>The programs on this machine's PATH. No test framework here, so the bench harnesses share it with the tests.</summary>
public static class Tools
{
    public static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, name)));
}
