using System.Diagnostics;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// An X server of the test's own (Xvfb on a free display number). Input sent with XTEST goes to whatever
/// window is under the pointer, so a test that clicks needs a screen no other test opens windows on.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;
    private readonly List<string> messages = [];

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, e.g. ":42".</summary>
    public string Name { get; }

    /// <summary>What the server said on its error output, for a failing test's message.</summary>
    public string Messages
    {
        get
        {
            lock (messages)
                return string.Join('\n', messages);
        }
    }

    public static VirtualDisplay Start(int width = 1280, int height = 720)
    {
        // -displayfd 1: the server picks a free number itself and writes it on its standard output once it accepts clients.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        var errors = new List<string>();
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (errors)
                    errors.Add(line);
            }
        };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            server.WaitForExit();
            server.Dispose();
            lock (errors)
                throw new InvalidOperationException($"Xvfb started no display: {string.Join('\n', errors)}");
        }

        var display = new VirtualDisplay(server, ":" + number.Trim());
        lock (errors)
            display.messages.AddRange(errors);
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (display.messages)
                    display.messages.Add(line);
            }
        };
        return display;
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            // Asked to end, the server removes its socket and lock file, so the next one finds the number clean.
            using (var stop = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                stop.WaitForExit();
            if (!server.WaitForExit(TimeSpan.FromSeconds(5)))
                server.Kill();
            server.WaitForExit();
        }

        server.Dispose();
    }
}
