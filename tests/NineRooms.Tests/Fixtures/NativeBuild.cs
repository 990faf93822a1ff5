using System.Diagnostics;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// The natively compiled download, made once for a test class: the one in NINEROOMS_NATIVE_BUILD when CI has just
/// published it, else published here from the sources. It sits in a folder any user may read, so a test can run it
/// as an ordinary user.
/// </summary>
public sealed class NativeBuild : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("nine-rooms-native-").FullName;

    public NativeBuild()
    {
        if (!OperatingSystem.IsLinux())
        {
            Problem = "the native build is made on Linux";
            return;
        }

        File.SetUnixFileMode(folder, (UnixFileMode)0x1ED);
        var program = Path.Combine(folder, "NineRooms");
        if (Environment.GetEnvironmentVariable("NINEROOMS_NATIVE_BUILD") is { Length: > 0 } published && File.Exists(published))
        {
            File.Copy(published, program);
            Program = program;
            return;
        }

        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(Repository.Root(), "src", "NineRooms"), "-c", "Release", "-r", "linux-x64", "-o", folder, "-nologo" })
            info.ArgumentList.Add(a);
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var publish = new Process { StartInfo = info };
        publish.OutputDataReceived += (_, e) => said.Enqueue(e.Data ?? "");
        publish.ErrorDataReceived += (_, e) => said.Enqueue(e.Data ?? "");
        publish.Start();
        publish.BeginOutputReadLine();
        publish.BeginErrorReadLine();
        if (!publish.WaitForExit(TimeSpan.FromMinutes(10)))
            publish.Kill(entireProcessTree: true);
        publish.WaitForExit();
        if (publish.ExitCode == 0 && File.Exists(program) && !File.Exists(Path.Combine(folder, "NineRooms.dll")))
            Program = program;
        else
            Problem = $"the native build could not be published ({publish.ExitCode}):\n{string.Join('\n', said)}";
    }

    /// <summary>The program's path, or null (see <see cref="Problem"/>).</summary>
    public string? Program { get; }

    public string? Problem { get; }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
