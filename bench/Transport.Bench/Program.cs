using BenchmarkDotNet.Running;

namespace NineRooms.Transport.Bench;

/// <summary>
/// <c>allocations [round trips]</c> counts the bytes every thread allocates per round trip (sockets included);
/// anything else goes to BenchmarkDotNet's switcher (--filter, --list, --job …).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["allocations", ..])
        {
            AllocationCount.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100_000);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
