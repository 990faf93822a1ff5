using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Networking.Session;

namespace NineRooms.Game;

/// <summary>How the program starts a match directly, without the lobby's menu.</summary>
public enum LaunchMode
{
    Lobby,
    Host,
    Join,
    SinglePlayer,

    /// <summary>Join through the relay the match whose join code is <see cref="GameLaunch.Address"/>.</summary>
    JoinByCode,
}

/// <summary>The command line's choice of match, applied to a booted world; <paramref name="Port"/> is the port joined.</summary>
public sealed record GameLaunch(LaunchMode Mode, string Address = "localhost", ushort Port = 7777, Match.Computer.ComputerLevel Level = Match.Computer.ComputerLevel.Easy)
{
    public void Apply(World world)
    {
        using var _ = world.Enter();
        var manager = world.GetSingleton<NetworkManager>();
        if (manager is null)
            return;
        switch (Mode)
        {
            case LaunchMode.Host:
                StaticClass.CrossSceneInformation = "multiplayer";
                manager.StartHost();
                break;
            case LaunchMode.SinglePlayer:
                StaticClass.CrossSceneInformation = "singlePlayer";
                StaticClass.ComputerLevel = Level;
                manager.MaxConnections = 0;
                manager.StartHost();
                break;
            case LaunchMode.Join:
                StaticClass.CrossSceneInformation = "multiplayer";
                manager.NetworkAddress = Address;
                manager.Transport.Port = Port;
                manager.StartClient();
                break;
            case LaunchMode.JoinByCode when Net.JoinCode.TryParse(Address, out var code):
                Net.RelayLink.Of(manager)?.Join(code);
                break;
        }
    }

    /// <summary>Ends the run with exit code 1 when the hosting or joining asked for cannot start (for runs without a window).</summary>
    public void ExitIfItCannotStart(World world)
    {
        if (Mode is not (LaunchMode.Host or LaunchMode.Join or LaunchMode.JoinByCode))
            return;
        using var _ = world.Enter();
        var watch = new GameObject("LaunchWatch");
        watch.AddComponent<LaunchWatch>().Mode = Mode;
        world.Spawn(watch);
    }
}
