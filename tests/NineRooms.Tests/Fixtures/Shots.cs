namespace NineRooms.Tests.Fixtures;

/// <summary>The folder under the test output where the windows' screenshots go, for a reviewer to open.</summary>
public static class Shots
{
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>The path of a screenshot by name; an old picture of that name is removed first, so a stale one never passes.</summary>
    public static string Fresh(string name)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name + ".png");
        File.Delete(path);
        return path;
    }
}
