/*
 * Passes argument arrays through CommandLine.Parse and CommandLine.From and checks the options or
 * the error that come back. Read joins the two steps: a good command line gives options and a null
 * error, a bad one null options and a message. No process or network takes part.
 */
using NineRooms.Game;

namespace NineRooms.Tests;

/// <summary>The relay's options as the program reads them.</summary>
public sealed class RelayCommandLineTests
{
    private static (CommandLine? Options, string? Error) Read(params string[] arguments) =>
        CommandLine.From(CommandLine.Parse(arguments));

    [Theory]
    [InlineData("491-528-734-107", 49152)]
    [InlineData("491528734107", 49152)]
    [InlineData(" 491 - 528 734-107 ", 49152)]
    public void A_join_code_joins_its_relayed_port_through_the_relay(string code, int port)
    {
        var (options, error) = Read("--join-code", code);
        Assert.Null(error);
        // Whatever spacing was typed, the launch holds the code in its dashed form. Port 49152 is
        // what the code's first five digits spell.
        Assert.Equal(new GameLaunch(LaunchMode.JoinByCode, "491-528-734-107", (ushort)port), options!.Launch);
    }

    /// <summary>
    /// The first code has all 12 digits and differs from the valid one only in the last, so
    /// counting digits is not enough to accept a code.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--join-code", "491-528-734-106" }, "--join-code takes a join code of 12 digits such as 491-528-734-107, and '491-528-734-106' is none")]
    [InlineData(new[] { "--join-code", "491-528" }, "--join-code takes a join code of 12 digits")]
    [InlineData(new[] { "--join-code", "12-345" }, "--join-code takes a join code")]
    [InlineData(new[] { "--host", "--join-code", "491-528-734-107" }, "Choose at most one of --host, --join, --join-code and --single.")]
    [InlineData(new[] { "--relay", "relay.example.org:99999" }, "--relay takes a port number from 1 to 65535 after the address, not '99999'.")]
    [InlineData(new[] { "--relay", "bad_name!" }, "--relay 'bad_name!' is neither an IP address nor a host name.")]
    public void A_bad_relay_option_is_named(string[] arguments, string error)
    {
        var (options, said) = Read(arguments);
        Assert.Null(options);
        // Only the beginning is compared, which lets rows give a shortened message.
        Assert.StartsWith(error, said, StringComparison.Ordinal);
    }

    [Fact]
    public void The_relay_address_is_taken_as_given_and_no_option_takes_a_credential()
    {
        var (options, error) = Read("--host", "--relay", "[2001:db8::5]:5349");
        Assert.Null(error);
        Assert.Equal("[2001:db8::5]:5349", options!.Relay);
        // Command lines appear in process listings; the credential comes from the environment or
        // the settings file instead.
        Assert.DoesNotContain(CommandLine.Options, o => o.Name.Contains("credential", StringComparison.OrdinalIgnoreCase) || o.Name.Contains("password", StringComparison.OrdinalIgnoreCase));
    }
}
