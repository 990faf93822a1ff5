using System.Diagnostics;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// An X server of the test's own (Xvfb on a display number no one else uses). Input sent with XTEST goes to whatever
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

    // Numbers far above the ones xvfb-run and desktops take; each test of this process tries the next one.
    private static int next = 400 + (Environment.ProcessId % 200 * 10);

    public static VirtualDisplay Start(int width = 1280, int height = 720)
    {
        var refusals = new List<string>();
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var number = Interlocked.Increment(ref next);
            if (TryStart(number, width, height, out var display, out var refusal))
                return display;
            refusals.Add($":{number}: {refusal}");
        }

        throw new InvalidOperationException($"Xvfb started no display:\n{string.Join('\n', refusals)}");
    }

    private static bool TryStart(int number, int width, int height, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out VirtualDisplay? display, out string refusal)
    {
        // -displayfd 1: the server writes its number on its standard output once it accepts clients; a number
        // already taken (lock file, socket) ends it before that.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -noreset: by default the server resets when its last client goes, and a window opening meanwhile is refused.
        foreach (var a in new[] { $":{number}", "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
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
        var said = server.StandardOutput.ReadLine();
        if (said?.Trim() != number.ToString(System.Globalization.CultureInfo.InvariantCulture) || server.HasExited)
        {
            if (!server.HasExited)
                server.Kill();
            server.WaitForExit();
            server.Dispose();
            lock (errors)
                refusal = string.Join(" / ", errors);
            display = null;
            return false;
        }

        display = new VirtualDisplay(server, $":{number}");
        var messages = display.messages;
        lock (errors)
            messages.AddRange(errors);
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (messages)
                    messages.Add(line);
            }
        };
        refusal = "";
        return true;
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
