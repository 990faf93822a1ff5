namespace NineRooms.Engine.Logging;

/// <summary>One line written to a <see cref="Logger"/>.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);
