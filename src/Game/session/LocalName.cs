using NineRooms.Engine;
using NineRooms.Game.Frontend;

namespace NineRooms.Game.Session;

/// <summary>Where this machine's player's name comes from: <c>--name</c>, else the settings, else the account's name.</summary>
public sealed class LocalName
{
    private LocalName(string? given) => Given = given;

    /// <summary>The name the command line gave, which the settings screen shows as set from outside; null when none.</summary>
    public string? Given { get; }

    public static LocalName Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSingleton<LocalName>() is { } made)
            return made;
        made = new LocalName(null);
        world.SetSingleton(made);
        return made;
    }

    /// <summary>Makes <paramref name="name"/> this run's name (the command line checked it first).</summary>
    public static void Give(World world, string? name)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.SetSingleton(new LocalName(name));
    }

    /// <summary>The name to show and send now: it follows the settings as they are.</summary>
    public string Current(World world) =>
        PlayerName.Choose(Given, SettingsKeeper.Of(world).Current.Name, PlayerName.AccountName);
}
