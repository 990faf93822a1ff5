namespace NineRooms.EndToEnd;

/// <summary>Where the built game and floor programs are (Release builds of this checkout), and the ports the runs use.</summary>
internal static class Programs
{
    /// <summary>A game port away from the default, so a game left running here is not joined by mistake.</summary>
    public const int GamePort = 17911;

    public static string Root { get; } = FindRoot();

    public static string Game => Built("src/NineRooms", "NineRooms");

    public static string Floors => Built("bench/NineRooms.Floors", "NineRooms.Floors");

    /// <summary>What every game run is given: searches go to loopback only, never to a real network's broadcast address.</summary>
    public static readonly string[] LoopbackOnly = ["--broadcast", "127.0.0.1"];

    private static string Built(string project, string name)
    {
        var path = Path.Combine(Root, project, "bin", "Release", "net10.0", name);
        if (!File.Exists(path))
            throw new FileNotFoundException($"{path} is missing: run 'dotnet build -c Release' first");
        return path;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "NineRooms.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("not inside the NineRooms checkout");
    }

    /// <summary>Writes a run script to a temporary file and returns its path.</summary>
    public static string Script(string name, IEnumerable<string> steps)
    {
        var path = Path.Combine(Path.GetTempPath(), $"ninerooms-e2e-{Environment.ProcessId}-{name}.txt");
        File.WriteAllLines(path, steps);
        return path;
    }
}
