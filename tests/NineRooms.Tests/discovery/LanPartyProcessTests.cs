using NineRooms.Game;
using NineRooms.Game.Discovery;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;
using Xunit.Abstractions;

namespace NineRooms.Tests.Discovery;

/// <summary>
/// A LAN party in a namespace: 200 lobbies ask one real host at once, each from a socket of its own, and the host answers
/// them all in one pass; a real lobby faces a thousand hosts and lists them all.
/// </summary>
[Trait("Category", "Slow")]
public sealed class LanPartyProcessTests(ITestOutputHelper output)
{
    private const int Lobbies = 200;
    private const int Hosts = 1000;

    // What a thousand small answers take of a Linux socket's queue (about 832 bytes each, the datagram's bookkeeping
    // included), and so the least net.core.rmem_max that lets the lobby have it: a socket gets twice what it asks.
    private const int ThousandAnswersQueue = Hosts * 832;

    // Waits until the host answers at all, then sends one request from each of N sockets at once and prints, for each
    // answer, the milliseconds since the first request went out.
    private const string Askers = """
        use strict; use IO::Socket::INET; use IO::Select; use Time::HiRes qw(time sleep);
        my ($signature, $count) = @ARGV;
        my $host = pack_sockaddr_in(18418, inet_aton('127.0.0.1'));
        my $request = "Signature: $signature";
        my $probe = IO::Socket::INET->new(Proto => 'udp', LocalAddr => '127.0.0.1') or die "socket: $!";
        my $ready = 0;
        for (1 .. 300) {
            $probe->send($request, 0, $host);
            if (IO::Select->new($probe)->can_read(0.1)) { $probe->recv(my $answer, 65535); $ready = 1; last; }
        }
        die "the host never answered\n" unless $ready;
        sleep 0.5;
        while (IO::Select->new($probe)->can_read(0)) { $probe->recv(my $late, 65535); }
        my @askers = map { IO::Socket::INET->new(Proto => 'udp', LocalAddr => '127.0.0.1') or die "socket: $!" } 1 .. $count;
        my $select = IO::Select->new(@askers);
        my $start = time;
        $_->send($request, 0, $host) for @askers;
        my %answered;
        while (keys %answered < $count && time - $start < 6) {
            for my $socket ($select->can_read(0.05)) {
                $socket->recv(my $answer, 65535);
                next unless index($answer, "Signature: $signature\nPort: ") == 0;
                printf "answer %d %.1f\n", fileno($socket), 1000 * (time - $start);
                $answered{fileno($socket)}++;
            }
        }
        print "done\n";
        """;

    [SkippableFact]
    public void Two_hundred_lobbies_asking_at_once_are_answered_in_one_pass()
    {
        Requires.Root();
        Requires.Tool("ip");
        Requires.Tool("perl");
        GameIdentity.Apply();
        using var net = LoopbackOnlyNamespace.Create();
        var script = Path.Combine(Path.GetTempPath(), $"nine-rooms-lan-party-{Guid.NewGuid():N}.pl");
        File.WriteAllText(script, Askers);
        try
        {
            using var host = GameProcess.StartWith(net.Prefix, "wait 60\nquit\n", "--headless", "--host", "--broadcast", "127.0.0.1");
            host.WaitForLine("Server listening on port 7777", 60);
            using var askers = NamespaceShell.Start(net, $"exec perl '{script}' '{NetworkDiscovery.GetSignature()}' {Lobbies}");
            askers.WaitForLine("done", 40);

            var answers = askers.Lines.Where(l => l.StartsWith("answer ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
            var times = answers.Select(a => double.Parse(a[2], System.Globalization.CultureInfo.InvariantCulture)).Order().ToList();
            output.WriteLine($"{answers.Count} answers to {Lobbies} lobbies: first after {times.FirstOrDefault():0} ms, last after {times.LastOrDefault():0} ms");
            Assert.Equal(Lobbies, answers.Count);
            Assert.Equal(Lobbies, answers.Select(a => a[1]).Distinct().Count());
            // One pass: the answers come together, well within the 0.3 s between two passes.
            Assert.InRange(times[^1] - times[0], 0, 250);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [SkippableTheory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    public void A_lobby_facing_a_thousand_hosts_lists_them_all_within_ten_seconds(double spreadSeconds)
    {
        Requires.Root();
        Requires.Tool("ip");
        if (spreadSeconds == 0)
        {
            var limit = long.Parse(File.ReadAllText("/proc/sys/net/core/rmem_max").Trim(), System.Globalization.CultureInfo.InvariantCulture);
            Requires.That(2 * limit >= ThousandAnswersQueue, $"net.core.rmem_max is {limit}: a socket's queue holds at most {2 * limit / 832} answers arriving in one instant");
        }

        using var lan = ManyHosts.Start(Hosts, spreadSeconds);
        var started = System.Diagnostics.Stopwatch.StartNew();
        using var lobby = GameProcess.StartWith(lan.Namespace.Prefix, $"until \"{Hosts} matches\" 10\nlog \"all listed\"\nwait 3.2\nuntil \"{Hosts} matches\" 4\nlog \"all listed again\"\nquit\n", "--headless", "--broadcast", "127.0.0.1");
        lobby.WaitForLine("all listed", 30);
        var listedAfter = started.Elapsed;
        lobby.WaitForLine("all listed again", 30);

        output.WriteLine($"{Hosts} hosts answering over {spreadSeconds} s: all listed {listedAfter.TotalSeconds:0.0} s after the lobby started ({lan.Requests} searches answered), and again after the next search");
        Assert.Equal(0, lobby.WaitForExit());
    }
}
