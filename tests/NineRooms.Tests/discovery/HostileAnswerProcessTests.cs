using System.Text;
using NineRooms.Game;
using NineRooms.Game.Discovery;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests.Discovery;

/// <summary>
/// A fake host on UDP answers every search with ports and counts no host could have, and with a map name full of
/// terminal control characters: the real program, finding and in its lobby, lists none of the impossible ones and
/// writes the peer's text escaped.
/// </summary>
[Trait("Category", "Slow")]
public sealed class HostileAnswerProcessTests
{
    // Port, players, maximum and map of each answer, each sent from a socket of its own (a source of its own).
    private static readonly string[][] Answers =
    [
        ["99999", "1", "987654", "a"],
        ["0", "1", "987654", "b"],
        ["abc", "1", "987654", "c"],
        ["-1", "1", "987654", "d"],
        ["7777", "-1", "987654", "e"],
        ["7777", "1", "2", "evil\\e[2J\\rX\\0end"],
    ];

    // Answers every request on 127.0.0.1:18418 from one socket per answer, so each answer has a source of its own.
    private const string FakeHost = """
        use strict; use IO::Socket::INET;
        my ($signature, @answers) = @ARGV;
        my $listener = IO::Socket::INET->new(Proto => 'udp', LocalAddr => '127.0.0.1', LocalPort => 18418) or die "bind: $!";
        my @senders = map { IO::Socket::INET->new(Proto => 'udp', LocalAddr => '127.0.0.1') or die "socket: $!" } @answers;
        $| = 1; print "ready\n";
        while (1) {
            my $from = $listener->recv(my $request, 65535);
            next unless defined $from && index($request, "Signature: $signature") == 0;
            for my $i (0 .. $#answers) {
                my ($port, $players, $max, $map) = split /,/, $answers[$i];
                $map =~ s/\\e/\e/g; $map =~ s/\\r/\r/g; $map =~ s/\\0/\0/g;
                $senders[$i]->send("Signature: $signature\nPort: $port\nPlayers: $players\nMaxNumPlayers: $max\nMap: $map", 0, $from);
            }
        }
        """;

    [SkippableFact]
    public void Impossible_answers_are_neither_found_nor_listed_and_a_peers_map_name_is_logged_escaped()
    {
        Requires.Root();
        Requires.Tool("ip");
        Requires.Tool("perl");
        GameIdentity.Apply();
        var signature = NetworkDiscovery.GetSignature();
        using var net = LoopbackOnlyNamespace.Create();
        var folder = Directory.CreateTempSubdirectory("nine-rooms-hostile-answers-");
        try
        {
            var script = Path.Combine(folder.FullName, "fake-host.pl");
            File.WriteAllText(script, FakeHost);
            var arguments = string.Join(' ', Answers.Select(a => $"'{string.Join(',', a)}'"));
            using var fake = NamespaceShell.Start(net, $"exec perl '{script}' '{signature}' {arguments}");
            fake.WaitForLine("ready");
            var log = Path.Combine(folder.FullName, "game.log");

            // Lists the possible match, then must not list any other within three more searches.
            using var game = GameProcess.StartWith(
                net.Prefix,
                "until \"join Game\" 20\nuntil \"987654\" 9\nquit\n",
                "--headless", "--find", "--broadcast", "127.0.0.1", "--log", log);
            var exit = game.WaitForExit(90);

            var output = game.Output;
            Assert.True(exit == 1, output);
            Assert.Contains("script: failed at line 2: none of \"987654\" appeared within 9 s", output, StringComparison.Ordinal);
            var found = game.Lines.Where(l => l.StartsWith("found match at ", StringComparison.Ordinal)).Distinct().ToList();
            Assert.Equal([@"found match at 127.0.0.1:7777 players=1 max=2 map=evil\x1B[2J\rX\0end"], found);
            var ignored = game.Lines.Where(l => l.StartsWith("Ignoring the LAN discovery answers from 127.0.0.1:", StringComparison.Ordinal)).ToList();
            Assert.Equal(5, ignored.Count);
            Assert.Equal(5, ignored.Select(l => l.Split(':')[1]).Distinct().Count());
            Assert.Contains(ignored, l => l.EndsWith(": its Port 'abc' is not a port from 1 to 65535.", StringComparison.Ordinal));
            Assert.Contains(ignored, l => l.EndsWith(": its Players '-1' is not a whole number from 0.", StringComparison.Ordinal));
            var written = File.ReadAllBytes(log);
            Assert.DoesNotContain(written, b => b is 0x1B or 0x00 or (byte)'\r');
            Assert.Contains("map=evil\\x1B[2J\\rX\\0end", Encoding.UTF8.GetString(written), StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
