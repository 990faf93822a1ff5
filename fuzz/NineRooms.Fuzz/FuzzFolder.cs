namespace NineRooms.Fuzz;

/// <summary>The checkout's fuzz/ folder (its corpus, dictionaries and kept failures), found above this build's output.</summary>
public static class FuzzFolder
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fuzz = Path.Combine(dir.FullName, "fuzz");
            if (File.Exists(Path.Combine(fuzz, "run.sh")))
                return fuzz;
        }

        throw new InvalidOperationException($"no fuzz/run.sh above {AppContext.BaseDirectory}");
    }
}
