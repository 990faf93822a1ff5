namespace NineRooms.EndToEnd;

/// <summary>
/// Programs that run at the same time, each in a namespace of its own, and are measured over the same seconds: a
/// figure and its floor see the same machine, however busy it is.
/// </summary>
internal sealed class SideBySide(Sandbox sandbox) : IDisposable
{
    private readonly Dictionary<string, ChildProcess> running = [];
    private readonly Dictionary<string, string> programs = [];
    private readonly List<string> namespaces = [];

    /// <summary>Starts <paramref name="program"/> under <paramref name="key"/> in a fresh namespace.</summary>
    public void Start(string key, string program, IEnumerable<string> arguments, Dictionary<string, string>? environment = null)
    {
        var netns = sandbox.Namespace();
        namespaces.Add(netns);
        running[key] = sandbox.Start(netns, program, arguments, environment);
        programs[key] = program;
    }

    /// <summary>CPU of a core, in %, of every program over <paramref name="seconds"/> after <paramref name="warmUp"/>.</summary>
    public Dictionary<string, double> Cpu(double warmUp, double seconds)
    {
        Thread.Sleep(TimeSpan.FromSeconds(warmUp));
        CheckAlive();
        var before = running.ToDictionary(r => r.Key, r => ProcessMeters.ThreadNanoseconds(r.Value.Id));
        var start = Clock.Now;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var after = running.ToDictionary(r => r.Key, r => ProcessMeters.ThreadNanoseconds(r.Value.Id));
        var wall = Clock.Now - start;
        CheckAlive();
        return running.Keys.ToDictionary(k => k, k => ProcessMeters.CpuPercent(before[k], after[k], wall));
    }

    /// <summary>
    /// CPU of a core, in %, of every program over <paramref name="seconds"/> after <paramref name="warmUp"/>: the whole
    /// process, and its main thread alone (the window's drawing thread, without the renderer's worker threads).
    /// </summary>
    public Dictionary<string, (double Whole, double Main)> CpuWithMainThread(double warmUp, double seconds)
    {
        Thread.Sleep(TimeSpan.FromSeconds(warmUp));
        CheckAlive();
        var before = running.ToDictionary(r => r.Key, r => ProcessMeters.ThreadNanoseconds(r.Value.Id));
        var start = Clock.Now;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var after = running.ToDictionary(r => r.Key, r => ProcessMeters.ThreadNanoseconds(r.Value.Id));
        var wall = Clock.Now - start;
        CheckAlive();
        return running.ToDictionary(r => r.Key, r => (
            ProcessMeters.CpuPercent(before[r.Key], after[r.Key], wall),
            ProcessMeters.MainThreadPercent(r.Value.Id, before[r.Key], after[r.Key], wall)));
    }

    /// <summary>Waits <paramref name="seconds"/> and checks that every program still runs (and is the program, not a wrapper).</summary>
    public void RunFor(double seconds)
    {
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        CheckAlive();
    }

    public void Dispose()
    {
        foreach (var process in running.Values)
            process.Dispose();
        running.Clear();
        foreach (var netns in namespaces)
            sandbox.Remove(netns);
        namespaces.Clear();
    }

    private void CheckAlive()
    {
        foreach (var (key, process) in running)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"{key} ended early; last lines:\n{process.Tail()}");
            var command = ProcessMeters.Command(process.Id);
            var expected = Path.GetFileName(programs[key]);
            // The kernel keeps 15 characters of a name.
            if (!expected.StartsWith(command, StringComparison.Ordinal))
                throw new InvalidOperationException($"{key}: process {process.Id} is {command}, not {expected}");
        }
    }
}
