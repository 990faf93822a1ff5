namespace NineRooms.Engine.Logging;

/// <summary>
/// The log as code without a world at hand reads it: the logger of the world that is running now
/// (each world makes its logger current while it steps), or a console logger before any world runs.
/// </summary>
public static class Log
{
    private static Logger fallback = new(Console.Out);

    [ThreadStatic]
    private static Logger? current;

    public static Logger Current
    {
        get => current ?? fallback;
        set => current = value;
    }

    public static void Info(string text) => Current.Info(text);

    public static void Warning(string text) => Current.Warning(text);

    public static void Error(string text) => Current.Error(text);

    public static void Exception(Exception exception) => Current.Exception(exception);

    /// <summary>Replaces the logger used while no world runs (the program's own, with its file).</summary>
    public static void SetFallback(Logger logger) => fallback = logger;
}
