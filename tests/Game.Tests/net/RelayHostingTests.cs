using NineRooms.Engine;
using NineRooms.Game.Frontend;
using NineRooms.Game.Net;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Networking.Tests.Relay;
using NineRooms.Testing;

namespace NineRooms.Game.Tests.Net;

/// <summary>The host's allocation on a real relay (coturn on loopback) across lobbies: one code for the run, given back when the relay's settings change.</summary>
[Trait("Category", "Slow")]
[Collection(MatchCollection.Name)]
public sealed class RelayHostingTests
{
    [SkippableFact]
    public void The_code_outlives_the_lobby_and_goes_with_the_allocation_when_the_relays_settings_change()
    {
        Requires.That(CoturnServer.WhyUnavailable() is null, CoturnServer.WhyUnavailable() ?? "");
        using var relay = CoturnServer.Start();
        using var host = new Machine("host");
        SettingsKeeper.Of(host.World).Change(s => s with { Relay = $"127.0.0.1:{relay.Port}", RelayUser = CoturnServer.User, RelayCredential = relay.Credential });
        var first = HostAndWaitForCode(host);

        // The match ends: the host leaves the scene and a fresh lobby hosts again.
        using (host.Enter())
            host.Manager.StopHost();
        host.World.LoadScene(SceneIndex.Lose, inBackground: false);
        host.Step(2);
        host.World.LoadScene(SceneIndex.Lobby, inBackground: false);
        host.Step(2);
        Assert.Equal(first, HostAndWaitForCode(host));
        Assert.Single(host.Lines, l => l.Text == $"Join code: {first}");
        Assert.Single(host.Lines, l => l.Text.Contains("for a join code.", StringComparison.Ordinal));

        // Another user for the relay: the allocation made with the old one is given back, and a new one asked for.
        SettingsKeeper.Of(host.World).Change(s => s with { RelayUser = "someone-else" });
        for (var i = 0; i < 1000 && !host.Errors.Any(e => e.StartsWith("No join code", StringComparison.Ordinal)); i++)
        {
            Thread.Sleep(10);
            host.Step();
        }

        Assert.True(host.Logged("and its join code are given back"), string.Join('\n', host.Lines.Select(l => l.Text)));
        Assert.Equal(2, host.Lines.Count(l => l.Text.Contains("for a join code.", StringComparison.Ordinal)));
        Assert.Contains(host.TakeErrors(), e => e.Contains("refused the credentials of user someone-else", StringComparison.Ordinal));
        Assert.Null(RelayLink.Of(host.Manager)!.JoinCode);
        Assert.DoesNotContain(host.Lines, l => l.Text.Contains(relay.Credential, StringComparison.Ordinal));
    }

    private static string HostAndWaitForCode(Machine host)
    {
        using (host.Enter())
        {
            host.Manager.Transport.Port = 0;
            StaticClass.CrossSceneInformation = "multiplayer";
            host.Manager.StartHost();
        }

        for (var i = 0; i < 1000; i++)
        {
            host.Step();
            if (RelayLink.Of(host.Manager)?.JoinCode is { } code)
                return code;
            Thread.Sleep(10);
        }

        throw new TimeoutException("no join code within 10 s:\n" + string.Join('\n', host.Lines.Select(l => l.Text)));
    }
}
