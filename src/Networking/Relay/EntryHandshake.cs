using System.Diagnostics;
using System.Net.Sockets;

namespace NineRooms.Networking.Relay;

/// <summary>How a host's check of one connection ended.</summary>
public enum EntryOutcome
{
    /// <summary>The proof was right and the joiner was told: the connection now carries the game.</summary>
    Welcome,

    /// <summary>The proof was wrong; the joiner was told.</summary>
    Wrong,

    /// <summary>No answer in time, or the connection closed first.</summary>
    NoAnswer,

    /// <summary>The bytes were no answer of ours (some other program).</summary>
    Malformed,
}

/// <summary>
/// The <see cref="EntryProof"/> exchange on a relay's data connection that was just bound, before the transport
/// takes it: the host's side (<see cref="CheckAsync"/>) and the joiner's (<see cref="ProveAsync"/>). Each reads
/// exactly its messages, so what follows them stays in the socket for the transport.
/// </summary>
public static class EntryHandshake
{
    private static readonly long ClockStart = Stopwatch.GetTimestamp();

    /// <summary>Seconds on the clock the host's gate is kept on.</summary>
    public static double Now => Stopwatch.GetElapsedTime(ClockStart).TotalSeconds;

    /// <summary>
    /// Challenges the joiner, reads its answer (within the gate's answer timeout), waits for the pause under way and
    /// judges it, and tells the joiner. The place <paramref name="gate"/> gave this connection is given back, whatever happens.
    /// </summary>
    public static async Task<EntryOutcome> CheckAsync(Socket socket, byte[] key, EntryGate gate, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(gate);
        var judged = false;
        try
        {
            var hostNonce = EntryProof.NewNonce();
            var answer = new byte[EntryProof.AnswerSize];
            using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation))
            {
                deadline.CancelAfter(TimeSpan.FromSeconds(gate.Limits.AnswerTimeout));
                try
                {
                    await socket.SendAsync(EntryProof.Challenge(hostNonce), SocketFlags.None, deadline.Token).ConfigureAwait(false);
                    if (await StunStreamReader.FillAsync(socket, answer, deadline.Token).ConfigureAwait(false) < answer.Length)
                        return EntryOutcome.NoAnswer;
                }
                catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
                {
                    return EntryOutcome.NoAnswer;
                }
            }

            if (!EntryProof.TryReadAnswer(answer, out var joinerNonce, out var mac))
                return EntryOutcome.Malformed;
            var wait = gate.JudgeAt(Now) - Now;
            if (wait > 0)
                await Task.Delay(TimeSpan.FromSeconds(wait), cancellation).ConfigureAwait(false);
            var right = EntryProof.AnswerIsRight(key, hostNonce, joinerNonce, mac);
            gate.Judged(right, Now);
            judged = true;
            var verdict = right ? EntryProof.Verdict(EntryVerdict.Welcome, key, hostNonce, joinerNonce) : EntryProof.Verdict(EntryVerdict.Wrong);
            await socket.SendAsync(verdict, SocketFlags.None, cancellation).ConfigureAwait(false);
            return right ? EntryOutcome.Welcome : EntryOutcome.Wrong;
        }
        catch (SocketException)
        {
            return EntryOutcome.NoAnswer;
        }
        finally
        {
            if (!judged)
                gate.Left();
        }
    }

    /// <summary>
    /// The joiner's side: waits for the host's challenge, answers it with the key, and reads the verdict.
    /// </summary>
    /// <returns><see cref="EntryVerdict.Welcome"/> only when the host also proved it holds the key.</returns>
    /// <exception cref="RelayException">No challenge or verdict came in time, the host closed first, or it sent no message of ours.</exception>
    public static async Task<EntryVerdict> ProveAsync(Socket socket, byte[] key, TimeSpan challengeTimeout, TimeSpan verdictTimeout, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(key);
        var challenge = new byte[EntryProof.ChallengeSize];
        await ReadWithin(socket, challenge, challengeTimeout, "challenge", cancellation).ConfigureAwait(false);
        if (!EntryProof.TryReadChallenge(challenge, out var hostNonce))
            throw Failed(RelayFailureKind.Protocol, "what answered at the code's address is no host of ours");
        var joinerNonce = EntryProof.NewNonce();
        await socket.SendAsync(EntryProof.Answer(key, hostNonce, joinerNonce), SocketFlags.None, cancellation).ConfigureAwait(false);
        var verdict = new byte[EntryProof.VerdictSize];
        await ReadWithin(socket, verdict, verdictTimeout, "verdict on the code", cancellation).ConfigureAwait(false);
        if (!EntryProof.TryReadVerdict(verdict, key, hostNonce, joinerNonce, out var said))
            throw Failed(RelayFailureKind.Protocol, "the host answered the proof of the code with no verdict of ours");
        return said;
    }

    private static async Task ReadWithin(Socket socket, byte[] buffer, TimeSpan timeout, string what, CancellationToken cancellation)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(timeout);
        try
        {
            if (await StunStreamReader.FillAsync(socket, buffer, deadline.Token).ConfigureAwait(false) < buffer.Length)
                throw Failed(RelayFailureKind.NoSuchPeer, $"the host closed the connection before sending its {what}");
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw Failed(RelayFailureKind.TimedOut, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the host sent no {what} within {timeout.TotalSeconds:0.#} s"));
        }
        catch (SocketException e)
        {
            throw Failed(RelayFailureKind.Lost, $"the connection to the host broke ({e.SocketErrorCode})");
        }
    }

    private static RelayException Failed(RelayFailureKind kind, string why) => new(new RelayFailure(kind, why));
}
