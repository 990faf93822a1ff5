using System.Diagnostics;
using System.Globalization;

namespace NineRooms.Tests.Fixtures;

/// <summary>Real X input through xdotool (XTEST) on one display: the events a person's mouse and keyboard make.</summary>
public sealed class XdoTool(VirtualDisplay display)
{
    /// <summary>The visible window the process opened, once it has one.</summary>
    public string WindowOf(GameProcess game, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var (code, output) = Run("search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture));
            var window = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (code == 0 && window is not null)
                return window;
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"No window of process {game.Id} within {seconds} s. Output:\n{game.Output}\n--- the display server:\n{display.Messages}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Moves the pointer to (x, y) in the window, then presses and releases the left button back to back.</summary>
    public void QuickClick(string window, int x, int y) =>
        Must("mousemove", "--window", window, Number(x), Number(y), "mousedown", "1", "mouseup", "1");

    /// <summary>Presses and releases a key back to back, with the pointer over the window so the key goes to it.</summary>
    public void QuickKey(string window, string key) =>
        Must("mousemove", "--window", window, "5", "5", "keydown", key, "keyup", key);

    /// <summary>Types <paramref name="text"/> key by key, with the pointer over the window so the keys go to it.</summary>
    public void Type(string window, string text)
    {
        Must("mousemove", "--window", window, "5", "5");
        Must("type", "--delay", "60", text);
    }

    /// <summary>Turns the mouse wheel over (x, y) in the window, one notch at a time: down (towards the person) or up.</summary>
    public void Wheel(string window, int x, int y, int notches, bool down) =>
        Must("mousemove", "--window", window, Number(x), Number(y), "click", "--repeat", Number(notches), "--delay", "20", down ? "5" : "4");

    /// <summary>Where the window is on the screen and how large, as the X server has it.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var (code, output) = Run("getwindowgeometry", window);
        var position = System.Text.RegularExpressions.Regex.Match(output, @"Position: (-?\d+),(-?\d+)");
        var size = System.Text.RegularExpressions.Regex.Match(output, @"Geometry: (\d+)x(\d+)");
        if (code != 0 || !position.Success || !size.Success)
            throw new InvalidOperationException($"xdotool getwindowgeometry {window} failed ({code}): {output}");
        int At(System.Text.RegularExpressions.Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        return (At(position, 1), At(position, 2), At(size, 1), At(size, 2));
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Must(params string[] arguments)
    {
        var (code, output) = Run(arguments);
        if (code != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed ({code}): {output}");
    }

    private (int Code, string Output) Run(params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display.Name;
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // xdotool writes a few lines at most, so reading one stream after the other cannot fill a pipe.
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error);
    }
}
