using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// A network namespace this test process owns, with loopback up. Its name is the fixture's prefix, this process's id
/// and start time and a count ("nrd-4242-987654-1"); while it lives this process holds an exclusive lock on a file of
/// the same name under <see cref="LockFolder"/>. On a shared machine a namespace is deleted only by its owner, or as a
/// leftover once its owner is provably gone: its lock file exists and can be locked, which no live process allows
/// (a lock goes with the process that held it, whatever its process namespace). Names this scheme did not make, and
/// namespaces of runs still going, are never touched. Needs root and iproute2.
/// </summary>
public sealed class OwnedNamespace : IDisposable
{
    /// <summary>Where the owners' lock files live: beside /run/netns, on the same machine-wide file system.</summary>
    public const string LockFolder = "/run/ninerooms-netns";

    private static readonly string Owner = string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}-{StartTime()}");
    private static int made;

    private readonly FileStream ownerLock;
    private bool disposed;

    private OwnedNamespace(string name, FileStream ownerLock)
    {
        Name = name;
        this.ownerLock = ownerLock;
    }

    public string Name { get; }

    /// <summary>The command prefix that runs a program inside the namespace.</summary>
    public string[] Prefix => ["ip", "netns", "exec", Name];

    /// <summary>Why this machine cannot make namespaces, or null when it can.</summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux())
            return "network namespaces exist only on Linux";
        if (Environment.UserName != "root")
            return $"creating network namespaces needs root (running as {Environment.UserName})";
        try
        {
            return Ip("-V").Code == 0 ? null : "the ip command (iproute2) does not run";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "the ip command (iproute2) is not installed";
        }
    }

    /// <summary>Removes the leftovers of <paramref name="prefix"/> whose owners are gone, then makes a namespace of this process.</summary>
    public static OwnedNamespace Create(string prefix)
    {
        RemoveLeftovers(prefix);
        var name = string.Create(CultureInfo.InvariantCulture, $"{prefix}-{Owner}-{Interlocked.Increment(ref made)}");
        Directory.CreateDirectory(LockFolder);
        // Locked before the namespace exists, so no cleaner ever sees it unowned; and locked under a name no cleaner
        // reads, then renamed (the lock goes with the file), so a cleaner of another run never takes the file between
        // its creation and its lock.
        var unnamed = Path.Combine(LockFolder, $".{name}");
        var ownerLock = new FileStream(unnamed, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        File.Move(unnamed, LockPath(name), overwrite: true);
        var created = new OwnedNamespace(name, ownerLock);
        if (Ip("netns", "add", name).Code != 0 || Ip("-n", name, "link", "set", "lo", "up").Code != 0)
        {
            created.Dispose();
            throw new InvalidOperationException($"Could not make the network namespace {name}.");
        }

        return created;
    }

    /// <summary>Deletes the namespaces (and lock files) of <paramref name="prefix"/> whose owners are provably gone.</summary>
    public static void RemoveLeftovers(string prefix)
    {
        var names = Ip("netns", "list").Output.Split('\n').Select(line => line.Split(' ')[0].Trim());
        var lockNames = Directory.Exists(LockFolder) ? Directory.GetFiles(LockFolder).Select(Path.GetFileName) : [];
        foreach (var name in names.Concat(lockNames).OfType<string>().Where(n => IsOurs(prefix, n)).Distinct())
        {
            if (TakeAbandonedLock(name) is not { } abandoned)
                continue;
            using (abandoned)
            {
                Ip("netns", "del", name);
                File.Delete(LockPath(name));
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Ip("netns", "del", Name);
        File.Delete(LockPath(Name));
        ownerLock.Dispose();
    }

    /// <summary>Runs ip with these arguments; its exit code and both streams.</summary>
    public static (int Code, string Output) Ip(params string[] arguments)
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

    /// <summary>Runs ip and fails with its output when it does not succeed.</summary>
    public static void Run(params string[] arguments)
    {
        var (code, output) = Ip(arguments);
        if (code != 0)
            throw new InvalidOperationException($"ip {string.Join(' ', arguments)} failed ({code}): {output}");
    }

    private static string LockPath(string name) => Path.Combine(LockFolder, name);

    // prefix-pid-starttime-count, digits only after the prefix: nothing else is ours to judge.
    private static bool IsOurs(string prefix, string name)
    {
        if (!name.StartsWith(prefix + "-", StringComparison.Ordinal))
            return false;
        var parts = name[(prefix.Length + 1)..].Split('-');
        return parts.Length == 3 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit));
    }

    /// <summary>The owner's lock, taken, when its file exists and no process holds it; null otherwise.</summary>
    private static FileStream? TakeAbandonedLock(string name)
    {
        try
        {
            return new FileStream(LockPath(name), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        catch (FileNotFoundException)
        {
            // No lock file: not made by this scheme (or already cleaned), so not provably abandoned.
            return null;
        }
        catch (IOException)
        {
            // Held: its owner is alive.
            return null;
        }
    }

    /// <summary>This process's start time in clock ticks since boot (field 22 of /proc/self/stat), so a reused id gives another name.</summary>
    private static string StartTime()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The command name (field 2) is in parentheses and may hold spaces: count fields after its closing one.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return fields[19];
        }
        catch (IOException)
        {
            return "0";
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
    }
}
