using NineRooms.Engine;
using NineRooms.Game.Net;
using NineRooms.Game.Session;
using NineRooms.Game.Settings;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The player's name as the opponent and the score show it. A name that cannot be used (too long, a control
/// character, a letter the window cannot draw) is not kept: the field keeps the old one and a notice says why.
/// </summary>
public sealed class NameRow : TextSettingRow
{
    public override TextKey Label => TextKey.SettingName;

    protected override TextKey Hint => TextKey.SettingNotSet;

    protected override string? Kept(GameSettings settings) => settings.Name;

    protected override GameSettings Keep(GameSettings settings, string? value)
    {
        if (value is null || PlayerName.Problem(value) is not { } problem)
            return settings with { Name = value };
        var world = World.Running;
        var why = GameText.Format(problem.Key, problem.Values);
        world.Log.Info($"The name typed is not kept: {GameText.FormatIn(Language.English, problem.Key, problem.Values)}.");
        NoticeBoard.Of(world).Show(TextKey.NoticeNameNotKept, why);
        return settings;
    }

    protected override (string SetBy, string Shown)? FromOutside(RelaySource source) =>
        World.RunningOrNull is { } world && LocalName.Of(world).Given is { } given ? ("--name", given) : null;
}
