/*
 * Turns a kill or a win into a network message, a line in the on-screen list and a respawn.
 * KillPlayer and WinPlayer both go through Announce, which differs between them only in the
 * message sent. KillPlayerOnClient only appends the line, with no message or respawn. The respawn
 * is a coroutine that runs on this manager, not on the player object it deactivates and unspawns.
 */
using System.Collections;
using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Engine.Timing;
using NineRooms.Game.Match;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Net;

/// <summary>The match roster, the on-screen kill list, and the announcements of kills and wins.</summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    public const string KillLine = "Kill : Player {0}\n";

    private static readonly System.Text.CompositeFormat KillLineFormat = System.Text.CompositeFormat.Parse(KillLine);

    public List<PlayerNetwork> Players { get; } = [];

    public UiText? KillTexts;

    /// <summary>
    /// With no manager instance this does nothing, and the player is not listed.
    /// </summary>
    public static void AddPlayer(PlayerNetwork player) => Instance?.Players.Add(player);

    public static void RemovePlayer(PlayerNetwork playerNetwork) => Instance?.Players.Remove(playerNetwork);

    protected override void Start() => Time.TimeScale = 1f;

    public void KillPlayer(PlayerNetwork player) => Announce(player, winning: false);

    public void WinPlayer(PlayerNetwork player) => Announce(player, winning: true);

    public void KillPlayerOnClient(PlayerNetwork player)
    {
        if (player.ConnectionToClient is { } connection)
            KillPlayerOnClient(connection.ConnectionId);
    }

    public void KillPlayerOnClient(int connectionId) => AppendKillLine(connectionId);

    public IEnumerator DoRespawnPlayer(PlayerNetwork player)
    {
        player.GameObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        var manager = NetworkManager.Singleton;
        // Read before the unspawn, because the replacement must be attached to this same
        // connection about two seconds later.
        var connection = player.ConnectionToClient;
        var start = manager?.GetStartPosition();
        if (manager is null)
            yield break;
        manager.Unspawn(player.GameObject);
        yield return new WaitForSeconds(2f);
        // The session may have ended or the player left during the wait, so everything is checked
        // again; without a live connection nobody is respawned.
        if (manager.IsDestroyed || manager.PlayerPrefab is null || connection is null || !manager.Connections.ContainsKey(connection.ConnectionId))
            yield break;
        var created = start is null
            ? World!.Instantiate(manager.PlayerPrefab)
            : World!.Instantiate(manager.PlayerPrefab, start.Position, start.Rotation);
        created.SetActive(true);
        if (created.GetComponent<PlayerNetwork>() is { } replacement)
            replacement.Lifepoints = 3;
        manager.AddPlayerForConnection(connection, created, manager.PlayerPrefab);
    }

    private void Announce(PlayerNetwork player, bool winning)
    {
        // A player without a client connection is announced as id 0, giving "Kill : Player 0".
        var connectionId = player.ConnectionToClient?.ConnectionId ?? 0;
        var networker = MessageNetworker.Instance;
        if (winning)
            networker?.RpcWinningPlayer(connectionId);
        else
            networker?.RpcKillPlayer(connectionId);
        StartCoroutine(DoRespawnPlayer(player));
        AppendKillLine(connectionId);
    }

    /// <summary>
    /// Wins add the same "Kill" line as kills; without a text element nothing is recorded.
    /// </summary>
    private void AppendKillLine(int connectionId)
    {
        if (KillTexts is not null)
            KillTexts.Text += string.Format(System.Globalization.CultureInfo.InvariantCulture, KillLineFormat, connectionId);
    }
}
