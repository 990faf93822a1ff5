namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// A host of ours in a whole session with the real game that joined it: its name, the seat's token, the score, play
/// again, a new match, leaving, where the match stands, a seat given back or refused (reason 3), a link it drops and
/// a host that stops listening, among anything else it may send; the joiner's player chooses too. What must hold is
/// <see cref="JoinerRun"/>'s and <see cref="SessionChecks"/>'s.
/// </summary>
public sealed class SessionClientHarness : IHarness
{
    public string Name => "session-client";

    public string Reads => "a host's session with a joiner: messages, drops, refusals, and the joiner's choices (timed records)";

    public void Run(ReadOnlySpan<byte> input)
    {
        var steps = SessionSteps.Read(input);
        using var run = new JoinerRun();
        var meter = AllocationMeter.Start();
        run.Play(steps);
        meter.AtMost(HostSessionHarness.Bound(steps.ConvertAll(s => (s.WaitFrames, s.Bytes))), "the joiner's session with a host");
    }
}
