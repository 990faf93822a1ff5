using System.Globalization;
using System.Text;
using NineRooms.Engine;
using NineRooms.Game.Match;

namespace NineRooms.Game.Discovery;

// Which build a packet comes from: only copies of one build answer and list each other.
public sealed partial class LanDiscovery
{
    // The board every peer of the plain protocol plays. Its signature names no board; any other board's does.
    private const int PlainBoardSide = 3;

    // The identity's part, once for the process (every machine of a test process is one build): filled on first use
    // and kept, as the identity is applied at start-up and never changes while running.
    private static string? identitySignature;

    private readonly RoomGrid board;
    private string? signature;

    /// <summary>
    /// This build's signature: the hashes of the company name, product name, version and engine version, each followed
    /// by a dot; on a board other than three by three, its side too (so a 4×4 build and a 3×3 build do not meet).
    /// </summary>
    public string Signature => signature ??= WithBoard(identitySignature ??= ComputeSignature(
        ApplicationInfo.CompanyName,
        ApplicationInfo.ProductName,
        ApplicationInfo.Version,
        ApplicationInfo.EngineVersion));

    /// <summary>A fresh request of this build (a new array each call).</summary>
    public byte[] RequestData() => EncodeRequest(Signature);

    internal static string ComputeSignature(string company, string product, string version, string engineVersion, int boardSide = PlainBoardSide) =>
        WithBoard(FormatSignature([
            PlatformStringHash(company),
            PlatformStringHash(product),
            PlatformStringHash(version),
            PlatformStringHash(engineVersion),
        ]), boardSide);

    private string WithBoard(string identity) => WithBoard(identity, board.Side);

    private static string WithBoard(string identity, int boardSide) =>
        boardSide == PlainBoardSide ? identity : identity + boardSide.ToString(CultureInfo.InvariantCulture) + ".";

    internal static string FormatSignature(ReadOnlySpan<int> hashes)
    {
        var text = new StringBuilder();
        foreach (var hash in hashes)
            text.Append(hash.ToString(CultureInfo.InvariantCulture)).Append('.');
        return text.ToString();
    }

    /// <summary>
    /// The string hash that every build puts on the wire. It must stay bit-for-bit the same, so it is
    /// spelled out here rather than taken from string.GetHashCode, which is randomised per process.
    /// </summary>
    internal static int PlatformStringHash(string text)
    {
        unchecked
        {
            int h1 = 5381;
            int h2 = 5381;
            for (var i = 0; i < text.Length; i++)
            {
                int c = text[i];
                // Peers hash the string as a C string: a NUL ends it.
                if (c == 0)
                    break;
                if ((i & 1) == 0)
                    h1 = (h1 * 33) ^ c;
                else
                    h2 = (h2 * 33) ^ c;
            }

            return h1 + (h2 * 1566083941);
        }
    }
}
