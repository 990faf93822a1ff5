namespace NineRooms;

/// <summary>One option of the command line: a flag when it has no <paramref name="ValueName"/>, else it takes one value.</summary>
public sealed record CommandLineOption(string Name, string Description, string? ValueName = null)
{
    public bool IsFlag => ValueName is null;
}
