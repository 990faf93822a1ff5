using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace NineRooms.Tests.Discovery;

/// <summary>
/// Two network namespaces joined by a veth pair on 10.77.0.0/24, so two copies of the program can talk
/// as two machines on one LAN without a datagram reaching any real network. Needs root and iproute2.
/// </summary>
internal sealed class TwoHostNetwork : IDisposable
{
    public const string HostAddress = "10.77.0.1";
    public const string FinderAddress = "10.77.0.2";
    public const string BroadcastAddress = "10.77.0.255";

    // The process id in every name makes names unique per run and lets a later run spot leftovers.
    private const string Prefix = "nrd";

    private TwoHostNetwork(string id)
    {
        HostNamespace = $"{Prefix}{id}a";
        FinderNamespace = $"{Prefix}{id}b";
    }

    public string HostNamespace { get; }

    public string FinderNamespace { get; }

    /// <summary>Why this machine cannot build the network, or null when it can.</summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux())
            return "network namespaces exist only on Linux";
        if (Environment.UserName != "root")
            return $"creating network namespaces needs root (running as {Environment.UserName})";
        try
        {
            var (code, _) = Ip("-V");
            return code == 0 ? null : "the ip command (iproute2) does not run";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "the ip command (iproute2) is not installed";
        }
    }

    public static TwoHostNetwork Create()
    {
        RemoveLeftovers();
        var network = new TwoHostNetwork(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var (a, b) = (network.HostNamespace, network.FinderNamespace);
        try
        {
            Run("netns", "add", a);
            Run("netns", "add", b);
            Run("link", "add", a, "type", "veth", "peer", "name", b);
            Run("link", "set", a, "netns", a);
            Run("link", "set", b, "netns", b);
            Run("-n", a, "addr", "add", HostAddress + "/24", "broadcast", BroadcastAddress, "dev", a);
            Run("-n", b, "addr", "add", FinderAddress + "/24", "broadcast", BroadcastAddress, "dev", b);
            foreach (var (ns, device) in new[] { (a, a), (b, b), (a, "lo"), (b, "lo") })
                Run("-n", ns, "link", "set", device, "up");
        }
        catch
        {
            network.Dispose();
            throw;
        }

        return network;
    }

    /// <summary>The command prefix that runs a program inside a namespace.</summary>
    public static string[] Inside(string ns) => ["ip", "netns", "exec", ns];

    public void Dispose()
    {
        // Deleting a namespace also deletes the veth end inside it, and with it the pair.
        Ip("netns", "del", HostNamespace);
        Ip("netns", "del", FinderNamespace);
    }

    private static void RemoveLeftovers()
    {
        var (_, list) = Ip("netns", "list");
        foreach (var name in list.Split('\n').Select(l => l.Split(' ')[0].Trim()))
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal) || name.Length < Prefix.Length + 2)
                continue;
            if (!int.TryParse(name.AsSpan(Prefix.Length, name.Length - Prefix.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                continue;
            // A namespace of a run that is still going belongs to that run.
            if (pid != Environment.ProcessId && IsRunning(pid))
                continue;
            Ip("netns", "del", name);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void Run(params string[] arguments)
    {
        var (code, output) = Ip(arguments);
        if (code != 0)
            throw new InvalidOperationException($"ip {string.Join(' ', arguments)} failed ({code}): {output}");
    }

    private static (int Code, string Output) Ip(params string[] arguments)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        using var process = new Process { StartInfo = info };
        // Both streams are read as they come, so neither can fill up and stall the command.
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Without a timeout this also waits until both streams have been read to their end.
        process.WaitForExit();
        lock (output)
            return (process.ExitCode, output.ToString());
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
    }
}
