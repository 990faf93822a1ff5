namespace NineRooms.Networking.Relay;

/// <summary>How many connections through the relay a host checks at once, and how it slows down guessing, in seconds.</summary>
public sealed record EntryLimits
{
    /// <summary>Connections taken from the relay and not yet judged (binding, waiting for their proof, or for a pause to end).</summary>
    public int MaxUnproven { get; init; } = 8;

    /// <summary>Data connections being opened to the relay at once.</summary>
    public int MaxBindsInFlight { get; init; } = 4;

    /// <summary>Wrong proofs judged without a pause after them (an old code typed again, a slip).</summary>
    public int FreeWrongProofs { get; init; } = 3;

    /// <summary>The pause after the first wrong proof beyond the free ones; each next one doubles it.</summary>
    public double FirstPause { get; init; } = 0.5;

    /// <summary>The longest pause: at most <see cref="MaxUnproven"/> proofs are judged in each.</summary>
    public double LongestPause { get; init; } = 10;

    /// <summary>How long a connection has to answer the challenge.</summary>
    public double AnswerTimeout { get; init; } = 5;
}

/// <summary>
/// The host's bound on connections that came through the relay and have not shown the code's secret: a few at
/// once, never seated, and a pause after wrong proofs that grows, so guessing the secret takes days. A proof is
/// judged at the end of the pause under way when it arrived; every proof waiting then is judged together, so a
/// stranger's wrong ones hold the friend back by one pause at most, never for good.
/// </summary>
/// <remarks>Thread-safe. Times are seconds on any clock that only moves forward, handed in by the caller.</remarks>
public sealed class EntryGate(EntryLimits? limits = null)
{
    private readonly Lock gate = new();
    private int unproven;
    private int bindsInFlight;
    private long wrongProofs;
    private double pausedUntil = double.NegativeInfinity;

    public EntryLimits Limits { get; } = limits ?? new EntryLimits();

    /// <summary>Wrong proofs judged since the gate was made (since the code was made).</summary>
    public long WrongProofs
    {
        get
        {
            lock (gate)
                return wrongProofs;
        }
    }

    /// <summary>Connections taken and not yet judged or gone.</summary>
    public int Unproven
    {
        get
        {
            lock (gate)
                return unproven;
        }
    }

    /// <summary>The pause after the <paramref name="wrong"/>-th wrong proof: none for the free ones, then doubling up to the longest.</summary>
    public double PauseAfter(long wrong)
    {
        if (wrong <= Limits.FreeWrongProofs)
            return 0;
        var doublings = Math.Min(wrong - Limits.FreeWrongProofs - 1, 62);
        return Math.Min(Limits.LongestPause, Limits.FirstPause * Math.Pow(2, doublings));
    }

    /// <summary>
    /// Takes a place for a new connection and a bind: false when as many are being checked or bound already, and
    /// then the attempt is left alone (the relay gives up on it by itself).
    /// </summary>
    public bool TryTake()
    {
        lock (gate)
        {
            if (unproven >= Limits.MaxUnproven || bindsInFlight >= Limits.MaxBindsInFlight)
                return false;
            unproven++;
            bindsInFlight++;
            return true;
        }
    }

    /// <summary>The bind of a taken connection ended; one that did not bind gives its place back too.</summary>
    public void BindEnded(bool bound)
    {
        lock (gate)
        {
            bindsInFlight--;
            if (!bound)
                unproven--;
        }
    }

    /// <summary>When a proof that arrives at <paramref name="now"/> may be judged: at once, or when the pause under way ends.</summary>
    public double JudgeAt(double now)
    {
        lock (gate)
            return Math.Max(now, pausedUntil);
    }

    /// <summary>Records a judged proof and gives its place back; a wrong one counts and may start a longer pause.</summary>
    /// <returns>The pause that wrong proof started (0 for none or a right proof).</returns>
    public double Judged(bool right, double now)
    {
        lock (gate)
        {
            unproven--;
            if (right)
                return 0;
            wrongProofs++;
            var pause = PauseAfter(wrongProofs);
            if (pause > 0)
                pausedUntil = Math.Max(pausedUntil, now + pause);
            return pause;
        }
    }

    /// <summary>A taken connection went before its proof was judged (it did not answer, or answered nonsense).</summary>
    public void Left()
    {
        lock (gate)
            unproven--;
    }
}
