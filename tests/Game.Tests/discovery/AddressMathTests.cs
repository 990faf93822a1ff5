/*
 * Pins two pieces of IPv4 arithmetic in LanDiscovery: setting an address's host bits from a mask,
 * and picking a mask from the address alone. Both are static calls that need no socket or
 * platform, so the tables state the contract directly.
 */
using System.Net;
using NineRooms.Game.Discovery;

namespace NineRooms.Game.Tests.Discovery;

public class AddressMathTests
{
    [Theory]
    [InlineData("192.168.1.23", "255.255.255.0", "192.168.1.255")]
    [InlineData("10.1.2.3", "255.255.0.0", "10.1.255.255")]
    [InlineData("10.1.2.3", "255.255.255.255", "10.1.2.3")]
    [InlineData("10.1.2.3", "0.0.0.0", "255.255.255.255")]
    [InlineData("10.1.2.3", "255.255.255.252", "10.1.2.3")]
    [InlineData("10.1.2.4", "255.255.255.252", "10.1.2.7")]
    public void ToBroadcastAddress_sets_the_host_bits(string address, string mask, string expected)
    {
        var ip = IPAddress.Parse(address);

        Assert.True(LanDiscovery.ToBroadcastAddress(ref ip, IPAddress.Parse(mask)));
        Assert.Equal(IPAddress.Parse(expected), ip);
    }

    /// <summary>
    /// An IPv4-mapped IPv6 address counts as non-IPv4 too, and a refusal must leave the caller's
    /// variable on the same instance.
    /// </summary>
    [Theory]
    [InlineData("fe80::1", "255.255.255.0")]
    [InlineData("192.168.1.23", "ffff:ffff::")]
    [InlineData("::ffff:192.168.1.23", "255.255.255.0")]
    public void ToBroadcastAddress_refuses_non_ipv4_and_leaves_the_address(string address, string mask)
    {
        var original = IPAddress.Parse(address);
        var ip = original;

        Assert.False(LanDiscovery.ToBroadcastAddress(ref ip, IPAddress.Parse(mask)));
        Assert.Same(original, ip);
    }

    /// <summary>
    /// The first byte decides: up to 127 gives /8, 128 to 191 gives /16, 192 to 223 gives /24. From
    /// 224 up, and for IPv6, the result is null.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0", "255.0.0.0")]
    [InlineData("127.0.0.1", "255.0.0.0")]
    [InlineData("128.0.0.1", "255.255.0.0")]
    [InlineData("191.255.0.1", "255.255.0.0")]
    [InlineData("192.0.0.1", "255.255.255.0")]
    [InlineData("223.1.1.1", "255.255.255.0")]
    [InlineData("224.0.0.1", null)]
    [InlineData("240.0.0.1", null)]
    [InlineData("255.255.255.255", null)]
    [InlineData("::1", null)]
    public void GetDefaultSubnetMask_is_classful(string address, string? expected) =>
        Assert.Equal(
            expected is null ? null : IPAddress.Parse(expected),
            LanDiscovery.GetDefaultSubnetMask(IPAddress.Parse(address)));
}
