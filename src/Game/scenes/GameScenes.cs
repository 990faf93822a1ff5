using NineRooms.Engine.Scenes;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Scenes;

/// <summary>The scenes of the build, by build index.</summary>
public static class GameScenes
{
    public const string LobbyName = "Lobby";

    public const ushort DefaultGamePort = 7777;

    /// <summary>The scenes with matches hosted on the default game port.</summary>
    public static IReadOnlyList<SceneDefinition> All { get; } = For(DefaultGamePort);

    /// <summary>The scenes; the lobby hosts and announces matches on <paramref name="gamePort"/>.</summary>
    /// <param name="makeTransport">Makes the session's transport for each load of the lobby; TCP when null.</param>
    public static IReadOnlyList<SceneDefinition> For(ushort gamePort, Func<Transport>? makeTransport = null) =>
    [
        new(LobbyName, () => LobbyScene.Build(gamePort, makeTransport)),
        new("YouLose", () => EndScene.Build(won: false)),
        new("YouWin", () => EndScene.Build(won: true)),
        new("Instructions", InstructionsScene.Build),
        new("Settings", SettingsScene.Build),
    ];
}
