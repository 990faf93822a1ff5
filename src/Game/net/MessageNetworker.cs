using NineRooms.Engine;
using NineRooms.Networking.Objects;
using NineRooms.Networking.RemoteCalls;

namespace NineRooms.Game.Net;

/// <summary>Carries the kill and win announcements from the host to the clients.</summary>
public sealed partial class MessageNetworker : NetworkBehaviour
{
    public static MessageNetworker? Instance => World.RunningOrNull?.GetSingleton<MessageNetworker>();

    protected override void Awake() => World!.SetSingleton(this);

    // The host has announced already; only the clients take the news in.
    [ClientRpc]
    public void CallRpcKillPlayer(int connId)
    {
        // On a host, GameManager.Announce has already written the line, so handling the call there
        // too would write it twice.
        if (IsServer)
            return;
        GameManager.Instance?.KillPlayerOnClient(connId);
    }

    [ClientRpc]
    public void CallRpcWinningPlayer(int connId)
    {
        if (IsServer)
            return;
        GameManager.Instance?.KillPlayerOnClient(connId);
        SceneManager.LoadScene(Frontend.SceneIndex.Win);
    }
}
