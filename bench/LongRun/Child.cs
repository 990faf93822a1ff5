/*
 * Runs one game process from a script written to a temporary file and collects what it prints.
 * Start launches the process and begins reading both output streams; their callbacks append to one
 * list on other threads, so every access to that list takes its lock. The caller polls the list
 * with WaitForLine, ends with WaitForExit, and must dispose the object to kill a process still
 * running and delete the script.
 */
using System.Diagnostics;

namespace NineRooms.LongRun;

/// <summary>The game run with a script, its output kept line by line.</summary>
internal sealed class Child : IDisposable
{
    private readonly Process process;
    private readonly string scriptPath;
    private readonly List<string> lines = [];

    private Child(Process process, string scriptPath)
    {
        this.process = process;
        this.scriptPath = scriptPath;
    }

    public int Id => process.Id;

    /// <param name="prefix">The command that runs it where it plays (a namespace's <c>ip netns exec NAME</c>, which keeps the process id).</param>
    public static Child Start(string[] prefix, string program, bool tiered, string script, params string[] arguments)
    {
        var scriptPath = Path.Combine(Path.GetTempPath(), $"nine-rooms-long-run-{Guid.NewGuid():N}.script");
        File.WriteAllText(scriptPath, script);
        // A .dll runs on the installed runtime; anything else is a published build run as it is.
        var managed = program.EndsWith(".dll", StringComparison.Ordinal);
        // With no prefix, a .dll gives "dotnet", program, the arguments, "--script", path. A
        // prefix goes in front, so command[0] is then the prefix's own executable.
        string[] command = [.. prefix, .. managed ? new[] { "dotnet", program } : [program], .. arguments, "--script", scriptPath];
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1))
            info.ArgumentList.Add(a);
        if (!tiered)
            info.Environment["DOTNET_TieredCompilation"] = "0";
        var child = new Child(new Process { StartInfo = info }, scriptPath);
        // Both handlers are attached before reading begins, so no early line is lost. Reading both
        // streams also keeps the child from blocking on a full pipe.
        child.process.OutputDataReceived += (_, e) => child.Add(e.Data);
        child.process.ErrorDataReceived += (_, e) => child.Add(e.Data);
        child.process.Start();
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        return child;
    }

    /// <summary>
    /// Searches all lines kept so far, so text printed before the call counts too. Returns false on
    /// timeout or once the process has exited.
    /// </summary>
    public bool WaitForLine(string text, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            lock (lines)
            {
                if (lines.Exists(l => l.Contains(text, StringComparison.Ordinal)))
                    return true;
            }

            if (process.HasExited)
                return false;
            Thread.Sleep(50);
        }

        return false;
    }

    public int WaitForExit()
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            process.Kill(entireProcessTree: true);
        // Unlike the timed overload, this one also waits until the redirected output has been
        // fully handled, so Tail is complete afterwards.
        process.WaitForExit();
        return process.ExitCode;
    }

    public string Tail()
    {
        lock (lines)
            return string.Join('\n', lines.TakeLast(20));
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
        File.Delete(scriptPath);
    }

    private void Add(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null)
            return;
        lock (lines)
            lines.Add(line);
    }
}
