/*
 * Feeds address texts to JoinTarget.Parse and checks both of its outputs: the returned message,
 * null on success, and the out target, null on failure. One theory covers texts that split into a
 * host and an optional port, the other texts refused with a reason.
 */
using NineRooms.Game.Net;

namespace NineRooms.Game.Tests.Net;

public sealed class JoinTargetTests
{
    /// <summary>
    /// Brackets decide whether a last colon starts a port: [fd00::1]:7777 gives port 7777, while
    /// the bare fd00::1:7777 stays one IPv6 host with a null port.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", "10.1.2.3", null)]
    [InlineData("localhost:7000", "localhost", 7000)]
    [InlineData("my-host.lan.", "my-host.lan.", null)]
    [InlineData(" 127.0.0.1:65535 ", "127.0.0.1", 65535)]
    [InlineData("[fd00::1]:7777", "fd00::1", 7777)]
    [InlineData("[::1]", "::1", null)]
    [InlineData("fd00::1:7777", "fd00::1:7777", null)]
    [InlineData("::ffff:10.0.0.1", "::ffff:10.0.0.1", null)]
    public void An_address_splits_into_host_and_port(string text, string host, int? port)
    {
        Assert.Null(JoinTarget.Parse(text, out var target));
        Assert.Equal(new JoinTarget.Address(host, (ushort?)port), target);
    }

    [Theory]
    [InlineData("", "not an empty text")]
    [InlineData("999.1.1.1", "'999.1.1.1' is no IPv4 address")]
    [InlineData("host:99999", "not '99999'")]
    [InlineData("[::1]:0", "not ':0'")]
    [InlineData("[10.0.0.1]:7777", "'10.0.0.1' in brackets is no IPv6 address")]
    [InlineData("[::1", "opens a '[' it does not close")]
    [InlineData("no_such!host", "is neither an IP address nor a host name")]
    [InlineData("fd00:::1", "not 'fd00:::1'")]
    public void A_text_that_is_no_address_says_why(string text, string why)
    {
        Assert.Contains(why, JoinTarget.Parse(text, out var target), StringComparison.Ordinal);
        Assert.Null(target);
    }
}
