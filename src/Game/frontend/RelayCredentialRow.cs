using NineRooms.Game.Net;
using NineRooms.Game.Settings;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The relay user's password. The field shows a bullet per character typed while the person types, and a fixed
/// row of bullets for a kept one, so not even its length shows; no text of the screen holds its characters.
/// </summary>
public sealed class RelayCredentialRow : TextSettingRow
{
    /// <summary>What stands for a kept credential, whatever its length.</summary>
    public const string Hidden = "••••••••";

    public override TextKey Label => TextKey.SettingRelayPassword;

    protected override string? Kept(GameSettings settings) => settings.RelayCredential;

    protected override GameSettings Keep(GameSettings settings, string? value) => settings with { RelayCredential = value };

    protected override (string SetBy, string Shown)? FromOutside(RelaySource source) =>
        source.CredentialSetBy is { } setBy ? (setBy, Hidden) : null;

    protected override string Show(string value, bool editing) => editing ? new string('•', value.Length) : Hidden;
}
