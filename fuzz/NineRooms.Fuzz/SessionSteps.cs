namespace NineRooms.Fuzz;

/// <summary>What one record of a session harness's input does, after its wait.</summary>
public enum StepKind
{
    /// <summary>The other side's message, sent on the link there is.</summary>
    Message,

    /// <summary>The harness's machine's player presses a key of <see cref="SessionInput.Keys"/>.</summary>
    Key,

    /// <summary>The machine's player chooses Play again on the end screen, as its button does.</summary>
    PlayAgain,

    /// <summary>The machine's player leaves the end screen, as its button does.</summary>
    Leave,

    /// <summary>The other side closes the link.</summary>
    Drop,

    /// <summary>The other side dials again (the joining side's harness: a new link to the host).</summary>
    Dial,

    /// <summary>The joining side's harness: asks for its seat back with the token the host gave (one byte of it changed as the record says).</summary>
    Resume,

    /// <summary>The hosting side's harness: it stops listening (dials to it are refused), or listens again.</summary>
    Listening,

    /// <summary>Nothing but the wait (a long silence in a captured session).</summary>
    Wait,
}

/// <summary>
/// The records of <see cref="SessionInput"/>, read by the session harnesses: a record whose message is kind 0 is
/// no message. Two bytes [0, K] press key K; [0, 0xF0 + N, …] is the harness's own step N of <see cref="StepKind"/>
/// (from <see cref="StepKind.PlayAgain"/> on), with what follows as its operands.
/// </summary>
public static class SessionSteps
{
    public const byte FirstStep = 0xF0;

    public static List<(int WaitFrames, StepKind Kind, byte[] Bytes)> Read(ReadOnlySpan<byte> input)
    {
        var steps = new List<(int, StepKind, byte[])>();
        foreach (var (wait, message) in SessionInput.Read(input))
        {
            if (message[0] != 0)
                steps.Add((wait, StepKind.Message, message));
            else if (message.Length >= 2 && message[1] >= FirstStep && message[1] - FirstStep + (int)StepKind.PlayAgain <= (int)StepKind.Wait)
                steps.Add((wait, (StepKind)(message[1] - FirstStep + (int)StepKind.PlayAgain), message[2..]));
            else if (message.Length == 2)
                steps.Add((wait, StepKind.Key, message));
            else
                steps.Add((wait, StepKind.Message, message));
        }

        return steps;
    }

    /// <summary>One record: a step of the harness's own, as the capture tool writes them.</summary>
    public static byte[] Record(int waitFrames, StepKind kind, ReadOnlySpan<byte> operands = default)
    {
        using var output = new MemoryStream();
        byte[] message = [0, (byte)(FirstStep + (int)kind - (int)StepKind.PlayAgain), .. operands];
        SessionInput.Write(output, waitFrames, message);
        return output.ToArray();
    }
}
