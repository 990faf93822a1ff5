/*
 * Takes one snapshot of a Linux process from its status file and its descriptor links, for tests
 * that watch memory growth.
 */
using System.Globalization;

namespace NineRooms.Tests.Fixtures;

/// <summary>What a running process holds, read from /proc: resident memory, threads and open sockets.</summary>
public readonly record struct ProcessFigures(long RssKiB, int Threads, int Sockets)
{
    public static ProcessFigures Of(int pid)
    {
        var status = File.ReadAllLines($"/proc/{pid}/status");
        // Takes the first word after the colon: "VmRSS:   51200 kB" gives 51200. A missing field
        // makes First throw.
        long Field(string name) =>
            long.Parse(status.First(l => l.StartsWith(name + ":", StringComparison.Ordinal))[(name.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        var sockets = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd"))
        {
            try
            {
                // Each descriptor is a symbolic link; a socket's target looks like
                // "socket:[12345]".
                if (new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true)
                    sockets++;
            }
            catch (IOException)
            {
                // Closed while listed.
            }
        }

        return new ProcessFigures(Field("VmRSS"), (int)Field("Threads"), sockets);
    }
}
