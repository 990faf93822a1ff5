/*
 * Generated datagrams are run through the discovery code and the results are compared with a
 * prediction made from the same decoder. The first test calls the static conversions directly; the
 * other two send from up to twelve peers to the machine's responder or requester, step the rig,
 * then look at what the peers or the handlers received. xUnit builds a new instance for each test,
 * but all samples within a test share one rig and machine, so those two run on a single thread.
 */
using System.Net;
using System.Text;
using CsCheck;
using NineRooms.Game.Discovery;
using NineRooms.Game.Tests.Discovery;
using NineRooms.Testing;

namespace NineRooms.Game.Tests.Fuzz;

/// <summary>
/// Whatever arrives on the discovery ports: the decoder always gives a table, the responder answers only this
/// build's signature (each source once a pass) and keeps its table, and nothing escapes a poll.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class DiscoveryFuzzTests : IDisposable
{
    /// <summary>
    /// Also the largest number of datagrams in a sample, so each one has a source of its own and
    /// the once-a-pass limit per source never hides an answer.
    /// </summary>
    private const int Senders = 12;

    /// <summary>
    /// The letters and separators can form lines like those of a real table, and é, € and 日 take
    /// two or three bytes in UTF-8.
    /// </summary>
    private static readonly Gen<string> AnyText = Gen.Char["abcPortSignature:. \r\n\t-0123456789é€日\uFEFF"].Array[0, 24].Select(c => new string(c));

    private readonly DiscoveryRig rig = new();
    private readonly DiscoveryMachine machine;

    public DiscoveryFuzzTests() => machine = rig.Machine();

    public void Dispose() => rig.Dispose();

    /// <summary>Random bytes, this build's request damaged in places, other builds' requests, and now and then a huge one.</summary>
    private static Gen<byte[]> AnyDatagram(string signature) => Gen.Frequency(
        (4, Gen.Byte.Array[0, 120]),
        (3, Gen.Select(AnyText, AnyText, (before, after) => Encoding.UTF8.GetBytes($"{before}Signature: {signature}{after}"))),
        (2, Gen.Select(Gen.Int[0, 60], Gen.Int[0, 7], (at, bit) => Flip(NetworkDiscovery.GetDiscoveryRequestData(), at, bit))),
        (2, AnyText.Select(t => Encoding.UTF8.GetBytes(t))),
        (1, Gen.Byte.Array[60_000, 65_507]));

    [Fact]
    public void Decoding_any_bytes_gives_a_table_of_lines_and_tables_survive_encoding()
    {
        Gen.Byte.Array[0, 2_000].Sample(
            bytes =>
            {
                var table = NetworkDiscovery.ConvertByteArrayToDictionary(bytes);
                // Key and value are joined so that one check covers both.
                Assert.All(table, pair => Assert.DoesNotContain('\n', pair.Key + pair.Value));
                Assert.All(table.Keys, key => Assert.DoesNotContain(": ", key, StringComparison.Ordinal));
            },
            iter: FuzzBudget.Iterations(3_000));

        // A key holding the separator or a line break would be cut in the wrong place. Values may
        // hold ": ", so key "a" with value "b: c" has to come back whole.
        var key = AnyText.Where(k => !k.Contains(": ", StringComparison.Ordinal) && !k.Contains('\n', StringComparison.Ordinal) && !k.EndsWith(':'));
        var value = AnyText.Where(v => !v.Contains('\n', StringComparison.Ordinal));
        Gen.Select(key, value).Array[1, 8].Sample(
            pairs =>
            {
                var table = new OrderedDictionary<string, string>(StringComparer.Ordinal);
                // A repeated key keeps its first position and takes the last value.
                foreach (var (k, v) in pairs)
                    table[k] = v;
                var decoded = NetworkDiscovery.ConvertByteArrayToDictionary(NetworkDiscovery.ConvertDictionaryToByteArray(table));
                // Lists compare in order, so the order of entries has to survive too.
                Assert.Equal(table.ToList(), decoded.ToList());
            },
            iter: FuzzBudget.Iterations(3_000));
    }

    [Fact]
    public void Random_requests_never_escape_a_pass_never_change_the_table_and_are_answered_only_with_the_signature()
    {
        machine.Host();
        rig.Step();
        var signature = NetworkDiscovery.GetSignature();
        var senders = Enumerable.Range(0, Senders).Select(i => rig.Peer($"10.0.0.{100 + i}")).ToArray();

        AnyDatagram(signature).Array[1, Senders].Sample(
            datagrams =>
            {
                // A copy, since the live table compared with itself would always match.
                var table = machine.Discovery.ResponseData.ToList();
                for (var i = 0; i < datagrams.Length; i++)
                    senders[i].Send(datagrams[i], machine.Responder);
                rig.StepSeconds(0.35);

                for (var i = 0; i < datagrams.Length; i++)
                {
                    var decoded = NetworkDiscovery.ConvertByteArrayToDictionary(datagrams[i]);
                    // Text before the signature spoils the key unless it ends in a line break:
                    // "ab" makes it "abSignature", which expects no answer.
                    var ours = datagrams[i].Length > 0 && decoded.TryGetValue("Signature", out var s) && s == signature;
                    Assert.Equal(ours ? 1 : 0, senders[i].Receive().Count);
                }

                Assert.Equal(table, machine.Discovery.ResponseData.ToList());
                Assert.Empty(machine.Errors);
            },
            iter: FuzzBudget.Iterations(40),
            threads: 1);
    }

    [Fact]
    public void Random_answers_never_escape_a_pass_and_only_valid_ones_reach_the_handlers()
    {
        var found = machine.Found();
        var signature = NetworkDiscovery.GetSignature();
        // None of the senders has this address, so the answers below come from sources that were
        // not asked.
        machine.Do(() => NetworkDiscovery.SendDiscoveryRequest(new IPEndPoint(IPAddress.Parse("10.0.0.7"), 9)));
        var requester = machine.Requester;
        var senders = Enumerable.Range(0, Senders).Select(i => rig.Peer($"10.0.0.{100 + i}")).ToArray();
        var answer = Gen.Frequency(
            (3, AnyDatagram(signature)),
            (2, AnyText.Select(t => Encoding.UTF8.GetBytes($"Signature: {signature}\n{t}"))));

        answer.Array[1, Senders].Sample(
            datagrams =>
            {
                // The list outlives a sample, and finds left from the last one would fail the
                // comparison.
                found.Clear();
                for (var i = 0; i < datagrams.Length; i++)
                    senders[i].Send(datagrams[i], requester);
                rig.Step();

                // The index is taken before filtering, so it still points at the sender: the third
                // datagram belongs to 10.0.0.102.
                var valid = datagrams
                    .Select((d, i) => (Table: NetworkDiscovery.ConvertByteArrayToDictionary(d), Sender: new IPEndPoint(IPAddress.Parse($"10.0.0.{100 + i}"), senders[i].Socket.LocalEndPoint.Port), Empty: d.Length == 0))
                    .Where(d => !d.Empty && d.Table.TryGetValue("Signature", out var s) && s == signature && d.Table.ContainsKey("Port") && LanDiscovery.WhyImpossible(d.Table) is null)
                    .Select(d => d.Sender);
                // Compared as sets, so arrival order and repeats do not matter; with no valid
                // answer, nothing may be found.
                Assert.Equal(valid.ToHashSet(), found.Select(f => f.EndPoint).ToHashSet());
                Assert.Empty(machine.Errors);
            },
            iter: FuzzBudget.Iterations(40),
            threads: 1);
    }

    private static byte[] Flip(byte[] datagram, int at, int bit)
    {
        // The remainder keeps the position in range: 60 in a datagram of 40 bytes hits index 20.
        // The array passed in is itself changed.
        datagram[at % datagram.Length] ^= (byte)(1 << bit);
        return datagram;
    }
}
