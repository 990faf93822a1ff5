/*
 * Covers what a received answer is and when it counts as coming from a compatible server. One test
 * runs packet texts through the real parser into the validity check; the other follows an answer's
 * age on a clock that the test moves by hand.
 */
using System.Net;
using NineRooms.Engine.Timing;
using NineRooms.Game.Discovery;

namespace NineRooms.Game.Tests.Discovery;

public class DiscoveryInfoTests
{
    private static readonly IPEndPoint Sender = new(IPAddress.Parse("192.168.1.40"), 50123);

    private static DiscoveryInfo Response(string packet) =>
        new(Sender, NetworkDiscovery.ConvertStringToDictionary(packet));

    /// <summary>
    /// {0} becomes this build's signature. Keys are case-sensitive, and a trailing space or
    /// carriage return stays in the value and spoils the match. Port has to be present but may be
    /// empty, as its value is not judged here.
    /// </summary>
    [Theory]
    [InlineData("Signature: {0}\nPort: 7777", true)]
    [InlineData("Signature: {0}\nPort: ", true)]
    [InlineData("Map: arena\nPort: 1\nSignature: {0}\nPlayers: 2", true)]
    [InlineData("Signature: {0}", false)]
    [InlineData("Signature: {0}\nport: 7777", false)]
    [InlineData("signature: {0}\nPort: 7777", false)]
    [InlineData("Signature: 1.2.3.4.\nPort: 7777", false)]
    [InlineData("Signature: {0} \nPort: 7777", false)]
    [InlineData("Signature: {0}\r\nPort: 7777", false)]
    [InlineData("Port: 7777", false)]
    [InlineData("", false)]
    public void IsDataFromServerValid(string packetFormat, bool expected)
    {
        var info = Response(string.Format(System.Globalization.CultureInfo.InvariantCulture, packetFormat, NetworkDiscovery.GetSignature()));

        Assert.Equal(expected, NetworkDiscovery.IsDataFromServerValid(info));
    }

    [Fact]
    public void Keeps_sender_and_table_and_ages_with_the_real_time_clock()
    {
        var clock = new Clock();
        Clock.Current = clock;
        try
        {
            // Starting at 2 s tells an age from an absolute time: the answer must report 1.5, not
            // 3.5.
            clock.Advance(2f);
            var table = new OrderedDictionary<string, string> { ["Port"] = "7777" };
            var info = new DiscoveryInfo(Sender, table);
            // Stops scaled time, so an age measured on it would stay 0 while real time moves on by
            // 1.5 s.
            clock.TimeScale = 0f;
            clock.Advance(1.5f);

            Assert.Same(Sender, info.EndPoint);
            Assert.Same(table, info.KeyValuePairs);
            Assert.Equal(1.5f, info.TimeSinceReceived);
        }
        finally
        {
            // Back to the idle clock of this thread.
            Clock.Current = null!;
        }
    }
}
