using System.Globalization;

namespace NineRooms.LongRun;

/// <summary>What a running process holds, read from /proc: resident memory, threads and open sockets.</summary>
internal readonly record struct Figures(long RssKiB, int Threads, int Sockets)
{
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
