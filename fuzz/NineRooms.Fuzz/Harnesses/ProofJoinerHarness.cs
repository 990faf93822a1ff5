using System.Net.Sockets;
using NineRooms.Networking.Relay;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// What a joining game reads from the host's side of the relay's data connection before the game's frames: the
/// join code's challenge, then the verdict on its answer. It answers only a challenge, and only with the answer the
/// code's key makes; it is let in only by a welcome whose MAC the key makes for both nonces; everything else ends in
/// the one refusal a join reports (a <see cref="RelayException"/>), never another exception or a hang; and what
/// follows the verdict stays in the socket for the transport.
/// </summary>
/// <remarks>
/// A byte of flags, then the bytes the host's side sends: the first 20 as the challenge, the rest after the answer
/// came (or the joining side gave up). Flag 1: the verdict's MAC (its bytes 5 to 36) is made right for the
/// challenge and the nonce of the answer that came, as the host of the code would make it.
/// </remarks>
public sealed class ProofJoinerHarness : IHarness
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    public string Name => "proof-joiner";

    public string Reads => "the host's challenge and verdict on the relay's data connection, as the joining game reads them";

    public void Run(ReadOnlySpan<byte> input)
    {
        if (input.Length == 0)
            return;
        var key = EntryMacs.Key;
        var meter = AllocationMeter.Start();
        var welcomeMade = (input[0] & 1) != 0;
        var challenge = input[1..Math.Min(input.Length, 1 + EntryProof.ChallengeSize)].ToArray();
        var rest = input[(1 + challenge.Length)..].ToArray();
        var (host, joiner) = LoopbackPair.Open();
        using (host)
        using (joiner)
        {
            var proving = EntryHandshake.ProveAsync(joiner, key, Patience, Patience, CancellationToken.None);
            if (challenge.Length > 0)
                host.Send(challenge);
            var isChallenge = challenge.Length == EntryProof.ChallengeSize && EntryMacs.HasHead(challenge, 1);
            if (challenge.Length < EntryProof.ChallengeSize)
                host.Shutdown(SocketShutdown.Send);

            // The answer, when there is one to give: it comes before the verdict is read.
            var answer = isChallenge ? LoopbackPair.Drain(host, EntryProof.AnswerSize, Patience) : [];
            if (isChallenge)
            {
                Must.Hold(answer.Length == EntryProof.AnswerSize && EntryMacs.HasHead(answer, 2), $"a challenge was answered with {answer.Length} bytes, no answer");
                var joinerNonce = answer.AsSpan(EntryMacs.HeadSize, EntryProof.NonceSize);
                Must.Hold(answer.AsSpan(EntryMacs.HeadSize + EntryProof.NonceSize).SequenceEqual(EntryMacs.JoinerMac(challenge.AsSpan(EntryMacs.HeadSize), joinerNonce)), "the answer is not the key's MAC of the challenge");
                if (welcomeMade && rest.Length >= EntryProof.VerdictSize)
                    EntryMacs.HostMac(challenge.AsSpan(EntryMacs.HeadSize), joinerNonce).CopyTo(rest, EntryMacs.HeadSize + 1);
            }

            if (challenge.Length == EntryProof.ChallengeSize)
            {
                if (rest.Length > 0 && isChallenge)
                    host.Send(rest);
                host.Shutdown(SocketShutdown.Send);
            }

            EntryVerdict? verdict = null;
            RelayException? refused = null;
            try
            {
                verdict = Synchronously.Wait(proving);
            }
            catch (RelayException e)
            {
                refused = e;
            }
            catch (Exception e)
            {
                throw new PropertyException($"the joiner's proof threw: {e}");
            }

            if (!isChallenge)
            {
                Must.Hold(refused is not null, $"bytes that are no challenge gave the verdict {verdict}");
                Must.Hold(LoopbackPair.Drain(host, 0, TimeSpan.Zero).Length == 0, "bytes that are no challenge were answered");
            }
            else
            {
                Judge(verdict, refused, challenge.AsSpan(EntryMacs.HeadSize), answer.AsSpan(EntryMacs.HeadSize, EntryProof.NonceSize), rest);
            }

            if (verdict == EntryVerdict.Welcome)
            {
                var after = LoopbackPair.Drain(joiner, rest.Length - EntryProof.VerdictSize, Patience);
                Must.Hold(after.AsSpan().SequenceEqual(rest.AsSpan(EntryProof.VerdictSize)), $"{after.Length} of the {rest.Length - EntryProof.VerdictSize} bytes after the verdict were left for the transport");
            }
        }

        meter.AtMost((256L * 1024) + (64L * input.Length), "the joiner proving the code");
    }

    private static void Judge(EntryVerdict? verdict, RelayException? refused, ReadOnlySpan<byte> hostNonce, ReadOnlySpan<byte> joinerNonce, byte[] said)
    {
        if (said.Length < EntryProof.VerdictSize || !EntryMacs.HasHead(said, 3) || said[EntryMacs.HeadSize] is not ((byte)EntryVerdict.Welcome or (byte)EntryVerdict.Wrong))
        {
            Must.Hold(refused is not null, $"a verdict that is none read as {verdict}");
            return;
        }

        Must.Hold(refused is null, $"a verdict was refused: {refused?.Message}");
        var expected = said[EntryMacs.HeadSize] == (byte)EntryVerdict.Wrong ? EntryVerdict.Wrong
            : said.AsSpan(EntryMacs.HeadSize + 1, EntryProof.MacSize).SequenceEqual(EntryMacs.HostMac(hostNonce, joinerNonce)) ? EntryVerdict.Welcome
            : EntryVerdict.Impostor;
        Must.Hold(verdict == expected, $"a verdict that is {expected} read as {verdict}");
    }
}
