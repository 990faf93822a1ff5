namespace NineRooms.EndToEnd;

/// <summary>
/// The programs a table compares, each beside a floor built the same way: the published download (compiled ahead of
/// time) beside the floors compiled ahead of time, and the build output (on the JIT) beside the floors' build output.
/// </summary>
/// <param name="Hook">The allocation hook's assembly, loaded into JIT builds through DOTNET_STARTUP_HOOKS.</param>
/// <param name="CountedNative">
/// The game with the allocation sampler linked in, compiled ahead of time as the download is (bench/CountedGame): a
/// native program loads no startup hook, so its bytes a frame are counted in this build of the same code.
/// </param>
internal sealed record Builds(string GameOutput, string? GamePublished, string FloorJit, string? FloorNative, string Hook, string? CountedNative)
{
    /// <summary>The build kinds to measure, each with its game and its floor.</summary>
    public IEnumerable<BuildKind> Kinds()
    {
        if (GamePublished is not null && FloorNative is not null)
            yield return new BuildKind("published", GamePublished, FloorNative, Jit: false, Counted: CountedNative);
        yield return new BuildKind("build output", GameOutput, FloorJit, Jit: true, Counted: GameOutput);
    }

    public static Builds FromArguments(string[] args)
    {
        var root = Programs.Root;
        return new Builds(
            Options.Text(args, "--game-output") ?? Path.Combine(root, "src/NineRooms/bin/Release/net10.0/NineRooms"),
            Options.Text(args, "--game-published") ?? Existing(Path.Combine(root, "out/perf/published/NineRooms")),
            Options.Text(args, "--floor-jit") ?? Path.Combine(root, "bench/NineRooms.Floors/bin/Release/net10.0/NineRooms.Floors"),
            Options.Text(args, "--floor-native") ?? Existing(Path.Combine(root, "out/perf/floors-native/NineRooms.Floors")),
            Options.Text(args, "--hook") ?? Path.Combine(root, "bench/AllocationHook/bin/Release/net10.0/NineRooms.AllocationHook.dll"),
            Options.Text(args, "--counted-native") ?? Existing(Path.Combine(root, "out/perf/counted-native/NineRooms.CountedGame")));
    }

    public void Check()
    {
        foreach (var path in new[] { GameOutput, GamePublished, FloorJit, FloorNative, Hook, CountedNative })
        {
            if (path is not null && !File.Exists(path))
                throw new FileNotFoundException($"{path} is missing: build first (bench/perf-table.sh builds everything)");
        }
    }

    private static string? Existing(string path) => File.Exists(path) ? path : null;
}

/// <summary>
/// One way of building: the game and the floor built like it, and the game whose allocations can be counted in this
/// build (the game itself on the JIT, through the startup hook; null when there is none).
/// </summary>
internal sealed record BuildKind(string Name, string Game, string Floor, bool Jit, string? Counted);
