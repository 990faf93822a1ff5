using NineRooms.Engine.Scenes;

namespace NineRooms.Game.Scenes;

/// <summary>The scenes of the build, by build index.</summary>
public static class GameScenes
{
    public const string LobbyName = "Lobby";

    public const ushort DefaultGamePort = 7777;

    /// <summary>The scenes with matches hosted on the default game port.</summary>
    public static IReadOnlyList<SceneDefinition> All { get; } = For(DefaultGamePort);

    /// <summary>The scenes; the lobby hosts and announces matches on <paramref name="gamePort"/>.</summary>
    public static IReadOnlyList<SceneDefinition> For(ushort gamePort) =>
    [
        new(LobbyName, () => LobbyScene.Build(gamePort)),
        new("YouLose", () => EndScene.Build(won: false)),
        new("YouWin", () => EndScene.Build(won: true)),
        new("Instructions", InstructionsScene.Build),
    ];
}
