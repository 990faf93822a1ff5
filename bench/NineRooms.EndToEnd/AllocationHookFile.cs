using System.Globalization;

namespace NineRooms.EndToEnd;

/// <summary>
/// The allocation hook's samples of one process (bench/AllocationHook): lines of milliseconds since start, bytes
/// allocated by every thread, frames run.
/// </summary>
internal static class AllocationHookFile
{
    public const string GameFrames = "NineRooms.Engine.Hosting.WorldHost, NineRooms.Engine:FramesRun";
    public const string FloorFrames = "NineRooms.Floors.Program, NineRooms.Floors:Frames";

    /// <summary>The environment that loads the hook into a JIT build and names its output and frame counter.</summary>
    public static Dictionary<string, string> Environment(string hook, string output, string frameCounter) => new()
    {
        ["DOTNET_STARTUP_HOOKS"] = hook,
        ["ALLOCATION_HOOK_OUT"] = output,
        ["ALLOCATION_HOOK_FRAMES"] = frameCounter,
    };

    /// <summary>The environment of a native build with the sampler linked in, which knows its own frame counter.</summary>
    public static Dictionary<string, string> Environment(string output) => new() { ["ALLOCATION_HOOK_OUT"] = output };

    /// <summary>Bytes per frame from the first sample at or after <paramref name="fromSeconds"/> to the last one.</summary>
    public static double BytesPerFrame(string path, double fromSeconds)
    {
        var samples = File.ReadLines(path)
            .Select(l => l.Split(' '))
            .Where(p => p.Length == 3)
            .Select(p => (Ms: long.Parse(p[0], CultureInfo.InvariantCulture), Bytes: long.Parse(p[1], CultureInfo.InvariantCulture), Frames: long.Parse(p[2], CultureInfo.InvariantCulture)))
            .ToList();
        var first = samples.FirstOrDefault(s => s.Ms >= fromSeconds * 1000);
        var last = samples.LastOrDefault();
        if (samples.Count < 2 || first.Frames < 0 || last.Frames <= first.Frames)
            throw new InvalidOperationException($"{path}: no frames counted after {fromSeconds} s ({samples.Count} samples); is the frame counter there?");
        return (last.Bytes - first.Bytes) / (double)(last.Frames - first.Frames);
    }
}
