using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The local player's own texts: which room they stand in (rooms are shown numbered from 1), the notice under the
/// turn text, which also says when the opponent has let a minute pass in its turn, and in its place while the player's
/// own bomb is in the air, that it is falling. A host still waiting for an opponent is shown no turn text.
/// </summary>
public sealed class PlayerHud : Component
{
    private readonly OpponentIdleWatch idle = new();
    private string roomLine = "";
    private int roomLineRoom = -1;
    private int roomLineLanguage = -1;

    public UiText? RoomText { get; set; }

    public UiText? NoticeText { get; set; }

    /// <summary>"Your bomb is falling…" while the player's own bomb is in the air, in the notice's place under the turn text.</summary>
    public UiText? FallingText { get; set; }

    /// <summary>The player's turn text, hidden while the host waits for anyone to play against.</summary>
    public UiText? TurnText { get; set; }

    /// <summary>Whether the player waits through the turn of an opponent who is there: a person, seated or hosting.</summary>
    public static bool WaitsForOpponent(MatchModel match, NetworkManager? session)
    {
        ArgumentNullException.ThrowIfNull(match);
        return match is { SinglePlayer: false, Waiting: true, Outcome: MatchOutcome.Playing }
            && session is { IsNetworkActive: true } && (session.IsHost ? session.SeatsTaken >= 2 : session.IsClientActive);
    }

    protected override void LateUpdate()
    {
        if (GetComponent<PlayerNetwork>() is not { IsLocalPlayer: true } player)
            return;
        // Set every frame, made only when the room or the language changes.
        if (player.Model.Room != roomLineRoom || StaticClass.LanguageID != roomLineLanguage)
        {
            roomLineRoom = player.Model.Room;
            roomLineLanguage = StaticClass.LanguageID;
            roomLine = GameText.Format(TextKey.YouAreInRoom, roomLineRoom + 1);
        }

        var session = NetworkManager.Singleton;
        // Logged in one language, so a run's log reads the same whatever the screen's language.
        if (idle.Update(WaitsForOpponent(player.Model, session), World!.Clock.PreciseTime))
            Log.Info("notice: " + GameText.In(Language.English, TextKey.NoticeOpponentIdle));

        // While the host waits for its second player, the waiting panel stands across this band: it shows the
        // notice itself, and the gold room says where the host stands.
        var waiting = LobbyTitle.IsWaiting(session);
        if (RoomText is not null)
            RoomText.Text = waiting ? "" : roomLine;
        // No one to play against yet: no one's turn.
        if (waiting && TurnText is not null)
            TurnText.Text = "";
        var notice = waiting ? "" : NoticeBoard.Of(World).Current ?? (idle.IsIdle ? GameText.Get(TextKey.NoticeOpponentIdle) : "");
        if (NoticeText is not null)
            NoticeText.Text = notice;
        // A notice says more than the falling bomb, which the board shows anyway: one line, never two on top of each other.
        if (FallingText is not null)
            FallingText.Text = !waiting && notice.Length == 0 && OwnThrows.Of(World).AnyInFlight(Engine.Time.TimeSinceStart) ? GameText.Get(TextKey.YourBombFalling) : "";
    }
}
