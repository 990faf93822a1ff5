namespace NineRooms.Engine.Logging;

/// <summary>
/// The log of one world: information and error lines to standard output and an optional file.
/// A run of identical consecutive lines is written once, then one line saying how often it repeated;
/// observers (<see cref="LineWritten"/>) still see every line.
/// </summary>
public sealed class Logger : IDisposable
{
    // A world booting on another thread logs while the window opens on the main one.
    private readonly Lock gate = new();
    private readonly TextWriter? console;
    private TextWriter? file;
    private LogLine? lastWritten;
    private int repeats;

    /// <param name="console">Where lines go besides the file; null writes nowhere (tests).</param>
    /// <param name="prefix">Put in front of every written line, to tell two worlds apart in one output.</param>
    public Logger(TextWriter? console = null, string prefix = "")
    {
        this.console = console;
        Prefix = prefix;
    }

    public string Prefix { get; }

    /// <summary>Raised for every line, repeated or not, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Every line also goes to this file from now on (appended, flushed per line).</summary>
    public void AlsoWriteTo(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = new StreamWriter(path, append: true) { AutoFlush = true };
        }
    }

    public void Info(string text) => Write(new LogLine(LogLevel.Info, text));

    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    public void Exception(Exception exception) => Error(exception.ToString());

    public void Write(LogLine line)
    {
        lock (gate)
        {
            if (lastWritten == line)
            {
                repeats++;
            }
            else
            {
                FlushRepeats();
                lastWritten = line;
                Output(line);
            }

            LineWritten?.Invoke(line);
        }
    }

    /// <summary>Writes the pending "repeated" line, if any (at exit, so no count is lost).</summary>
    public void FlushRepeats()
    {
        lock (gate)
        {
            if (repeats == 0)
                return;
            var count = repeats;
            repeats = 0;
            Output(new LogLine(lastWritten!.Value.Level, $"(previous line repeated {count} more times)"));
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            FlushRepeats();
            file?.Dispose();
            file = null;
        }
    }

    private void Output(LogLine line)
    {
        var text = line.Level == LogLevel.Error ? $"{Prefix}[error] {line.Text}" : $"{Prefix}{line.Text}";
        console?.WriteLine(text);
        file?.WriteLine(text);
    }
}
