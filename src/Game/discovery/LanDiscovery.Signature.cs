using System.Globalization;
using System.Text;
using NineRooms.Engine;

namespace NineRooms.Game.Discovery;

public partial class NetworkDiscovery
{
    // Filled on first use and kept for the life of the process; the identity never changes while running.
    private static string? m_signature;

    public static string GetSignature() =>
        m_signature ??= ComputeSignature(
            ApplicationInfo.CompanyName,
            ApplicationInfo.ProductName,
            ApplicationInfo.Version,
            ApplicationInfo.EngineVersion);

    internal static string ComputeSignature(string company, string product, string version, string engineVersion) =>
        FormatSignature([
            PlatformStringHash(company),
            PlatformStringHash(product),
            PlatformStringHash(version),
            PlatformStringHash(engineVersion),
        ]);

    internal static string FormatSignature(ReadOnlySpan<int> hashes)
    {
        var signature = new StringBuilder();
        foreach (var hash in hashes)
            signature.Append(hash.ToString(CultureInfo.InvariantCulture)).Append('.');
        return signature.ToString();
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
