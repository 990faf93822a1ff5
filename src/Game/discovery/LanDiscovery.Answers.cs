using System.Net;

namespace NineRooms.Game.Discovery;

public sealed partial class LanDiscovery
{
    /// <summary>How many sources of impossible answers get a line of their own; past them, one line says the rest go unsaid.</summary>
    internal const int MaxReportedSources = 64;

    private readonly HashSet<IPEndPoint> reportedSources = [];
    private bool saidMoreSources;

    /// <summary>One line per source, not per datagram: a host that answers every search must not fill the log.</summary>
    private void ReportImpossibleAnswer(IPEndPoint source, string why)
    {
        if (reportedSources.Contains(source))
            return;
        if (reportedSources.Count >= MaxReportedSources)
        {
            if (!saidMoreSources)
                Engine.Logging.Log.Info($"More than {MaxReportedSources} machines send LAN discovery answers that cannot be matches; the rest are ignored without a line each.");
            saidMoreSources = true;
            return;
        }

        reportedSources.Add(source);
        Engine.Logging.Log.Info($"Ignoring the LAN discovery answers from {source}: {why}.");
    }
}
