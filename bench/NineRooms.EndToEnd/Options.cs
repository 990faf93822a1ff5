/*
 * Scans the arguments for an option's name and takes the next one as its value; the numeric
 * readers use the fallback only when there is none, and malformed text throws.
 */
using System.Globalization;

namespace NineRooms.EndToEnd;

/// <summary>The harness's command-line options: <c>--name value</c>.</summary>
internal static class Options
{
    public static int Number(string[] args, string name, int fallback) =>
        Text(args, name) is { } value ? int.Parse(value, CultureInfo.InvariantCulture) : fallback;

    public static double Seconds(string[] args, string name, double fallback) =>
        Text(args, name) is { } value ? double.Parse(value, CultureInfo.InvariantCulture) : fallback;

    public static string? Text(string[] args, string name)
    {
        // The first occurrence wins: "--runs 5 --runs 9" gives "5"; a name in last place gives
        // null.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
