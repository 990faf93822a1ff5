using NineRooms.Engine;
using NineRooms.Game.Settings;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The settings the game's screens read and change (the sound volume, the share link), kept in the settings file
/// the program handed in, or in memory only where there is none (tests). One per world.
/// </summary>
public sealed class SettingsKeeper
{
    public const int DefaultVolume = 100;

    private readonly SettingsFile? file;
    private GameSettings inMemory = new();

    private SettingsKeeper(SettingsFile? file) => this.file = file;

    /// <summary>The keeper of <paramref name="world"/>: the file's, else one in memory from now on.</summary>
    public static SettingsKeeper Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSingleton<SettingsKeeper>() is { } keeper)
            return keeper;
        keeper = new SettingsKeeper(null);
        world.SetSingleton(keeper);
        return keeper;
    }

    /// <summary>Keeps <paramref name="world"/>'s settings in <paramref name="file"/> and applies the kept volume at once.</summary>
    public static SettingsKeeper Attach(World world, SettingsFile file)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(file);
        var keeper = new SettingsKeeper(file);
        world.SetSingleton(keeper);
        world.Audio.MasterVolume = keeper.VolumePercent / 100f;
        return keeper;
    }

    public GameSettings Current => file?.Current ?? inMemory;

    /// <summary>The kept volume, 0 to 100 whatever the file says.</summary>
    public int VolumePercent => Math.Clamp(Current.Volume ?? DefaultVolume, 0, 100);

    /// <summary>The kept share link, trimmed; null when there is none.</summary>
    public string? ShareLink => string.IsNullOrWhiteSpace(Current.ShareLink) ? null : Current.ShareLink.Trim();

    /// <summary>Applies <paramref name="change"/>; the file is written only when that changed something.</summary>
    public void Change(Func<GameSettings, GameSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        if (file is not null)
            file.Change(change);
        else
            inMemory = change(inMemory);
    }
}
