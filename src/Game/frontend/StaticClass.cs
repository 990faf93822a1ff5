namespace NineRooms.Game.Frontend;

/// <summary>What the player chose in the lobby, kept for the whole process across scene loads.</summary>
public static class StaticClass
{
    /// <summary>"singlePlayer" or "multiplayer"; unset until the first choice.</summary>
    public static string? CrossSceneInformation { get; set; }

    /// <summary>The language of every localised text, its column in the text table: 0 English, 1 French.</summary>
    public static int LanguageID { get; set; }

    /// <summary>The lobby menu may be drawn.</summary>
    public static bool showNetworkGui { get; set; }

    public static bool canQuit { get; set; }

    /// <summary>The level of the computer the next single-player match plays against.</summary>
    public static Match.Computer.ComputerLevel ComputerLevel { get; set; }
}
