namespace NineRooms.Engine.Logging;

/// <summary>
/// The log of one world: information, warning and error lines to a console (from <see cref="ConsoleLevel"/> up)
/// and to files (every line).
/// A run of identical consecutive lines is written once, then one line saying how often it repeated (when another line
/// comes, at the end, and every <see cref="RepeatsPerReport"/> repeats); observers (<see cref="LineWritten"/>) still see
/// every line of such a run. Past
/// <see cref="LinesPerKindPerSecond"/> lines of one kind in a second the rest are only counted, and one line
/// ("… and 1,234 more like it in the last second") reports them; observers see what is written.
/// </summary>
public sealed class Logger : IDisposable
{
    // A world booting on another thread logs while the window opens on the main one.
    private readonly Lock gate = new();
    private readonly TextWriter? console;
    private TextWriter? file;
    private TextWriter? keptFile;
    private readonly LineRateLimit rateLimit;
    private LogLine? lastWritten;
    private int repeats;

    /// <summary>Lines of one kind (alike but for their digits) written per second before the rest are only counted.</summary>
    public const int LinesPerKindPerSecond = 20;

    /// <summary>A run of one repeated line has its count written after this many repeats (a minute of frames).</summary>
    public const int RepeatsPerReport = 3600;

    /// <param name="console">Where lines go besides the file; null writes nowhere (tests).</param>
    /// <param name="prefix">Put in front of every written line, to tell two worlds apart in one output.</param>
    /// <param name="clock">Time for the rate limit; a real-time stopwatch by default.</param>
    public Logger(TextWriter? console = null, string prefix = "", Func<TimeSpan>? clock = null)
    {
        this.console = console;
        Prefix = prefix;
        var stopwatch = clock is null ? System.Diagnostics.Stopwatch.StartNew() : null;
        rateLimit = new LineRateLimit(LinesPerKindPerSecond, clock ?? (() => stopwatch!.Elapsed));
    }

    public string Prefix { get; }

    /// <summary>The least level written to the console; files get every line.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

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

    /// <summary>Every line also goes to <paramref name="writer"/> from now on; the logger disposes it.</summary>
    public void AlsoWriteTo(TextWriter writer)
    {
        lock (gate)
        {
            keptFile?.Dispose();
            keptFile = writer;
        }
    }

    public void Info(string text) => Write(new LogLine(LogLevel.Info, text));

    public void Warning(string text) => Write(new LogLine(LogLevel.Warning, text));

    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    public void Exception(Exception exception) => Error(exception.ToString());

    public void Write(LogLine line)
    {
        lock (gate)
        {
            WriteDueSummaries();
            // The same line again (the lobby writes one every GUI frame) is only counted, before any rate keeping: no
            // clock, no hash, nothing made. Its count is written when another line comes, at the end, and every
            // RepeatsPerReport lines, so a long run of it still shows in the log.
            if (lastWritten == line)
            {
                if (++repeats >= RepeatsPerReport)
                    FlushRepeats();
                LineWritten?.Invoke(line);
                return;
            }

            if (!rateLimit.Admit(line, out var summary))
                return;
            if (summary is { } due)
                WriteAdmitted(due);
            WriteAdmitted(line);
        }
    }

    /// <summary>Writes the count of every kind of line whose second with lines held back is over (once a frame).</summary>
    public void WriteDueSummaries()
    {
        // Called every frame; nearly always nothing is held back, and then neither the lock nor the clock is needed.
        if (!rateLimit.AnyHeldBack)
            return;
        lock (gate)
        {
            foreach (var summary in rateLimit.TakeDueSummaries())
                WriteAdmitted(summary);
        }
    }

    private void WriteAdmitted(LogLine line)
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
            foreach (var summary in rateLimit.TakeDueSummaries(all: true))
                WriteAdmitted(summary);
            FlushRepeats();
            file?.Dispose();
            file = null;
            keptFile?.Dispose();
            keptFile = null;
        }
    }

    private void Output(LogLine line)
    {
        var text = line.Level switch
        {
            LogLevel.Error => $"{Prefix}[error] {line.Text}",
            LogLevel.Warning => $"{Prefix}[warning] {line.Text}",
            _ => $"{Prefix}{line.Text}",
        };
        if (line.Level >= ConsoleLevel)
            console?.WriteLine(text);
        file?.WriteLine(text);
        keptFile?.WriteLine(text);
    }
}
