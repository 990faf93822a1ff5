namespace NineRooms.Engine.Scripting;

/// <summary>A script that cannot be run, with the line at fault (1-based) and why.</summary>
public sealed class ScriptParseException(int line, string reason) : Exception($"line {line}: {reason}")
{
    public int Line { get; } = line;

    public string Reason { get; } = reason;
}
