using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace NineRooms.Tests.Fixtures;

/// <summary>The real program run as a child process, with its output kept line by line.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly string? scriptPath;

    private GameProcess(Process process, string? scriptPath, string configFolder)
    {
        this.process = process;
        this.scriptPath = scriptPath;
        ConfigFolder = configFolder;
    }

    /// <summary>The configuration folder the child sees (XDG_CONFIG_HOME): a fresh temporary one, never the user's.</summary>
    public string ConfigFolder { get; }

    /// <summary>Where the child keeps its settings when no --settings is given.</summary>
    public string DefaultSettingsPath => Path.Combine(ConfigFolder, "NineRooms", "settings.json");

    /// <summary>The program's assembly, copied next to the tests by the project reference.</summary>
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "NineRooms.dll");

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return lines.ToList();
        }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>The program's process id (a namespace prefix such as ip netns exec replaces itself with the program).</summary>
    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Starts the program with the arguments, and with a script when its text is given. Its LAN
    /// discovery requests go to loopback only: a test never broadcasts on this machine's real networks.
    /// </summary>
    public static GameProcess Start(string? script, params string[] arguments) =>
        StartWith([], script, [.. arguments, "--broadcast", "127.0.0.1"]);

    /// <summary>As <see cref="Start"/>, with these environment variables set (null removes one) on top of the test's defaults.</summary>
    public static GameProcess StartWithEnvironment(IReadOnlyDictionary<string, string?> environment, string? script, params string[] arguments) =>
        Launch([], script, environment, [.. arguments, "--broadcast", "127.0.0.1"]);

    /// <summary>Starts a command in front of the program (e.g. inside a network namespace of the test's own) with the arguments as given.</summary>
    public static GameProcess StartWith(string[] prefix, string? script, params string[] arguments) =>
        Launch(prefix, script, new Dictionary<string, string?>(), arguments);

    /// <summary>As <see cref="StartWith(string[], string?, string[])"/>, with these environment variables set (null removes one).</summary>
    public static GameProcess StartWithEnvironment(string[] prefix, IReadOnlyDictionary<string, string?> environment, string? script, params string[] arguments) =>
        Launch(prefix, script, environment, arguments);

    /// <summary>
    /// Starts <paramref name="command"/> (a program and what goes in front of it, such as a change of user) as the
    /// game, with the test's defaults and these variables; a window's terminal then shows only what a player's does.
    /// </summary>
    public static GameProcess StartProgram(string[] command, IReadOnlyDictionary<string, string?> environment, string? script, params string[] arguments) =>
        Launch([], script, environment, [.. arguments, "--broadcast", "127.0.0.1"], command);

    private static GameProcess Launch(string[] prefix, string? script, IReadOnlyDictionary<string, string?> environment, string[] arguments, string[]? program = null)
    {
        string? scriptPath = null;
        var args = new List<string>(arguments);
        if (script is not null)
        {
            scriptPath = Path.Combine(Path.GetTempPath(), $"nine-rooms-{Guid.NewGuid():N}.script");
            File.WriteAllText(scriptPath, script);
            args.AddRange(["--script", scriptPath]);
        }

        // A window prints only warnings and errors on its terminal; the tests read every line.
        if (program is null)
            args.Add("--verbose");
        var command = prefix.Concat(program ?? ["dotnet", ProgramPath]).Concat(args).ToList();
        var info = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1))
            info.ArgumentList.Add(a);
        info.Environment["DOTNET_NOLOGO"] = "1";
        // A child never reads or writes the user's own settings, and speaks English unless a test says otherwise.
        var configFolder = Path.Combine(Path.GetTempPath(), $"nine-rooms-config-{Guid.NewGuid():N}");
        Directory.CreateDirectory(configFolder);
        info.Environment["XDG_CONFIG_HOME"] = configFolder;
        // The log a window keeps goes there too, never to the user's own state folder.
        info.Environment["XDG_STATE_HOME"] = Path.Combine(configFolder, "state");
        info.Environment.Remove("LC_ALL");
        info.Environment.Remove("LC_MESSAGES");
        info.Environment["LANG"] = "C.UTF-8";
        foreach (var (name, value) in environment)
        {
            if (value is null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }

        if (!OperatingSystem.IsLinux() && !args.Contains("--settings"))
        {
            info.ArgumentList.Add("--settings");
            info.ArgumentList.Add(Path.Combine(configFolder, "settings.json"));
        }

        var process = new Process { StartInfo = info };
        var game = new GameProcess(process, scriptPath, configFolder);
        process.OutputDataReceived += (_, e) => game.Add(e.Data);
        process.ErrorDataReceived += (_, e) => game.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits for the exit and returns its code; kills the process when it takes longer than <paramref name="seconds"/>.</summary>
    public int WaitForExit(double seconds = 90)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not end within {seconds} s. Output:\n{Output}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until a line containing <paramref name="text"/> was printed.</summary>
    public void WaitForLine(string text, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (process.HasExited || DateTime.UtcNow > until)
                throw new TimeoutException($"No line with '{text}' within {seconds} s. Output:\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>A TCP port free on loopback right now.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
        if (scriptPath is not null)
            File.Delete(scriptPath);
        try
        {
            Directory.Delete(ConfigFolder, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temporary folder; nothing reads it again.
        }
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (lines)
            lines.Add(line);
    }
}
