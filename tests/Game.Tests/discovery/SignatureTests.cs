/*
 * Pins down the text that LAN discovery puts on the wire to tell whether two builds match. The
 * tests go from the inside out: the string hash, the four hashes joined into a signature, the
 * signature cached for this build, and the request bytes that carry it. Expected values are
 * literals because both ends must compute the same numbers in different processes.
 */
using System.Text;
using NineRooms.Game.Discovery;

namespace NineRooms.Game.Tests.Discovery;

public class SignatureTests
{
    /// <summary>
    /// The hash stops at the first NUL: "ab\0cd" gives the 1093630535 of "ab", and "\0abc" gives
    /// the 371857150 of the empty text. Results are signed, as "ac" shows.
    /// </summary>
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("a", 372029373)]
    [InlineData("ab", 1093630535)]
    [InlineData("abc", 1099313834)]
    [InlineData("ab\0cd", 1093630535)]
    [InlineData("\0abc", 371857150)]
    [InlineData("\U0001F600", 1126268081)]
    [InlineData("\u00E9", 372029253)]
    [InlineData("ac", -472453406)]
    [InlineData("NineRooms", -450759358)]
    public void PlatformStringHash_matches_the_wire_hash(string text, int expected) =>
        Assert.Equal(expected, LanDiscovery.PlatformStringHash(text));

    // The one place the per-process hash is wanted: to show that the wire hash is not it.
#pragma warning disable RS0030
    [Fact]
    public void PlatformStringHash_is_not_the_runtime_hash() =>
        Assert.NotEqual("abc".GetHashCode(), LanDiscovery.PlatformStringHash("abc"));
#pragma warning restore RS0030

    /// <summary>
    /// The last row uses four different inputs, so a swapped order of company, product, version and
    /// engine version would show.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc", "abc", "abc", "1099313834.1099313834.1099313834.1099313834.")]
    [InlineData("", "", "", "", "371857150.371857150.371857150.371857150.")]
    [InlineData("a", "ac", "ab", "", "372029373.-472453406.1093630535.371857150.")]
    public void ComputeSignature_joins_the_four_hashes_each_with_a_trailing_dot(
        string company, string product, string version, string engineVersion, string expected) =>
        Assert.Equal(expected, LanDiscovery.ComputeSignature(company, product, version, engineVersion));

    [Fact]
    public void FormatSignature_keeps_the_minus_sign_and_ignores_the_culture()
    {
        // The culture belongs to the thread, which later tests may reuse, so it is put back even
        // when the assertion fails.
        var previous = Thread.CurrentThread.CurrentCulture;
        try
        {
            // A culture with a non-ASCII minus and digit grouping must not leak onto the wire.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            Assert.Equal("-5.0.2147483647.-2147483648.", LanDiscovery.FormatSignature([-5, 0, int.MaxValue, int.MinValue]));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void GetSignature_is_cached()
    {
        // Same rather than Equal: the second call must return the very same string object.
        var first = NetworkDiscovery.GetSignature();
        Assert.Same(first, NetworkDiscovery.GetSignature());
        // Four hashes; a board other than three by three adds its side.
        Assert.Matches(@"^(-?\d+\.){4}(\d+\.)?$", first);
    }

    [Fact]
    public void Request_for_the_abc_build_is_the_55_byte_signature_line()
    {
        var signature = LanDiscovery.ComputeSignature("abc", "abc", "abc", "abc");

        var request = LanDiscovery.EncodeRequest(signature);

        // "Signature: " is 11 bytes and each hash is ten digits plus a dot, so 11 + 4 × 11 = 55.
        Assert.Equal(55, request.Length);
        Assert.Equal(Encoding.ASCII.GetBytes("Signature: 1099313834.1099313834.1099313834.1099313834."), request);
    }

    [Fact]
    public void GetDiscoveryRequestData_decodes_to_the_single_signature_entry()
    {
        var request = NetworkDiscovery.GetDiscoveryRequestData();

        var table = NetworkDiscovery.ConvertByteArrayToDictionary(request);

        var entry = Assert.Single(table);
        Assert.Equal(NetworkDiscovery.kSignatureKey, entry.Key);
        Assert.Equal(NetworkDiscovery.GetSignature(), entry.Value);
        // Unlike the cached signature, the request is a new array on each call, so a caller that
        // changes its bytes cannot alter the next request.
        Assert.NotSame(request, NetworkDiscovery.GetDiscoveryRequestData());
    }
}
