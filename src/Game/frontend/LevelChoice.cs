using NineRooms.Engine;
using NineRooms.Game.Match.Computer;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>The computer's level the lobby's Single Player plays against, kept in the settings (Easy until chosen).</summary>
public static class LevelChoice
{
    /// <summary>Wide enough for the longest level name in every language at the menu's font size.</summary>
    public const float ButtonWidth = 150f;

    public static ComputerLevel Kept(World world) =>
        ComputerLevels.TryParse(SettingsKeeper.Of(world).Current.ComputerLevel, out var level) ? level : ComputerLevel.Easy;

    public static void Choose(World world, ComputerLevel level)
    {
        SettingsKeeper.Of(world).Change(s => s with { ComputerLevel = ComputerLevels.Code(level) });
        world.Log.Info("computer level chosen: " + ComputerLevels.Code(level));
    }

    public static TextKey TextOf(ComputerLevel level) => level switch
    {
        ComputerLevel.Normal => TextKey.LevelNormal,
        ComputerLevel.Hard => TextKey.LevelHard,
        _ => TextKey.LevelEasy,
    };
}
