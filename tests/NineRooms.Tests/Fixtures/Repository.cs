namespace NineRooms.Tests.Fixtures;

/// <summary>The checkout the tests were built from.</summary>
public static class Repository
{
    /// <summary>The folder holding NineRooms.slnx, above the tests' build output.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "NineRooms.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException($"no NineRooms.slnx above {AppContext.BaseDirectory}");
    }
}
