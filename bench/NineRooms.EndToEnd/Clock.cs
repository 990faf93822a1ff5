using System.Diagnostics;

namespace NineRooms.EndToEnd;

/// <summary>The harness's one clock, in seconds.</summary>
internal static class Clock
{
    private static readonly Stopwatch Watch = Stopwatch.StartNew();

    public static double Now => Watch.Elapsed.TotalSeconds;
}
