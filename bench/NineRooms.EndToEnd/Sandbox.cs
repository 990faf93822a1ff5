using System.Diagnostics;

namespace NineRooms.EndToEnd;

/// <summary>
/// Where the measured programs run: each in a network namespace of the harness's own (loopback, and a veth pair on
/// 192.0.2.1/24, a documentation network, so the game finds one LAN interface as on a player's machine and its search
/// goes nowhere), with its settings, cache and state folders in a temporary folder of the run. Nothing the programs
/// send can leave these namespaces. Disposing removes the namespaces and the folder.
/// </summary>
internal sealed class Sandbox : IDisposable
{
    private readonly List<string> namespaces = [];
    private int settingsFiles;

    private Sandbox(string folder) => Folder = folder;

    /// <summary>The run's temporary folder: settings, XDG folders, scripts, hook files.</summary>
    public string Folder { get; }

    /// <summary>
    /// Refuses to run outside a network namespace of its own (the harness's own sockets stay in it) or without root
    /// (it makes namespaces).
    /// </summary>
    public static Sandbox Open()
    {
        if (!OperatingSystem.IsLinux() || System.Environment.UserName != "root")
            throw new InvalidOperationException("the harness makes network namespaces: run it as root on Linux (bench/perf-table.sh)");
        // A namespace of its own has loopback and at most the documentation LAN that bench/perf-table.sh adds.
        var foreign = Directory.GetDirectories("/sys/class/net").Select(Path.GetFileName).Where(n => n is not ("lo" or "lan0" or "lan1")).ToList();
        if (foreign.Count > 0)
            throw new InvalidOperationException($"run the harness inside a network namespace of its own (bench/perf-table.sh does); this one has {string.Join(", ", foreign)}");
        var folder = Directory.CreateTempSubdirectory("nrb-table-").FullName;
        foreach (var sub in new[] { "config", "cache", "state" })
            Directory.CreateDirectory(Path.Combine(folder, sub));
        return new Sandbox(folder);
    }

    /// <summary>A new namespace with loopback and the documentation LAN; its name for <see cref="Start"/>.</summary>
    public string Namespace()
    {
        var name = $"nrb-{System.Environment.ProcessId}-{namespaces.Count}";
        Ip("netns", "add", name);
        namespaces.Add(name);
        Ip("-n", name, "link", "set", "lo", "up");
        Ip("-n", name, "link", "add", "lan0", "type", "veth", "peer", "name", "lan1");
        Ip("-n", name, "addr", "add", "192.0.2.1/24", "dev", "lan0");
        Ip("-n", name, "link", "set", "lan0", "up");
        Ip("-n", name, "link", "set", "lan1", "up");
        return name;
    }

    /// <summary>Removes a namespace made by <see cref="Namespace"/> once nothing runs in it.</summary>
    public void Remove(string name)
    {
        if (namespaces.Remove(name))
            Ip("netns", "del", name);
    }

    /// <summary>The environment every game run gets: its own XDG folders, never the real user's.</summary>
    public Dictionary<string, string> Environment(Dictionary<string, string>? more = null)
    {
        var environment = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config"),
            ["XDG_CACHE_HOME"] = Path.Combine(Folder, "cache"),
            ["XDG_STATE_HOME"] = Path.Combine(Folder, "state"),
        };
        foreach (var (key, value) in more ?? [])
            environment[key] = value;
        return environment;
    }

    /// <summary>A settings file of this run's own (tests and measures never touch the player's).</summary>
    public string[] Settings() => ["--settings", Path.Combine(Folder, $"settings-{settingsFiles++}.json")];

    /// <summary>Starts a program in namespace <paramref name="netns"/> (or in the harness's own when null).</summary>
    public ChildProcess Start(string? netns, string program, IEnumerable<string> arguments, Dictionary<string, string>? environment = null)
    {
        // ip netns exec replaces itself with the program: the process id is the program's.
        return netns is null
            ? ChildProcess.Start(program, arguments, Environment(environment))
            : ChildProcess.Start("ip", ["netns", "exec", netns, program, .. arguments], Environment(environment));
    }

    /// <summary>Writes a run script into the run's folder and returns its path.</summary>
    public string Script(string name, IEnumerable<string> steps)
    {
        var path = Path.Combine(Folder, name + ".script");
        File.WriteAllLines(path, steps);
        return path;
    }

    public void Dispose()
    {
        foreach (var name in namespaces)
        {
            try
            {
                Ip("netns", "del", name);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
            }
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A child still writing; the temporary folder goes with the next clean-up.
        }
    }

    private static void Ip(params string[] arguments)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot run ip");
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ip {string.Join(' ', arguments)}: {error.Trim()}");
    }
}
