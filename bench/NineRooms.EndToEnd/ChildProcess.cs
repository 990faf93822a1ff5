using System.Diagnostics;

namespace NineRooms.EndToEnd;

/// <summary>
/// A program the harness started: every line it prints is stamped with the harness's clock as it arrives,
/// so two processes' lines can be set against each other. Disposing kills it (this process only, by its id).
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly List<(double At, string Line)> lines = [];
    /// <summary>
    /// WaitFor checks whether this thread has ended to know that stdout has been read to its end.
    /// </summary>
    private readonly Thread reader;

    private ChildProcess(Process process, double startedAt)
    {
        this.process = process;
        StartedAt = startedAt;
        reader = new Thread(ReadLines) { IsBackground = true, Name = "child stdout" };
        reader.Start();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                Add("[stderr] " + line);
        };
        process.BeginErrorReadLine();
    }

    /// <summary>Harness time, in seconds, just before the process was started.</summary>
    public double StartedAt { get; }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public static ChildProcess Start(string program, IEnumerable<string> arguments, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        // Taken before the launch, so times measured from StartedAt include the program's own
        // start-up.
        var startedAt = Clock.Now;
        var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {program}");
        return new ChildProcess(process, startedAt);
    }

    /// <summary>The harness time of the first line, from index <paramref name="from"/> on, that contains <paramref name="text"/>.</summary>
    public (double At, int Index) WaitFor(string text, double timeoutSeconds, int from = 0)
    {
        // The from index is inclusive: passing back a returned index finds the same line again if
        // the text still matches.
        var deadline = Clock.Now + timeoutSeconds;
        lock (lines)
        {
            while (true)
            {
                for (var i = from; i < lines.Count; i++)
                {
                    if (lines[i].Line.Contains(text, StringComparison.Ordinal))
                        return (lines[i].At, i);
                }

                // Lines already searched are skipped on the next pass: after 40 lines without a
                // match, the search resumes at index 40.
                from = lines.Count;
                var left = deadline - Clock.Now;
                // An exited process may still have unread output, so giving up early also needs
                // the reader to have ended. Join(0) only tests this; a blocking join here could
                // deadlock, since the reader needs the lock held here.
                if (left <= 0 || (process.HasExited && reader.Join(0)))
                    throw new TimeoutException($"no line with '{text}' within {timeoutSeconds} s; last lines:\n{Tail()}");
                // Wait releases the lock so lines can be added. The 0.2 s cap is needed because a
                // process exit by itself sends no pulse.
                Monitor.Wait(lines, TimeSpan.FromSeconds(Math.Min(left, 0.2)));
            }
        }
    }

    public bool WaitForExit(double seconds) => process.WaitForExit(TimeSpan.FromSeconds(seconds));

    /// <summary>The line at <paramref name="index"/> (as <see cref="WaitFor"/> gave it).</summary>
    public string Line(int index)
    {
        lock (lines)
            return lines[index].Line;
    }

    public string Tail(int count = 15)
    {
        lock (lines)
            return string.Join('\n', lines.Skip(Math.Max(0, lines.Count - count)).Select(l => l.Line));
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
                process.Kill();
            // Gives the killed process up to five seconds to end, as DiscoveryRun starts its next
            // host on the same port.
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        process.Dispose();
    }

    private void ReadLines()
    {
        while (process.StandardOutput.ReadLine() is { } line)
            Add(line);
        // Wakes waiters at end of output, when no further stdout line will.
        lock (lines)
            Monitor.PulseAll(lines);
    }

    private void Add(string line)
    {
        // Stamped before taking the lock, so time spent waiting for it does not count as arrival
        // time.
        var at = Clock.Now;
        lock (lines)
        {
            lines.Add((at, line));
            Monitor.PulseAll(lines);
        }
    }
}
