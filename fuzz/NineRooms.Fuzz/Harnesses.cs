using NineRooms.Fuzz.Harnesses;

namespace NineRooms.Fuzz;

/// <summary>Every harness, by the name the command line, fuzz/run.sh and the corpus folders use. A new one is a row here.</summary>
public static class HarnessTable
{
    public static IReadOnlyList<IHarness> All { get; } =
    [
        new DiscoveryHarness(),
        new HostSessionHarness(),
        new ClientSessionHarness(),
        new TcpFramesHarness(),
        new StunCodecHarness(),
        new RelayControlHarness(),
        new SettingsHarness(),
        new ScriptHarness(),
        new JoinTextHarness(),
        new ProofHostHarness(),
        new ProofJoinerHarness(),
        new SessionHostHarness(),
        new SessionClientHarness(),
        new TicketHarness(),
    ];

    public static IHarness? Find(string name) => All.FirstOrDefault(h => h.Name == name);
}
