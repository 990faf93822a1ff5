namespace NineRooms.Game.Frontend;

/// <summary>Build indices of the game's scenes.</summary>
public static class SceneIndex
{
    public const int Lobby = 0;
    public const int Lose = 1;
    public const int Win = 2;
    public const int Instructions = 3;
    public const int Settings = 4;
}
