namespace NineRooms.Engine.Scripting;

/// <summary>One step of a run script, with the line it came from.</summary>
public abstract record ScriptStep(int Line);

public sealed record WaitStep(int Line, float Seconds) : ScriptStep(Line);

public sealed record UntilStep(int Line, IReadOnlyList<string> Texts, float TimeoutSeconds) : ScriptStep(Line);

public sealed record KeyStep(int Line, string Key) : ScriptStep(Line);

public sealed record ButtonStep(int Line, string ButtonName) : ScriptStep(Line);

public sealed record ClickStep(int Line, string Text, bool ByPrefix) : ScriptStep(Line);

/// <summary>Logs where the button with this text (or on-screen button with this label or name) is, for input from outside.</summary>
public sealed record LocateStep(int Line, string Text) : ScriptStep(Line);

public sealed record ScreenshotStep(int Line, string Path) : ScriptStep(Line);

public sealed record LogStep(int Line, string Text) : ScriptStep(Line);

public sealed record QuitStep(int Line) : ScriptStep(Line);

/// <summary>Logs one line, "screen: " and the texts now on screen, for a program that plays by reading the log.</summary>
public sealed record ShowStep(int Line) : ScriptStep(Line);
