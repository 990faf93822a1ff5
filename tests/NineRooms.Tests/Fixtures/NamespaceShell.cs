/*
 * Runs a bash script as a child process inside a given network namespace, from Start until it ends
 * or Dispose kills it.
 */
using System.Diagnostics;

namespace NineRooms.Tests.Fixtures;

/// <summary>A bash script run inside a network namespace of the test's own: a hostile peer made of /dev/tcp and cat.</summary>
public sealed class NamespaceShell : IDisposable
{
    private readonly Process process;

    private NamespaceShell(Process process) => this.process = process;

    public static NamespaceShell Start(LoopbackOnlyNamespace inside, string script)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Prefix begins with "ip", which is already the program started here, so Skip(1) drops it.
        foreach (var a in inside.Prefix.Skip(1).Concat(["bash", "-c", script]))
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // The output is read and thrown away; left unread, a full pipe would block the script.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new NamespaceShell(process);
    }

    public void Dispose()
    {
        // Kills the tree because scripts start children such as cat and background subshells.
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }
}
