using NineRooms.Game.Frontend;
using NineRooms.Game.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// A joining peer of ours in a whole session with the real game hosting it: its greeting and name, play again,
/// leaving, a link that drops and is dialled again, and the seat asked back with the token the host gave (or one byte
/// off it), among anything else it may send; the host's player chooses too. Whatever comes, besides what
/// <see cref="SessionChecks"/> holds: a seat is given back only to the token the host gave, and only once per link;
/// the host never seats more players than it has seats; the score moves only as matches are decided and started;
/// a joiner that said it was leaving has no seat held for it.
/// </summary>
public sealed class SessionHostHarness : IHarness
{
    private static readonly byte[] NoToken = new byte[16];

    public string Name => "session-host";

    public string Reads => "a joiner's session with the host: messages, drops, dials, resumes, and the host's choices (timed records)";

    public void Run(ReadOnlySpan<byte> input)
    {
        var steps = SessionSteps.Read(input);
        StaticClass.CrossSceneInformation = "multiplayer";
        var network = new MemoryNetwork();
        using var host = new GameMachine(network, "127.0.0.1");
        var checks = new SessionChecks(host, "the host");
        using (host.World.Enter())
            host.Manager.StartHost();
        using var peer = new MemoryTransport(network, "127.0.0.2") { Port = (ushort)host.ServerPort };
        var link = new Link();
        var tokens = new List<byte[]>();
        peer.ClientDataReceived += message =>
        {
            var bytes = message.AsSpan();
            if (bytes is [10, ..] && bytes.Length > 16)
                tokens.Add(bytes[1..17].ToArray());
            if (bytes is [12, ..])
                link.Resumed++;
            if (bytes is [10, ..] or [12, ..])
                link.Seated = true;
        };
        peer.ClientConnect("127.0.0.1");

        var meter = AllocationMeter.Start();
        var watch = new ScoreWatch(checks);
        Frames(network, host, peer, 2);
        foreach (var (wait, kind, bytes) in steps)
        {
            Frames(network, host, peer, wait);
            switch (kind)
            {
                case StepKind.Key:
                    host.World.Input.QueueKeyDown(SessionInput.KeyOf(bytes)!);
                    break;
                case StepKind.PlayAgain:
                    Choose(host, s => s.PlayAgain());
                    break;
                case StepKind.Leave:
                    Choose(host, s => s.Leave());
                    break;
                case StepKind.Drop:
                    peer.ClientDisconnect();
                    break;
                case StepKind.Dial:
                    if (!peer.ClientConnected)
                    {
                        link = new Link();
                        peer.ClientConnect("127.0.0.1");
                    }

                    break;
                case StepKind.Resume:
                    var token = (tokens.Count > 0 ? tokens[^1] : NoToken).ToArray();
                    if (bytes.Length >= 2)
                        token[bytes[0] % token.Length] ^= bytes[1];
                    Send(peer, link, tokens, [11, .. token, .. bytes.AsSpan(Math.Min(2, bytes.Length))]);
                    break;
                case StepKind.Message:
                    Send(peer, link, tokens, bytes);
                    break;
            }

            Frames(network, host, peer, 1);
            Check(host, checks, watch, link, kind);
        }

        Frames(network, host, peer, 30);
        Check(host, checks, watch, link, StepKind.Message);
        meter.AtMost(HostSessionHarness.Bound(steps.ConvertAll(s => (s.WaitFrames, s.Bytes))), "the host's session with a joiner");
    }

    private static void Choose(GameMachine machine, Action<GameSession> choice)
    {
        using (machine.World.Enter())
        {
            if (machine.World.GetSingleton<GameSession>() is { } session)
                choice(session);
        }
    }

    private static void Send(MemoryTransport peer, Link link, List<byte[]> tokens, byte[] message)
    {
        if (!peer.ClientConnected)
            return;
        if (message is [11, ..])
            link.RightResume |= message.Length >= 17 && tokens.Exists(t => message.AsSpan(1, 16).SequenceEqual(t));
        if (message is [1] or [11, ..])
            link.Seated = false;
        if (message is [17] && link.Seated)
            link.SaidLeaving = true;
        peer.ClientSend(message);
    }

    private static void Check(GameMachine host, SessionChecks checks, ScoreWatch watch, Link link, StepKind kind)
    {
        checks.Check();
        if (link.Resumed > 0 && !link.RightResume)
            checks.Fail("a link that showed no token the host gave took a seat back");
        if (link.Resumed > 1)
            checks.Fail("one link took a seat back twice");
        using (host.World.Enter())
        {
            if (host.World.GetSingleton<Networking.Session.NetworkManager>() is not Game.Net.FPSNetworkManager manager || !manager.IsServerActive)
                return;
            if (manager.SeatsTaken > manager.MaxConnections)
                checks.Fail($"{manager.SeatsTaken} seats are taken of {manager.MaxConnections}");
            if (kind == StepKind.Drop && link.SaidLeaving && manager.HeldSeats.Count > 0)
                checks.Fail("the seat of a joiner that said it was leaving is held for it");
            if (checks.Session is { Opponent: { } opponent } && !opponent.IsReady && !manager.HeldSeats.Contains(opponent))
                checks.Fail($"the session's opponent is {opponent}, which holds no seat");
        }

        watch.Check();
    }

    internal static void Frames(MemoryNetwork network, GameMachine machine, MemoryTransport peer, int count) =>
        HostSessionHarness.Frames(network, machine, peer, count);

    /// <summary>What the harness's joining side did and was told on its current link.</summary>
    private sealed class Link
    {
        public bool RightResume { get; set; }

        public int Resumed { get; set; }

        /// <summary>Given a token or its seat back on this link, and has not asked for another seat since.</summary>
        public bool Seated { get; set; }

        public bool SaidLeaving { get; set; }
    }
}

/// <summary>The score as it changes on one machine: only as one match is decided or the next starts, or back to the first when the session ends.</summary>
public sealed class ScoreWatch(SessionChecks checks)
{
    private GameSession? session;
    private SessionScore last;

    public void Check()
    {
        if (checks.Session is not { } now)
            return;
        var score = now.Score;
        if (ReferenceEquals(now, session) && score != last && score != last.After(hostWon: true) && score != last.After(hostWon: false) && score != last.NextMatch && score != SessionScore.First)
            checks.Fail($"the score went from {last} to {score} at once");
        (session, last) = (now, score);
    }
}
