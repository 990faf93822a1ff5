namespace NineRooms;

/// <summary>One option of the command line: a flag when it has no value name, else it takes one value.</summary>
public sealed class CommandLineOption
{
    private readonly Func<string> describe;

    public CommandLineOption(string name, string description, string? valueName = null)
        : this(name, () => description, valueName)
    {
    }

    /// <param name="describe">Asked only when the help is written: some descriptions look up the machine's folders.</param>
    public CommandLineOption(string name, Func<string> describe, string? valueName = null)
    {
        Name = name;
        this.describe = describe;
        ValueName = valueName;
    }

    public string Name { get; }

    public string Description => describe();

    public string? ValueName { get; }

    public bool IsFlag => ValueName is null;
}
