/*
 * Checks how RelaySettings.Resolve picks a relay from its three sources and reports one it cannot
 * use. The tests go through a helper that puts a dictionary in place of the environment, so the
 * real variables of the machine play no part. A null result with a null problem means no relay is
 * configured; a null result with a problem means one was given but cannot be used.
 */
using NineRooms.Game.Net;
using NineRooms.Game.Settings;

namespace NineRooms.Game.Tests.Net;

/// <summary>Where the relay comes from: the command line's address, then the environment, then the settings file.</summary>
public sealed class RelaySettingsTests
{
    private static readonly GameSettings Kept = new() { Relay = "kept.example.org", RelayUser = "kept-user", RelayCredential = "kept-secret" };

    private static RelaySettings? Resolve(GameSettings kept, string? commandLine, out string? problem, params (string Name, string Value)[] environment)
    {
        var variables = environment.ToDictionary(v => v.Name, v => (string?)v.Value);
        return RelaySettings.Resolve(kept, name => variables.GetValueOrDefault(name), commandLine, out problem);
    }

    /// <summary>
    /// An address without a port comes back with 3478, and a bare IPv6 address keeps its brackets
    /// in front of it.
    /// </summary>
    [Theory]
    [InlineData(null, null, "kept.example.org:3478", "kept-user")]
    [InlineData(null, "env.example.org", "env.example.org:3478", "env-user")]
    [InlineData("cli.example.org:5349", "env.example.org", "cli.example.org:5349", "env-user")]
    [InlineData("[2001:db8::5]", null, "[2001:db8::5]:3478", "kept-user")]
    [InlineData("203.0.113.1:3479", null, "203.0.113.1:3479", "kept-user")]
    public void The_command_line_and_the_environment_come_before_the_settings_file(string? commandLine, string? environmentAddress, string address, string user)
    {
        // The user variable is set only along with the address, so rows without an environment
        // address must give kept-user. The cli.example.org row mixes sources: address from the
        // command line, user from the environment.
        var environment = environmentAddress is null ? [] : new[] { (RelaySettings.AddressVariable, environmentAddress), (RelaySettings.UserVariable, "env-user") };
        var relay = Resolve(Kept, commandLine, out var problem, environment);
        Assert.Null(problem);
        Assert.Equal(address, relay!.Address);
        Assert.Equal(user, relay.User);
    }

    [Fact]
    public void No_relay_anywhere_is_no_relay_and_no_problem()
    {
        Assert.Null(Resolve(new GameSettings(), null, out var problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("relay.example.org", null, "needs a user and a credential")]
    [InlineData("relay.example.org:0", "secret", "takes a port number from 1 to 65535")]
    [InlineData("not a host", "secret", "is neither an IP address nor a host name")]
    public void A_relay_that_cannot_be_used_says_why(string address, string? credential, string why)
    {
        var kept = new GameSettings { Relay = address, RelayUser = "player", RelayCredential = credential };
        Assert.Null(Resolve(kept, null, out var problem));
        Assert.Contains(why, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void No_text_made_of_the_relay_holds_its_credential()
    {
        // Only the credential comes from the environment, so address and user stay the kept ones.
        // Both kept-secret and env-secret contain the word searched for, so a leak from either
        // source fails the test.
        var relay = Resolve(Kept, null, out _, (RelaySettings.CredentialVariable, "env-secret"))!;
        Assert.DoesNotContain("secret", relay.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("secret", relay.Credentials.ToString(), StringComparison.Ordinal);
        Assert.Equal("the relay kept.example.org:3478 (user kept-user)", relay.ToString());
    }
}
