/*
 * Binds the base class's typed field to the relay user name in the settings; drawing, typing and
 * trimming happen in the base.
 */
using NineRooms.Game.Net;
using NineRooms.Game.Settings;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>The user name the relay knows this player by.</summary>
public sealed class RelayUserRow : TextSettingRow
{
    public override TextKey Label => TextKey.SettingRelayUser;

    protected override string? Kept(GameSettings settings) => settings.RelayUser;

    protected override GameSettings Keep(GameSettings settings, string? value) => settings with { RelayUser = value };

    /// <summary>
    /// A non-null `UserSetBy` makes the base draw a plain box, so the kept name is neither shown
    /// nor editable.
    /// </summary>
    protected override (string SetBy, string Shown)? FromOutside(RelaySource source) =>
        source.UserSetBy is { } setBy ? (setBy, source.OutsideUser ?? "") : null;
}
