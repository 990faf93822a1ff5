using NineRooms.Game.Settings;
using NineRooms.Networking.Relay;

namespace NineRooms.Game.Net;

/// <summary>
/// The TURN relay this machine uses for matches beyond its network: its address and the user's long-term
/// credentials. No text made of it holds the credential.
/// </summary>
public sealed class RelaySettings
{
    public const ushort DefaultPort = 3478;
    public const string AddressVariable = "NINEROOMS_RELAY";
    public const string UserVariable = "NINEROOMS_RELAY_USER";
    public const string CredentialVariable = "NINEROOMS_RELAY_CREDENTIAL";

    private readonly string credential;

    public RelaySettings(string host, ushort port, string user, string credential)
    {
        Host = host;
        Port = port;
        User = user;
        this.credential = credential;
    }

    /// <summary>A host name or an IP address (IPv6 without brackets).</summary>
    public string Host { get; }

    public ushort Port { get; }

    public string User { get; }

    /// <summary>"host:port" as a person writes it ("[fd00::1]:3478" for IPv6).</summary>
    public string Address => JoinAddress.WithPort(Host, Port);

    public RelayCredentials Credentials => new(User, credential);

    /// <summary>
    /// The relay from, in order of precedence: <paramref name="commandLineAddress"/> (the address only), the
    /// environment's NINEROOMS_RELAY, NINEROOMS_RELAY_USER and NINEROOMS_RELAY_CREDENTIAL, then the settings file.
    /// </summary>
    /// <returns>The relay, or null when none is set; <paramref name="problem"/> says why one that is set cannot be used.</returns>
    public static RelaySettings? Resolve(GameSettings kept, Func<string, string?> environment, string? commandLineAddress, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(kept);
        ArgumentNullException.ThrowIfNull(environment);
        problem = null;
        var address = Given(commandLineAddress) ?? Given(environment(AddressVariable)) ?? Given(kept.Relay);
        if (address is null)
            return null;
        if (JoinAddress.Parse(address, out var host, out var port) is { } why)
        {
            problem = $"the relay address {why}";
            return null;
        }

        var user = Given(environment(UserVariable)) ?? Given(kept.RelayUser);
        var credential = Given(environment(CredentialVariable)) ?? Given(kept.RelayCredential);
        if (user is null || credential is null)
        {
            problem = $"the relay {JoinAddress.WithPort(host, port ?? DefaultPort)} needs a user and a credential ({UserVariable} and {CredentialVariable}, or relayUser and relayCredential in {SettingsFile.FileName})";
            return null;
        }

        return new RelaySettings(host, port ?? DefaultPort, user, credential);
    }

    public override string ToString() => $"the relay {Address} (user {User})";

    /// <summary>Whether <paramref name="other"/> names the same relay with the same user and credential (an allocation made with one serves the other).</summary>
    public bool SameAs(RelaySettings? other) =>
        other is not null && Host == other.Host && Port == other.Port && User == other.User && credential == other.credential;

    private static string? Given(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
