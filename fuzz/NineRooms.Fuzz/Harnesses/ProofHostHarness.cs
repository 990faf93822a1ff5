using System.Net.Sockets;
using NineRooms.Networking.Relay;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// What a host reads from a connection the relay handed it, before the game's frames: the joining side's answer to
/// the join code's challenge. A few connections in turn, one gate between them, as a host checks them. Only the
/// answer the code's key makes for this challenge lets the connection in; a wrong one is told so and counted; bytes
/// that are no answer, or too few, are closed without a verdict. Nothing throws, every place in the gate is given
/// back, and what follows the answer stays in the socket for the transport.
/// </summary>
/// <remarks>
/// Each connection: a byte of flags, a byte of length, then that many bytes the joining side sends (and then it
/// closes its side). Flag 1: it first reads the challenge, and the answer's MAC (its bytes 20 to 51) is made right
/// for that challenge and the answer's own nonce, as a joiner holding the code would make it; without it, the bytes
/// are sent at once, as they are.
/// </remarks>
public sealed class ProofHostHarness : IHarness
{
    private const int MaxConnections = 4;

    // Pauses short enough for a fuzzer, after one free wrong proof, so the gate's pauses are taken too.
    private static readonly EntryLimits Limits = new() { FreeWrongProofs = 1, FirstPause = 0.001, LongestPause = 0.004, AnswerTimeout = 2 };
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    public string Name => "proof-host";

    public string Reads => "joiners' answers to the join code's challenge on the relay's data connections";

    public void Run(ReadOnlySpan<byte> input)
    {
        var key = EntryMacs.Key;
        var meter = AllocationMeter.Start();
        var gate = new EntryGate(Limits);
        var wrong = 0;
        var at = 0;
        for (var n = 0; n < MaxConnections && at < input.Length; n++)
        {
            var flags = input[at++];
            var length = at < input.Length ? input[at++] : 0;
            var sent = input.Slice(at, Math.Min(length, input.Length - at)).ToArray();
            at += sent.Length;
            if (Connection(key, gate, (flags & 1) != 0, sent) == EntryOutcome.Wrong)
                wrong++;
            Must.Hold(gate.Unproven == 0, $"connection {n + 1}: the gate still counts {gate.Unproven} unproven connections");
            Must.Hold(gate.WrongProofs == wrong, $"connection {n + 1}: the gate counts {gate.WrongProofs} wrong proofs, not {wrong}");
        }

        meter.AtMost((512L * 1024) + (64L * input.Length), "the host checking proofs");
    }

    private static EntryOutcome Connection(byte[] key, EntryGate gate, bool answering, byte[] sent)
    {
        var (joiner, host) = LoopbackPair.Open();
        using (joiner)
        using (host)
        {
            Must.Hold(gate.TryTake(), "the gate had no place for a connection although none was open");
            gate.BindEnded(bound: true);
            var checking = EntryHandshake.CheckAsync(host, key, gate, CancellationToken.None);

            byte[] challenge;
            if (answering)
            {
                challenge = LoopbackPair.Drain(joiner, EntryProof.ChallengeSize, Patience);
                Must.Hold(challenge.Length == EntryProof.ChallengeSize, $"the challenge is {challenge.Length} bytes");
                if (sent.Length >= EntryProof.AnswerSize)
                    EntryMacs.JoinerMac(challenge.AsSpan(EntryMacs.HeadSize), sent.AsSpan(EntryMacs.HeadSize, EntryProof.NonceSize)).CopyTo(sent, EntryMacs.HeadSize + EntryProof.NonceSize);
            }
            else
            {
                challenge = [];
            }

            if (sent.Length > 0)
                joiner.Send(sent);
            joiner.Shutdown(SocketShutdown.Send);
            EntryOutcome outcome;
            try
            {
                outcome = Synchronously.Wait(checking);
            }
            catch (Exception e)
            {
                throw new PropertyException($"the host's check threw: {e}");
            }

            // A connection that gave no answer is closed, as the host's session closes it: all it was sent is there.
            if (outcome is EntryOutcome.NoAnswer or EntryOutcome.Malformed)
                host.Shutdown(SocketShutdown.Both);
            var heard = LoopbackPair.Drain(joiner, (answering ? 0 : EntryProof.ChallengeSize) + EntryProof.VerdictSize, Patience);
            if (!answering)
            {
                Must.Hold(heard.Length >= EntryProof.ChallengeSize, $"the host sent {heard.Length} bytes, no whole challenge");
                challenge = heard[..EntryProof.ChallengeSize];
                heard = heard[EntryProof.ChallengeSize..];
            }

            Must.Hold(EntryMacs.HasHead(challenge, 1), "the host's challenge does not begin as one");
            var hostNonce = challenge.AsSpan(EntryMacs.HeadSize);
            Judge(outcome, sent, hostNonce, heard);
            if (outcome == EntryOutcome.Welcome)
            {
                // The game's frames that came with the answer are the transport's, every byte of them.
                var rest = LoopbackPair.Drain(host, sent.Length - EntryProof.AnswerSize, Patience);
                Must.Hold(rest.AsSpan().SequenceEqual(sent.AsSpan(EntryProof.AnswerSize)), $"{rest.Length} of the {sent.Length - EntryProof.AnswerSize} bytes after the answer were left for the transport");
            }

            return outcome;
        }
    }

    /// <summary>The outcome and the verdict sent, against what the bytes were.</summary>
    private static void Judge(EntryOutcome outcome, byte[] sent, ReadOnlySpan<byte> hostNonce, byte[] verdict)
    {
        var expected = sent.Length < EntryProof.AnswerSize ? EntryOutcome.NoAnswer
            : !EntryMacs.HasHead(sent, 2) ? EntryOutcome.Malformed
            : sent.AsSpan(EntryMacs.HeadSize + EntryProof.NonceSize, EntryProof.MacSize).SequenceEqual(EntryMacs.JoinerMac(hostNonce, sent.AsSpan(EntryMacs.HeadSize, EntryProof.NonceSize))) ? EntryOutcome.Welcome
            : EntryOutcome.Wrong;
        Must.Hold(outcome == expected, $"an answer that is {expected} came out {outcome}");
        if (outcome is EntryOutcome.NoAnswer or EntryOutcome.Malformed)
        {
            Must.Hold(verdict.Length == 0, $"a connection that gave no answer was sent {verdict.Length} bytes of verdict");
            return;
        }

        Must.Hold(verdict.Length == EntryProof.VerdictSize && EntryMacs.HasHead(verdict, 3), $"the verdict is {verdict.Length} bytes, or no verdict");
        if (outcome == EntryOutcome.Wrong)
        {
            Must.Hold(verdict[EntryMacs.HeadSize] == (byte)EntryVerdict.Wrong, $"a wrong proof was told {verdict[EntryMacs.HeadSize]}");
            Must.Hold(verdict.AsSpan(EntryMacs.HeadSize + 1).IndexOfAnyExcept((byte)0) < 0, "a wrong proof was sent a MAC of the key");
            return;
        }

        Must.Hold(verdict[EntryMacs.HeadSize] == (byte)EntryVerdict.Welcome, $"a right proof was told {verdict[EntryMacs.HeadSize]}");
        Must.Hold(verdict.AsSpan(EntryMacs.HeadSize + 1).SequenceEqual(EntryMacs.HostMac(hostNonce, sent.AsSpan(EntryMacs.HeadSize, EntryProof.NonceSize))), "the welcome's MAC is not the host's for these nonces");
    }
}
