using NineRooms.Engine.Scripting;
using NineRooms.Game;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// A script file given with --script. It is read as the program reads it and parsed with the game's keys: the parser
/// gives steps or its one refusal, naming a line of the file; every step it gives names its line, in order, with
/// times that a run can wait.
/// </summary>
public sealed class ScriptHarness : IHarness
{
    public string Name => "script";

    public string Reads => "a script file for --script";

    public void Run(ReadOnlySpan<byte> input)
    {
        var path = ScratchFolder.PathOf("run.script");
        File.WriteAllBytes(path, input.ToArray());
        var meter = AllocationMeter.Start();
        var text = ScriptFile.Read(path);
        var lines = text.Split('\n').Length;
        IReadOnlyList<ScriptStep> steps;
        try
        {
            steps = ScriptParser.Parse(text, GameKeys.Names);
        }
        catch (ScriptParseException e)
        {
            Must.Hold(e.Line >= 0 && e.Line <= lines, $"a refusal names line {e.Line} of {lines}");
            return;
        }

        Must.Hold(steps.Count > 0, "a script of no steps was taken");
        var previous = 0;
        foreach (var step in steps)
        {
            Must.Hold(step.Line > previous && step.Line <= lines, $"a step names line {step.Line} after line {previous}, of {lines}");
            previous = step.Line;
            switch (step)
            {
                case WaitStep wait:
                    Must.Hold(float.IsFinite(wait.Seconds) && wait.Seconds >= 0, $"a wait of {wait.Seconds} s");
                    break;
                case UntilStep until:
                    Must.Hold(float.IsFinite(until.TimeoutSeconds) && until.TimeoutSeconds >= 0 && until.Texts.Count > 0, "an until with no text or no time");
                    break;
                case KeyStep key:
                    Must.Hold(GameKeys.Names.Contains(key.Key), $"a key step presses '{key.Key}'");
                    break;
            }
        }

        // Linear in the file: a line of empty quoted texts makes a token (and its builder) for every two bytes.
        meter.AtMost((256L * input.Length) + (64 * 1024), "parsing a script");
    }
}
