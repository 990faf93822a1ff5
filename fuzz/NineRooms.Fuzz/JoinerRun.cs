using NineRooms.Fuzz.Harnesses;
using NineRooms.Game.Frontend;
using NineRooms.Game.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Fuzz;

/// <summary>
/// The real game joining a host that a harness plays, message by message, on the memory network: the host at
/// 127.0.0.1:7777, each link the joiner dials recorded with what it sent. Besides what <see cref="SessionChecks"/>
/// holds: the joiner says it is reconnected only on a link where it asked for its seat back; a new match starts only
/// once its player chose to play again at the end of the last one; a token the host refused is never shown again.
/// </summary>
public sealed class JoinerRun : IDisposable
{
    public const ushort HostPort = 7777;

    private readonly MemoryNetwork network = new();
    private readonly MemoryTransport host;
    private readonly Dictionary<int, JoinerLink> links = [];
    private readonly List<(int Link, byte[] Token)> refusedTokens = [];
    private int connection = -1;

    public JoinerRun(Action<GameMachine>? prepare = null)
    {
        StaticClass.CrossSceneInformation = "multiplayer";
        host = new MemoryTransport(network, "127.0.0.1") { Port = HostPort };
        host.ServerConnected += id =>
        {
            connection = id;
            links[id] = new JoinerLink();
        };
        host.ServerDataReceived += (id, message) =>
        {
            if (links.TryGetValue(id, out var link) && message.Count > 0)
                link.Sent.Add(message.ToArray());
        };
        host.ServerStart();
        Joiner = new GameMachine(network, "127.0.0.2");
        Checks = new SessionChecks(Joiner, "the joiner");
        prepare?.Invoke(Joiner);
        using (Joiner.World.Enter())
        {
            Joiner.Manager.NetworkAddress = "127.0.0.1";
            Joiner.Manager.Transport.Port = HostPort;
            Joiner.Manager.StartClient();
        }
    }

    public GameMachine Joiner { get; }

    public SessionChecks Checks { get; }

    /// <summary>The links the joiner dialled, in order.</summary>
    public IEnumerable<JoinerLink> Links => links.OrderBy(l => l.Key).Select(l => l.Value);

    /// <summary>The link the host's side sends on: the newest.</summary>
    public JoinerLink? Current => links.GetValueOrDefault(connection);

    public void Dispose()
    {
        Joiner.Dispose();
        host.Dispose();
    }

    public void Frames(int count) => HostSessionHarness.Frames(network, Joiner, host, count);

    /// <summary>Plays the steps, checking after each; what a step of the host's side does is sent or done here.</summary>
    public void Play(List<(int WaitFrames, StepKind Kind, byte[] Bytes)> steps, Action<StepKind, byte[]>? afterEach = null)
    {
        Frames(2);
        Check(false, false, 0);
        foreach (var (wait, kind, bytes) in steps)
        {
            Frames(wait);
            var session = Checks.Session;
            var (ended, wants) = (session?.Phase == SessionPhase.Ended, session?.WantsToPlayAgain == true);
            var matches = Checks.Count(" starts.");
            switch (kind)
            {
                case StepKind.Key:
                    Joiner.World.Input.QueueKeyDown(SessionInput.KeyOf(bytes)!);
                    break;
                case StepKind.PlayAgain:
                    Choose(s => s.PlayAgain());
                    break;
                case StepKind.Leave:
                    Choose(s => s.Leave());
                    break;
                case StepKind.Drop:
                    if (connection >= 0)
                        host.ServerDisconnect(connection);
                    break;
                case StepKind.Listening:
                    if (host.ServerActive)
                        host.ServerStop();
                    else
                        host.ServerStart();
                    break;
                case StepKind.Message:
                    if (bytes is [8, 3, ..] && Current is { Sent: [[11, ..] resume, ..] } && resume.Length >= 17)
                        refusedTokens.Add((connection, resume[1..17]));
                    if (connection >= 0)
                        host.ServerSend(connection, bytes);
                    break;
            }

            Frames(1);
            Check(ended, wants, matches);
            afterEach?.Invoke(kind, bytes);
        }

        Frames(30);
        Check(false, true, int.MaxValue);
    }

    private void Choose(Action<GameSession> choice)
    {
        using (Joiner.World.Enter())
        {
            if (Joiner.World.GetSingleton<GameSession>() is { } session)
                choice(session);
        }
    }

    private void Check(bool endedBefore, bool wantedBefore, int matchesBefore)
    {
        Checks.Check();
        if (Checks.Count(" starts.") > matchesBefore && !(endedBefore && wantedBefore))
            Checks.Fail("a new match started although this player had not chosen to play again at the end of the last");
        foreach (var (id, link) in links)
        {
            if (link.Sent is [[11, ..] shown, ..] && shown.Length >= 17 && refusedTokens.Exists(r => r.Link < id && r.Token.AsSpan().SequenceEqual(shown.AsSpan(1, 16))))
                Checks.Fail("a token the host refused was shown again on a later link");
        }

        var resumes = links.Values.Count(l => l.Sent is [[11, ..], ..]);
        if (Checks.Count("Reconnected") > resumes)
            Checks.Fail($"the joiner says it is reconnected {Checks.Count("Reconnected")} times, having asked for its seat back on {resumes} links");
    }
}

/// <summary>One link the joiner dialled to the harness's host: what it sent on it.</summary>
public sealed class JoinerLink
{
    public List<byte[]> Sent { get; } = [];
}
