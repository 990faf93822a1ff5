using System.Diagnostics;
using System.Globalization;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// Bytes allocated per frame by the whole process (every thread), counted by the allocation hook of bench/, which
/// knows nothing of the game: it divides the runtime's count of all allocated bytes by the frames the host loop ran.
/// The in-process guards measure one frame's thread; this measure sees what they cannot (another thread, a search of
/// the network interfaces every few seconds), so both must say the same: nothing, give or take a few bytes a frame.
/// Each run is a lobby on a network namespace of the test's own with one LAN interface (a documentation network on a
/// veth pair), searching as on a player's machine.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Slow")]
public sealed class WholeProcessAllocationTests
{
    private const double BytesPerFrameAtMost = 8;

    // What a start does once (the click hook's look-up on a worker, the first atlases) can come late on a loaded machine.
    private const double WarmUpSeconds = 8;
    private const double MeasuredSeconds = 7;

    private static readonly string[] Headless = ["--headless"];

    private static string HookPath => Path.Combine(AppContext.BaseDirectory, "NineRooms.AllocationHook.dll");

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_waiting_lobby_allocates_nothing_per_frame_in_the_whole_process(bool headless)
    {
        Requires.Root();
        Requires.Tool("ip");
        if (!headless)
            Requires.Display();
        var netns = string.Create(CultureInfo.InvariantCulture, $"nrbw{Environment.ProcessId}x{(headless ? 1 : 2)}");
        var samples = Path.Combine(Path.GetTempPath(), $"nine-rooms-allocations-{Guid.NewGuid():N}.txt");
        try
        {
            MakeLanNamespace(netns);
            using var game = GameProcess.StartWith(
                ["env", $"DOTNET_STARTUP_HOOKS={HookPath}", $"ALLOCATION_HOOK_OUT={samples}", "ALLOCATION_HOOK_FRAMES=NineRooms.Engine.Hosting.WorldHost, NineRooms.Engine:FramesRun", "ip", "netns", "exec", netns],
                null,
                [.. headless ? Headless : [], "--settings", Path.Combine(Path.GetTempPath(), $"nine-rooms-{Guid.NewGuid():N}.json")]);
            Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds + MeasuredSeconds));
            Assert.False(game.HasExited, game.Output);

            var (bytes, frames) = Since(samples, WarmUpSeconds);
            Assert.True(frames > 30 * MeasuredSeconds, $"only {frames} frames counted in {MeasuredSeconds} s");
            Assert.True(bytes / frames <= BytesPerFrameAtMost, $"{bytes} bytes in {frames} frames: {bytes / (double)frames:0.0} bytes a frame");
        }
        finally
        {
            Ip("netns", "del", netns);
            File.Delete(samples);
        }
    }

    /// <summary>Bytes and frames from the hook's first sample at or after <paramref name="seconds"/> to its last.</summary>
    private static (long Bytes, long Frames) Since(string path, double seconds)
    {
        var samples = File.ReadAllLines(path)
            .Select(l => l.Split(' '))
            .Where(p => p.Length == 3)
            .Select(p => p.Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .ToList();
        var first = samples.First(s => s[0] >= seconds * 1000);
        var last = samples[^1];
        return (last[1] - first[1], last[2] - first[2]);
    }

    private static void MakeLanNamespace(string name)
    {
        Ip("netns", "del", name);
        foreach (var command in new[]
        {
            new[] { "netns", "add", name },
            ["-n", name, "link", "set", "lo", "up"],
            ["-n", name, "link", "add", "lan0", "type", "veth", "peer", "name", "lan1"],
            ["-n", name, "addr", "add", "192.0.2.1/24", "dev", "lan0"],
            ["-n", name, "link", "set", "lan0", "up"],
            ["-n", name, "link", "set", "lan1", "up"],
        })
        {
            if (Ip(command) != 0)
                throw new InvalidOperationException($"ip {string.Join(' ', command)} failed");
        }
    }

    private static int Ip(params string[] arguments)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
