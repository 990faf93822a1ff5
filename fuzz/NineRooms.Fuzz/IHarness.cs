namespace NineRooms.Fuzz;

/// <summary>
/// One reader of outside bytes, driven by a fuzzer: <see cref="Run"/> feeds it one input and checks what must hold
/// whatever the bytes are. A broken property throws <see cref="PropertyException"/>; any other exception that leaves
/// <see cref="Run"/> is a failure too (the reader let it escape). A constructor must not call the game's code: under
/// afl-fuzz the instrumented assemblies may run only once the fuzzer has set up its coverage map.
/// </summary>
public interface IHarness
{
    /// <summary>The target's name on the command line and its folders in fuzz/: corpus/NAME, NAME.dict, failures/NAME.</summary>
    string Name { get; }

    /// <summary>What the bytes are, in a few words ("one discovery datagram").</summary>
    string Reads { get; }

    void Run(ReadOnlySpan<byte> input);
}
