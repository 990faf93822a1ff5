using NineRooms.Game.Net;

namespace NineRooms.Game.Tests.Net;

public sealed class JoinTargetTests
{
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

    [Theory]
    [InlineData(1)]
    [InlineData(3478)]
    [InlineData(49152)]
    [InlineData(65535)]
    public void A_code_names_its_port_typed_with_or_without_separators(int port)
    {
        var code = JoinCode.Format((ushort)port);

        Assert.Matches("^[0-9]{3}-[0-9]{3}$", code);
        foreach (var typed in new[] { code, code.Replace("-", "", StringComparison.Ordinal), code.Replace('-', ' '), $" {code[..2]} {code[2..]} " })
        {
            Assert.Null(JoinTarget.Parse(typed, out var target));
            Assert.Equal(new JoinTarget.Code((ushort)port), target);
        }
    }

    [Fact]
    public void Every_single_wrong_digit_and_every_swap_of_two_neighbours_is_caught()
    {
        foreach (var port in new ushort[] { 1, 4242, 49152, 61234, 65535 })
        {
            var digits = JoinCode.Format(port).Replace("-", "", StringComparison.Ordinal);
            for (var at = 0; at < digits.Length; at++)
            {
                for (var d = '0'; d <= '9'; d++)
                {
                    if (d != digits[at])
                        Assert.False(JoinCode.TryParse(digits[..at] + d + digits[(at + 1)..], out _), $"{digits} with {d} at {at}");
                }

                if (at + 1 < digits.Length && digits[at] != digits[at + 1])
                    Assert.False(JoinCode.TryParse(digits[..at] + digits[at + 1] + digits[at] + digits[(at + 2)..], out _), $"{digits} swapped at {at}");
            }
        }
    }

    [Fact]
    public void Six_digits_with_a_wrong_check_are_a_mistyped_code_not_an_address()
    {
        var digits = JoinCode.Format(4242).Replace("-", "", StringComparison.Ordinal);
        var wrong = digits[..5] + (char)('0' + ((digits[5] - '0' + 1) % 10));

        Assert.Contains("is no join code", JoinTarget.Parse(wrong, out _), StringComparison.Ordinal);
    }
}
