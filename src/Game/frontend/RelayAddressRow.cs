using NineRooms.Game.Net;
using NineRooms.Game.Settings;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>The relay's address, host[:port] (port 3478 unless given), for matches beyond this network.</summary>
public sealed class RelayAddressRow : TextSettingRow
{
    public override TextKey Label => TextKey.SettingRelay;

    protected override TextKey Hint => TextKey.RelayAddressHint;

    /// <summary>An address that does not parse is kept as typed, and shows it cannot be used.</summary>
    protected override bool Usable(string value) => JoinAddress.Parse(value, out _, out _) is null;

    protected override string? Kept(GameSettings settings) => settings.Relay;

    protected override GameSettings Keep(GameSettings settings, string? value) => settings with { Relay = value };

    protected override (string SetBy, string Shown)? FromOutside(RelaySource source) =>
        source.AddressSetBy is { } setBy ? (setBy, source.OutsideAddress ?? "") : null;
}
