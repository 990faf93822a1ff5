using NineRooms.Engine.Scenes;

namespace NineRooms.Game.Scenes;

/// <summary>The scenes of the build, by build index.</summary>
public static class GameScenes
{
    public const string LobbyName = "Lobby";

    public static IReadOnlyList<SceneDefinition> All { get; } =
    [
        new(LobbyName, LobbyScene.Build),
        new("YouLose", () => EndScene.Build(won: false)),
        new("YouWin", () => EndScene.Build(won: true)),
        new("Instructions", InstructionsScene.Build),
    ];
}
