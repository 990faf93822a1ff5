using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Net;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Session;

/// <summary>
/// A session on this machine, from hosting or joining to the lobby again: the two players and their names, the
/// score, each match as a round inside it (its start, its result, the end screen, playing again), who left and why,
/// and holding on across a dropped link. Every rule of a session is here; the session manager, the player component
/// and the screens ask it.
/// </summary>
/// <remarks>
/// Between two peers of ours (each has sent the other its name) the session outlives its matches: the end is shown
/// over the board of scene 0, and a new match starts on the same connection when both choose to play again. With a
/// peer of the base protocol, it is the flow that peer knows: one match, its end scene, and the lobby 3 s later.
/// Against the computer, nothing goes on the wire and the session plays again alone.
/// </remarks>
public sealed partial class GameSession : Component
{
    /// <summary>The session of the running world, while its lobby scene lives.</summary>
    public static GameSession? Running => World.RunningOrNull?.GetSingleton<GameSession>();

    /// <summary>
    /// This machine speaks the session's extensions (names, score, play again, resume). Off, it plays as a build of
    /// ours that has heartbeats and nothing more: the base flow, whoever the peer is.
    /// </summary>
    public bool OffersSession { get; set; } = true;

    /// <summary>Both sides speak the session's extensions: names were exchanged, so the session outlives its matches.</summary>
    public bool WithPeer { get; private set; }

    /// <summary>The opponent's name as it sent it (checked), or null before, or when it sent none.</summary>
    public string? OpponentName { get; private set; }

    /// <summary>The score as the host decides it; against the computer, the host's side is the person.</summary>
    public SessionScore Score { get; private set; } = SessionScore.First;

    public SessionPhase Phase { get; private set; } = SessionPhase.Playing;

    /// <summary>This machine plays against the computer: it hosts a match of one.</summary>
    public bool AgainstComputer => Manager is { IsServerActive: true } && StaticClass.CrossSceneInformation == "singlePlayer";

    /// <summary>How the last match ended for this machine's player; null while one is played.</summary>
    public bool? Won { get; private set; }

    public bool WantsToPlayAgain { get; private set; }

    public bool OtherWantsToPlayAgain { get; private set; }

    /// <summary>On the host: the seated opponent's connection while the session holds one.</summary>
    public NetworkConnection? Opponent { get; private set; }

    private string? myName;

    /// <summary>This machine's player's name: read when the session first needs it (the settings cannot change in a match).</summary>
    public string MyName => myName ??= LocalName.Of(World!).Current(World!);

    /// <summary>The other side's name as screens show it: the computer, the opponent's name, or "the opponent" unnamed.</summary>
    public string OtherName => AgainstComputer ? GameText.Get(TextKey.ComputerName) : OpponentName ?? PlayerName.Fallback;

    private FPSNetworkManager? Manager => GetComponent<FPSNetworkManager>();

    private bool IsHostSide => Manager is { IsServerActive: true };

    protected override void Awake()
    {
        World!.SetSingleton(this);
        if (World.GetSingleton<BaseFlowOnly>() is not null)
            OffersSession = false;
    }

    /// <summary>
    /// Makes every session of <paramref name="world"/> play as a build of ours from before the session's extensions
    /// (heartbeats and nothing more): the base flow whatever the peer. For tests of that flow and of peers that old.
    /// </summary>
    public static void PlayBaseFlowOnly(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.SetSingleton(new BaseFlowOnly());
    }

    private sealed class BaseFlowOnly;

    protected override void OnDestroy()
    {
        Unpause();
        if (World is { } world && world.GetSingleton<GameSession>() == this)
            world.SetSingleton<GameSession>(null);
    }

    protected override void Update()
    {
        if (Phase == SessionPhase.Deciding && Scenes.LastBlow.Played(World!, Time.TimeSinceStart - decidedAt))
            ShowEndScreen();
        if (paused)
            GiveUpWhenTheRelayWent();
        SendStandingWhenDue();
    }

    /// <summary>The score line as this machine's player reads it: its own name and wins first.</summary>
    public string ScoreLine()
    {
        var (mine, theirs) = Score.For(host: IsHostSide || AgainstComputer);
        return GameText.Format(TextKey.ScoreLine, MyName, mine, theirs, OtherName);
    }

    /// <summary>Whether a score is kept in this session: two of our peers, or a player against the computer.</summary>
    public bool KeepsScore => WithPeer || AgainstComputer;

    /// <summary>The local player's component, if it is there.</summary>
    private PlayerNetwork? LocalPlayer() => World!.FindComponents<PlayerNetwork>().FirstOrDefault(p => p.IsLocalPlayer);

    /// <summary>The session with its opponent is over: no name, no score, no seat, nothing to play again.</summary>
    private void ForgetOpponent()
    {
        (WithPeer, OpponentName, Opponent, Score, heldThroughRelay) = (false, null, null, SessionScore.First, false);
        (WantsToPlayAgain, OtherWantsToPlayAgain, helloSent) = (false, false, false);
        ResumeTickets.Of(World!).Forget();
    }
}
