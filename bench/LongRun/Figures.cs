using System.Globalization;

namespace NineRooms.LongRun;

/// <summary>What a running process holds, read from /proc: resident memory, threads and open sockets.</summary>
internal readonly record struct Figures(long RssKiB, int Threads, int Sockets)
{
    /// <summary>The median of a few readings a quarter of a second apart: one reading can catch a thread-pool thread on its way out.</summary>
    public static Figures Settled(int pid)
    {
        var readings = new List<Figures>();
        for (var i = 0; i < 3; i++)
        {
            if (i > 0)
                Thread.Sleep(250);
            readings.Add(Of(pid));
        }

        static int Middle(IEnumerable<int> values) => values.Order().ElementAt(1);
        return new Figures(readings.Select(r => r.RssKiB).Order().ElementAt(1), Middle(readings.Select(r => r.Threads)), Middle(readings.Select(r => r.Sockets)));
    }

    public static Figures Of(int pid)
    {
        var status = File.ReadAllLines($"/proc/{pid}/status");
        long Field(string name) =>
            long.Parse(status.First(l => l.StartsWith(name + ":", StringComparison.Ordinal))[(name.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        var sockets = Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd")
            .Count(fd => new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true);
        return new Figures(Field("VmRSS"), (int)Field("Threads"), sockets);
    }
}
