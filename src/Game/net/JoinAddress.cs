using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace NineRooms.Game.Net;

/// <summary>
/// An address to join as a person types it: an IPv4 address, an IPv6 address (bare, or in brackets when a port
/// follows: "[fd00::1]:7777"), or a host name, with an optional port.
/// </summary>
public static class JoinAddress
{
    private const int MaxNameLength = 253;
    private const int MaxLabelLength = 63;

    /// <summary>
    /// Splits "ADDRESS" or "ADDRESS:PORT". Returns why the text is no address to join, or null with its parts;
    /// an IPv6 address comes back without its brackets.
    /// </summary>
    public static string? Parse(string text, out string address, out ushort? port)
    {
        address = text.Trim();
        port = null;
        if (address.Length == 0)
            return "takes ADDRESS or ADDRESS:PORT, not an empty text";

        if (address.StartsWith('['))
        {
            var close = address.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
                return $"takes ADDRESS or ADDRESS:PORT; '{text}' opens a '[' it does not close";
            var inside = address[1..close];
            var rest = address[(close + 1)..];
            if (!IsIPv6(inside))
                return $"takes ADDRESS or ADDRESS:PORT; '{inside}' in brackets is no IPv6 address";
            if (rest.Length > 0)
            {
                if (!rest.StartsWith(':') || !TryParsePort(rest[1..], out var bracketedPort))
                    return $"takes a port number from 1 to {ushort.MaxValue} after the address, not '{rest}'";
                port = bracketedPort;
            }

            address = inside;
            return null;
        }

        var colons = address.Count(c => c == ':');
        if (colons > 1)
        {
            // Without brackets every colon belongs to the address: "fd00::1:7777" is an address, not a port.
            return IsIPv6(address) ? null : $"takes ADDRESS or ADDRESS:PORT, not '{text}'";
        }

        if (colons == 1)
        {
            var colon = address.IndexOf(':', StringComparison.Ordinal);
            var portText = address[(colon + 1)..];
            if (!TryParsePort(portText, out var value))
                return $"takes a port number from 1 to {ushort.MaxValue} after the address, not '{portText}'";
            port = value;
            address = address[..colon];
        }

        if (LooksNumeric(address))
        {
            return IsDottedQuad(address)
                ? null
                : $"'{address}' is no IPv4 address (four numbers from 0 to 255, with dots between them)";
        }

        return IsHostName(address) ? null : $"'{address}' is neither an IP address nor a host name";
    }

    /// <summary>A port number in decimal digits, 1 to 65535.</summary>
    public static bool TryParsePort(string text, out ushort port) =>
        ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port != 0;

    /// <summary>The address as it is written before ":PORT": an IPv6 address in brackets, anything else as it is.</summary>
    public static string WithPort(string address, ushort port) =>
        IsIPv6(address)
            ? string.Create(CultureInfo.InvariantCulture, $"[{address}]:{port}")
            : string.Create(CultureInfo.InvariantCulture, $"{address}:{port}");

    private static bool IsIPv6(string text) =>
        text.Contains(':', StringComparison.Ordinal)
        && IPAddress.TryParse(text, out var parsed)
        && parsed.AddressFamily == AddressFamily.InterNetworkV6;

    // Digits and dots only: meant as an IPv4 address, never a name (no top-level domain is all digits).
    private static bool LooksNumeric(string text) => text.All(c => char.IsAsciiDigit(c) || c == '.');

    private static bool IsDottedQuad(string text)
    {
        var parts = text.Split('.');
        return parts.Length == 4 && parts.All(p => p.Length is >= 1 and <= 3 && int.Parse(p, CultureInfo.InvariantCulture) <= 255);
    }

    /// <summary>Letters, digits and hyphens in dot-separated labels of 1 to 63 characters, none starting or ending with a hyphen.</summary>
    private static bool IsHostName(string text)
    {
        var name = text.EndsWith('.') ? text[..^1] : text;
        if (name.Length is 0 or > MaxNameLength)
            return false;
        return name.Split('.').All(label =>
            label.Length is >= 1 and <= MaxLabelLength
            && label[0] != '-'
            && label[^1] != '-'
            && label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'));
    }
}
