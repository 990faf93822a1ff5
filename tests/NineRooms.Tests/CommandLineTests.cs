/*
 * Starts the game as a process of its own through GameProcess, waits for it to end, and judges it
 * by exit code and printed lines alone. Unusable arguments, logs and scripts must end with 2 after
 * a single non-empty line. A match that cannot start must end a headless run with 1, while a run
 * with a window keeps going and ends with 0 when its steps say quit. Tests that need a file, a
 * busy port or an isolated network prepare it before the start and hold it until the process has
 * been checked.
 */
using System.Net;
using System.Net.Sockets;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>Bad options and matches that cannot start: the real program says why in one line and ends with the stated code.</summary>
[Trait("Category", "Slow")]
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--port abc", "--port takes a port number from 1 to 65535, not 'abc'.")]
    [InlineData("--port 0", "--port takes a port number from 1 to 65535, not '0'.")]
    [InlineData("--port 70000", "--port takes a port number from 1 to 65535, not '70000'.")]
    [InlineData("--join 999.1.1.1", "--join '999.1.1.1' is no IPv4 address")]
    [InlineData("--join host:99999", "--join takes a port number from 1 to 65535 after the address, not '99999'.")]
    [InlineData("--join [::1]:0", "--join takes a port number from 1 to 65535 after the address, not ':0'.")]
    [InlineData("--join no_such!host", "--join 'no_such!host' is neither an IP address nor a host name.")]
    [InlineData("--no-such-option", "Unrecognized command or argument '--no-such-option'.")]
    [InlineData("--host --single", "Choose at most one of --host, --join, --join-code and --single.")]
    [InlineData("--install-desktop-entry --uninstall-desktop-entry", "Choose one of --install-desktop-entry and --uninstall-desktop-entry.")]
    public void A_bad_value_is_named_in_one_line_and_ends_the_run_with_two(string arguments, string error)
    {
        // The split knows no quoting, so a value in a row cannot hold a space. "--port abc"
        // becomes the three arguments --port, abc and --headless.
        using var game = GameProcess.Start(null, [.. arguments.Split(' '), "--headless"]);
        Assert.Equal(2, game.WaitForExit(30));
        // The one line and no help after it.
        var line = Assert.Single(game.Lines, l => l.Length > 0);
        Assert.StartsWith(error, line, StringComparison.Ordinal);
        Assert.EndsWith(" (--help lists the options)", line, StringComparison.Ordinal);
        // With only one non-empty line left, this rules out an exception's type name inside it, or
        // a stack frame in its place.
        Assert.DoesNotContain(game.Lines, l => l.Contains("System.", StringComparison.Ordinal) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Lines, l => l.Contains("intent", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("missing-folder")]
    [InlineData("directory")]
    public void A_log_that_cannot_be_written_is_named_in_one_line_and_ends_the_run_with_two(string where)
    {
        // A fresh folder guarantees that no/such below it does not exist, whatever else the
        // temporary folder holds.
        var folder = Directory.CreateTempSubdirectory("nine-rooms-log-");
        try
        {
            // The two rows fail differently: a folder exists but cannot be opened as a file, while
            // x.log lies under two folders that are missing and that the program is expected not
            // to create.
            var path = where == "directory" ? folder.FullName : Path.Combine(folder.FullName, "no", "such", "x.log");
            // The quit step lets a run that accepted the path end by itself, so the test would
            // fail on the exit code and not on a timeout.
            using var game = GameProcess.Start("quit\n", "--headless", "--log", path);
            Assert.Equal(2, game.WaitForExit(30));
            var line = Assert.Single(game.Lines, l => l.Length > 0);
            // Only the start is compared, because the cause after the colon differs between the
            // two rows.
            Assert.StartsWith($"Cannot write the log to {path}: ", line, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_script_over_one_mebibyte_is_refused_before_it_is_read_whole()
    {
        var path = Path.Combine(Path.GetTempPath(), $"nine-rooms-{Guid.NewGuid():N}.script");
        try
        {
            // The inner block closes the file before the game starts, so the buffered bytes are on
            // disk and the size is final.
            using (var file = File.Create(path))
            {
                var comment = "# a long comment line\n"u8.ToArray();
                // The condition is tested before each write, so the file ends above the limit by
                // at most one line. With a limit of 1,048,576 bytes and lines of 22 bytes, 47,663
                // writes give 1,048,586 bytes, 10 too many.
                for (var written = 0; written <= ScriptFile.MaxBytes; written += comment.Length)
                    file.Write(comment);
            }

            using var game = GameProcess.Start(null, "--headless", "--script", path);
            Assert.Equal(2, game.WaitForExit(30));
            var line = Assert.Single(game.Lines, l => l.Length > 0);
            Assert.Equal($"Script {path} is larger than 1 MiB; a script is a short list of steps.", line);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_script_of_exactly_one_mebibyte_runs()
    {
        var path = Path.Combine(Path.GetTempPath(), $"nine-rooms-{Guid.NewGuid():N}.script");
        try
        {
            var quit = "quit\n"u8.ToArray();
            // The five bytes of the quit step are taken off the padding, so the file is exactly at
            // the limit: the largest size that must still be accepted.
            var padding = new byte[ScriptFile.MaxBytes - quit.Length];
            // A new array holds zero bytes; line feeds turn the padding into empty lines that the
            // script reader passes over. As quit comes last, exit code 0 shows that the script was
            // read to its end.
            Array.Fill(padding, (byte)'\n');
            File.WriteAllBytes(path, [.. padding, .. quit]);
            using var game = GameProcess.Start(null, "--headless", "--script", path);
            // Comparing inside Assert.True lets a failure print the game's whole output, where
            // Assert.Equal would show just the two codes.
            Assert.True(game.WaitForExit(60) == 0, game.Output);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Hosting_on_a_port_in_use_ends_a_run_without_a_window_with_one_and_says_why()
    {
        // Port 0 lets the system choose a free port, and the listener then keeps it busy until the
        // test ends. The number can be read only after Start, which binds the socket.
        using var holder = new TcpListener(IPAddress.Any, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        using var game = GameProcess.Start(null, "--headless", "--host", "--port", port);

        Assert.Equal(1, game.WaitForExit(30));
        // Both lines are compared whole: the first reports the failure and has no full stop, the
        // second gives it as the reason for exiting and has one.
        Assert.Contains($"[error] Could not start hosting on port {port}: Address already in use", game.Lines);
        Assert.Contains($"[error] Exiting: Could not start hosting on port {port}: Address already in use.", game.Lines);
    }

    [Fact]
    public void Joining_where_no_host_listens_ends_a_run_without_a_window_with_one_and_says_why()
    {
        // Nothing is started on this port, so the connection is refused at once instead of running
        // into a timeout.
        var port = GameProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);

        using var game = GameProcess.Start(null, "--headless", "--join", "127.0.0.1:" + port);

        Assert.Equal(1, game.WaitForExit(30));
        Assert.Contains(game.Lines, l => l.Contains($"Client could not connect to 127.0.0.1:{port}: connection refused", StringComparison.Ordinal));
        // The closing line names the address without its port, unlike the line before it.
        Assert.Contains($"[error] Exiting: Could not connect to a host at 127.0.0.1.", game.Lines);
    }

    [SkippableFact]
    public void Joining_a_name_that_does_not_resolve_ends_the_run_with_one_and_no_query_leaves_the_machine()
    {
        // The requirements come before the namespace is made, so a machine that skips the test has
        // nothing to clean up.
        Requires.Root();
        Requires.Tool("ip");
        using var isolated = LoopbackOnlyNamespace.Create();

        using var game = GameProcess.StartWith(isolated.Prefix, null, "--headless", "--join", "nosuchhost.invalid", "--broadcast", "127.0.0.1");

        // Within the connect timeout (5 s), with room for a loaded machine to start the program.
        Assert.Equal(1, game.WaitForExit(60));
        // The port was not given, so 7777 here also checks the default. Either wording of the
        // failed lookup is accepted.
        Assert.Contains(game.Lines, l => l.Contains("Client could not connect to nosuchhost.invalid:7777: ", StringComparison.Ordinal) && (l.Contains("unknown host", StringComparison.Ordinal) || l.Contains("could not be looked up", StringComparison.Ordinal)));
        Assert.Contains("[error] Exiting: Could not connect to a host at nosuchhost.invalid.", game.Lines);
    }

    [SkippableTheory]
    [InlineData("--host", "Could not start hosting on port")]
    [InlineData("--join", "Could not connect to a host at 127.0.0.1")]
    public void In_a_window_a_match_that_cannot_start_is_logged_and_the_lobby_stays_usable(string option, string line)
    {
        Requires.Display();
        using var holder = new TcpListener(IPAddress.Any, 0);
        holder.Start();
        // Each row uses one of the two ports: hosting needs one that is taken, joining needs one
        // where nobody listens.
        var heldPort = ((IPEndPoint)holder.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var freePort = GameProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] arguments = option == "--host" ? ["--host", "--port", heldPort] : ["--join", "127.0.0.1:" + freePort];

        // The reason is on screen over the lobby (hosting fails before the first step, so only the screen can match it).
        using var game = GameProcess.Start($"until \"{line}\" 30\nuntil \"Create Match\" 30\nwait 1\nquit\n", arguments);

        // The steps wait at most 30 + 30 + 1 seconds, which leaves about half a minute of the 90
        // for starting and closing. The one-second wait gives a repeated message time to show up
        // before the lines are counted.
        Assert.True(game.WaitForExit(90) == 0, game.Output);
        // Once as the error, once as the notice shown: not again frame after frame.
        Assert.Single(game.Lines, l => l.Contains(line, StringComparison.Ordinal) && l.StartsWith("[error]", StringComparison.Ordinal));
        // The prefix separates the notice from the error, which holds the same text; without it
        // Assert.Single would find both.
        Assert.Single(game.Lines, l => l.Contains(line, StringComparison.Ordinal) && l.StartsWith("notice:", StringComparison.Ordinal));
    }
}
