using System.Collections.Concurrent;

namespace NineRooms.Engine.Scripting;

/// <summary>
/// Script steps read from a stream (standard input) as they arrive: a reading thread parses each line and queues its
/// step; the runner takes them on the main thread. The end of the stream ends the script; so does a malformed line,
/// which the runner reports when it comes to it.
/// </summary>
public sealed class ScriptStream : IDisposable
{
    private readonly ConcurrentQueue<ScriptStep> arrived = new();
    private readonly TextReader reader;
    private readonly IReadOnlySet<string> keyNames;
    private readonly Thread thread;
    private volatile bool ended;

    /// <summary>Starts reading <paramref name="reader"/> at once; a <c>key</c> step may press only one of <paramref name="keyNames"/>.</summary>
    public ScriptStream(TextReader reader, IReadOnlySet<string> keyNames)
    {
        this.reader = reader;
        this.keyNames = keyNames;
        thread = new Thread(Read) { IsBackground = true, Name = "script input" };
        thread.Start();
    }

    /// <summary>The input has ended (or a line could not be read as a step): no step comes after those queued.</summary>
    public bool Ended => ended;

    /// <summary>Why the input ended early: the malformed line, as "line N: reason"; null after a plain end.</summary>
    public string? Error { get; private set; }

    public bool TryTake(out ScriptStep step) => arrived.TryDequeue(out step!);

    // The reading thread is a background thread blocked on the stream; a run that ends does not wait for it.
    public void Dispose()
    {
    }

    private void Read()
    {
        try
        {
            var number = 0;
            while (reader.ReadLine() is { } line)
            {
                number++;
                try
                {
                    if (ScriptParser.ParseStep(number, line, keyNames) is { } step)
                        arrived.Enqueue(step);
                }
                catch (ScriptParseException e)
                {
                    Error = $"line {e.Line}: {e.Reason}";
                    return;
                }
            }
        }
        catch (IOException e)
        {
            Error = "the input could not be read: " + e.Message;
        }
        finally
        {
            ended = true;
        }
    }
}
