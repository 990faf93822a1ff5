using System.Diagnostics;

namespace NineRooms.Tests.Fixtures;

/// <summary>A bash script run inside a network namespace of the test's own: a hostile peer made of /dev/tcp and cat, or of perl.</summary>
public sealed class NamespaceShell : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];

    private NamespaceShell(Process process) => this.process = process;

    /// <summary>What the script printed so far, line by line (both streams).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return [.. lines];
        }
    }

    public static NamespaceShell Start(LoopbackOnlyNamespace inside, string script)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in inside.Prefix.Skip(1).Concat(["bash", "-c", script]))
            info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info };
        var shell = new NamespaceShell(process);
        process.OutputDataReceived += (_, e) => shell.Add(e.Data);
        process.ErrorDataReceived += (_, e) => shell.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return shell;
    }

    /// <summary>Waits until the script printed a line equal to <paramref name="line"/>; fails when it ends first or takes longer than <paramref name="seconds"/>.</summary>
    public void WaitForLine(string line, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!Lines.Contains(line))
        {
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException($"The script printed no line '{line}' within {seconds} s:\n{string.Join('\n', Lines)}");
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        // Kills the tree because scripts start children such as cat and background subshells.
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (lines)
            lines.Add(line);
    }
}
