using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using NineRooms.Testing;

namespace NineRooms.Networking.Tests.Relay;

/// <summary>
/// A real TURN relay (coturn's turnserver) for one test: its configuration written to a folder of its own
/// (long-term credentials, one test user with a fresh credential, TCP relaying only, short lifetimes when asked),
/// started, and killed by its own process id when disposed. Needs coturn installed.
/// </summary>
public sealed class CoturnServer : IDisposable
{
    public const string User = "player";
    public const string Realm = "ninerooms.test";
    public const int DefaultPort = 3478;

    private readonly Process process;
    private readonly string folder;
    private readonly StringBuilder output = new();

    private CoturnServer(Process process, string folder, string address, int port, string credential)
    {
        this.process = process;
        this.folder = folder;
        Address = address;
        Port = port;
        Credential = credential;
    }

    /// <summary>Where the relay listens, and relays from.</summary>
    public string Address { get; }

    public int Port { get; }

    /// <summary>The test user's credential, made fresh for each relay.</summary>
    public string Credential { get; }

    /// <summary>What the relay printed so far.</summary>
    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    /// <summary>Whether coturn is installed, or why not.</summary>
    public static string? WhyUnavailable() =>
        Tools.OnPath("turnserver") ? null : "coturn's turnserver is not installed (apt-get install coturn)";

    /// <summary>
    /// Starts a relay at <paramref name="address"/> (loopback unless given) and waits until it takes connections.
    /// <paramref name="lifetime"/> bounds allocations and permissions, and the nonce lives as long, so refreshes
    /// and stale nonces come within a test. <paramref name="prefix"/> runs it elsewhere (e.g. inside a namespace);
    /// <paramref name="isListening"/> then says how to see that it listens. <paramref name="credential"/> is made
    /// fresh unless given (a relay started again for the same players).
    /// </summary>
    public static CoturnServer Start(
        string address = "127.0.0.1",
        int? port = null,
        int? lifetime = null,
        string[]? prefix = null,
        Func<string, int, bool>? isListening = null,
        string? credential = null)
    {
        var chosenPort = port ?? FreeLoopbackPort();
        var folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-coturn-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        credential ??= Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        var config = new List<string>
        {
            $"listening-ip={address}",
            $"relay-ip={address}",
            $"listening-port={chosenPort}",
            "lt-cred-mech",
            $"user={User}:{credential}",
            $"realm={Realm}",
            "fingerprint",
            "no-udp",
            "no-tls",
            "no-dtls",
            "no-udp-relay",
            "no-cli",
            "relay-threads=2",
            $"userdb={Path.Combine(folder, "turndb")}",
            $"pidfile={Path.Combine(folder, "turnserver.pid")}",
            "log-file=stdout",
            "simple-log",
        };
        if (IPAddress.Parse(address).ToString().StartsWith("127.", StringComparison.Ordinal))
            config.Add("allow-loopback-peers");
        if (lifetime is { } seconds)
        {
            config.Add(string.Create(CultureInfo.InvariantCulture, $"max-allocate-lifetime={seconds}"));
            config.Add(string.Create(CultureInfo.InvariantCulture, $"permission-lifetime={seconds}"));
            config.Add(string.Create(CultureInfo.InvariantCulture, $"stale-nonce={seconds}"));
        }

        var configPath = Path.Combine(folder, "turnserver.conf");
        File.WriteAllLines(configPath, config);

        var command = (prefix ?? []).Concat(["turnserver", "-c", configPath]).ToList();
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in command.Skip(1))
            info.ArgumentList.Add(argument);
        var process = new Process { StartInfo = info };
        var server = new CoturnServer(process, folder, address, chosenPort, credential);
        process.OutputDataReceived += (_, e) => server.Add(e.Data);
        process.ErrorDataReceived += (_, e) => server.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var listening = isListening ?? CanConnect;
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!listening(address, chosenPort))
        {
            if (process.HasExited || DateTime.UtcNow > until)
            {
                server.Dispose();
                throw new InvalidOperationException($"coturn did not start listening at {address}:{chosenPort}:\n{server.Output}");
            }

            Thread.Sleep(50);
        }

        return server;
    }

    /// <summary>Ends the relay at once, as a crash would: its connections close without a word.</summary>
    public void Kill()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temporary folder; nothing reads it again.
        }
    }

    public static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static bool CanConnect(string address, int port)
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(IPAddress.Parse(address), port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
    }
}
