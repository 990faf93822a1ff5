using System.Globalization;

namespace NineRooms.EndToEnd;

/// <summary>What a running process costs, read from /proc: CPU time of each of its threads, and its peak memory.</summary>
internal static class ProcessMeters
{
    /// <summary>Run time of each thread of the process, from each task's schedstat (first field, ns).</summary>
    public static Dictionary<string, long> ThreadNanoseconds(int pid)
    {
        var threads = new Dictionary<string, long>();
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    threads[Path.GetFileName(task)] = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
                }
                catch (IOException)
                {
                    // A thread that ended meanwhile.
                }
            }
        }
        catch (DirectoryNotFoundException)
        {
            throw new InvalidOperationException($"process {pid} is gone");
        }

        return threads;
    }

    /// <summary>
    /// CPU of all threads between two readings, in % of one core over <paramref name="wallSeconds"/>. Summed per
    /// thread: a thread the runtime ends and starts anew would make totals of two moments drop what it had run.
    /// </summary>
    public static double CpuPercent(Dictionary<string, long> before, Dictionary<string, long> after, double wallSeconds) =>
        100.0 * after.Sum(t => t.Value - before.GetValueOrDefault(t.Key)) / 1e9 / wallSeconds;

    /// <summary>CPU of the process's main thread alone (the thread whose id is the process's), in % of one core.</summary>
    public static double MainThreadPercent(int pid, Dictionary<string, long> before, Dictionary<string, long> after, double wallSeconds)
    {
        var main = pid.ToString(CultureInfo.InvariantCulture);
        return 100.0 * (after.GetValueOrDefault(main) - before.GetValueOrDefault(main)) / 1e9 / wallSeconds;
    }

    public static double PeakMiB(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
    }

    /// <summary>The program's name as the kernel has it (to check that a wrapper like ip netns exec has become it).</summary>
    public static string Command(int pid) => File.ReadAllText($"/proc/{pid}/comm").Trim();
}
