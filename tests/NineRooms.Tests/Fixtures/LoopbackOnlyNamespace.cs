using System.Diagnostics;
using System.Globalization;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// A network namespace of the test's own with only loopback up: a program run inside it can reach nothing
/// beyond this machine, so a name look-up that is not answered from the hosts file goes nowhere. Needs root and iproute2.
/// </summary>
public sealed class LoopbackOnlyNamespace : IDisposable
{
    private static int made;

    private LoopbackOnlyNamespace(string name) => Name = name;

    public string Name { get; }

    /// <summary>The command prefix that runs a program inside the namespace.</summary>
    public string[] Prefix => ["ip", "netns", "exec", Name];

    public static LoopbackOnlyNamespace Create()
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"nrlo{Environment.ProcessId}x{Interlocked.Increment(ref made)}");
        Ip("netns", "del", name);
        var created = new LoopbackOnlyNamespace(name);
        if (Ip("netns", "add", name) != 0 || Ip("-n", name, "link", "set", "lo", "up") != 0)
        {
            created.Dispose();
            throw new InvalidOperationException($"Could not make the network namespace {name}.");
        }

        return created;
    }

    public void Dispose() => Ip("netns", "del", Name);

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
