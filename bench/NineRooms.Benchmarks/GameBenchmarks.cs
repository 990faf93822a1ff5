/*
 * Measures three pieces of game work on data prepared once in Setup. One PlayerNetwork serialises
 * a delta and a second one reads it back, a discovery answer is encoded and decoded, and a player
 * in a single-player match runs its check. The benchmarks share these objects between calls, so
 * each must leave them fit for the next.
 */
using BenchmarkDotNet.Attributes;
using NineRooms.Engine;
using NineRooms.Game.Discovery;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Networking.Serialization;

namespace NineRooms.Benchmarks;

/// <summary>The game's per-frame and per-message work: a player's state delta, the discovery codec, one input pass.</summary>
[MemoryDiagnoser]
public class GameBenchmarks : IDisposable
{
    private readonly NetworkWriter writer = new(256);
    private readonly PlayerNetwork sender = new();
    private readonly PlayerNetwork receiver = new();
    private byte[] delta = [];
    private OrderedDictionary<string, string> answer = [];
    private byte[] answerBytes = [];
    /// <summary>
    /// Null until Setup fills both fields, which BenchmarkDotNet runs before the measured calls.
    /// </summary>
    private World match = null!;
    private PlayerNetwork player = null!;

    [GlobalSetup]
    public void Setup()
    {
        sender.ppos = "8503";
        sender._isPaused = true;
        writer.Reset();
        // Both bits are set before OnSerialize because initialState is false, which asks for a
        // delta of the marked fields and not the full state.
        sender.SetDirtyBit(PlayerNetwork.PposBit | PlayerNetwork.IsPausedBit);
        sender.OnSerialize(writer, initialState: false);
        delta = writer.ToArray();
        answer = BenchWorlds.Answer("127.0.0.10", "1").KeyValuePairs;
        answerBytes = NetworkDiscovery.ConvertDictionaryToByteArray(answer);
        (match, player) = BenchWorlds.SinglePlayerMatch();
    }

    /// <summary>A hand-over's delta of the player component: the trail and the turn flag.</summary>
    [Benchmark]
    public int PlayerStateDeltaWrite()
    {
        // The reset and the two bits are repeated on every call, so each one starts from an empty
        // writer with the same fields marked, whatever the call before left behind.
        writer.Reset();
        sender.SetDirtyBit(PlayerNetwork.PposBit | PlayerNetwork.IsPausedBit);
        sender.OnSerialize(writer, initialState: false);
        return writer.Length;
    }

    [Benchmark]
    public bool PlayerStateDeltaRead()
    {
        // A new reader is needed each time because reading moves its position. The receiver is
        // reused, so after the first call the delta brings values it has already been given.
        receiver.OnDeserialize(new NetworkReader(delta), initialState: false);
        return receiver._isPaused;
    }

    /// <summary>
    /// Encodes the same dictionary that Setup turned into answerBytes, so this and DiscoveryDecode
    /// work on the same answer.
    /// </summary>
    [Benchmark]
    public int DiscoveryEncode() => NetworkDiscovery.ConvertDictionaryToByteArray(answer).Length;

    [Benchmark]
    public int DiscoveryDecode() => NetworkDiscovery.ConvertByteArrayToDictionary(answerBytes).Count;

    /// <summary>The input pass of the player on turn, in a frame without a key.</summary>
    [Benchmark]
    public int InputPass()
    {
        // The check runs inside the scope that Enter opens on the match; the scope is closed
        // before the position is returned.
        using (match.Enter())
            player.check();
        return player.currentPostion;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        writer.Dispose();
        GC.SuppressFinalize(this);
    }
}
