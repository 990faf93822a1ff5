using System.Globalization;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>
/// One kind of thing the relay's traffic makes happen often (an attempt left alone, a wrong proof): the first of a
/// burst is logged at once, the rest are counted and told in one line once the burst is quiet for a second, or
/// every ten seconds while it lasts. Thread-safe.
/// </summary>
internal sealed class RelayBurst(ITransportLog log, string counted, bool error = false)
{
    private const double QuietSeconds = 1;
    private const double LongestSeconds = 10;

    private readonly Lock gate = new();
    private bool open;
    private long more;
    private double openedAt;
    private double lastAt;

    /// <summary>One more; <paramref name="line"/> is made and logged only when it opens a burst.</summary>
    public void Add(double now, Func<string> line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (gate)
        {
            lastAt = now;
            if (open)
            {
                more++;
                return;
            }

            (open, more, openedAt) = (true, 0, now);
        }

        Write(line());
    }

    /// <summary>Tells what was counted, once the burst is quiet or has lasted long; call it now and then.</summary>
    public void Flush(double now)
    {
        long told;
        double lasted;
        lock (gate)
        {
            var quiet = now - lastAt >= QuietSeconds;
            if (!open || !(quiet || now - openedAt >= LongestSeconds))
                return;
            (told, lasted) = (more, (quiet ? lastAt : now) - openedAt);
            (more, openedAt) = (0, now);
            open = !quiet;
        }

        if (told > 0)
            Write(string.Create(CultureInfo.InvariantCulture, $"… and {told:N0} more {counted} in {lasted:0.#} s."));
    }

    private void Write(string line)
    {
        if (error)
            log.LogError(line);
        else
            log.LogInfo(line);
    }
}
