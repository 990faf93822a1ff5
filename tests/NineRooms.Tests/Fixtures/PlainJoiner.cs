using System.Numerics;
using NineRooms.Game.Match;
using NineRooms.Networking.Messages;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// A joining player that speaks only the base protocol (no heartbeat, no refusal of its own): it asks for its
/// player, follows its own player's turn flag in what the host sends, and sends the commands a turn is made of.
/// </summary>
public sealed class PlainJoiner(FramedSocket link) : IDisposable
{
    // The player template carries one networked component, the player's.
    private const int PlayerComponent = 0;

    private int read;
    private uint? ownNetId;
    private bool? paused;

    public FramedSocket Link { get; } = link;

    /// <summary>How many times the turn came to this player (its turn flag became false).</summary>
    public int TurnsStarted { get; private set; }

    /// <summary>The host's end of the match for this player: true won, false lost, null not yet.</summary>
    public bool? Won { get; private set; }

    public void AskForPlayer() => Link.Send([(byte)MessageType.Ready]);

    /// <summary>Waits until the turn has come to this player <paramref name="turns"/> times.</summary>
    public void WaitForTurn(int turns, double seconds) =>
        Link.WaitUntil(() => Follow() && TurnsStarted >= turns, $"turn {turns}", seconds);

    public void WaitForEnd(double seconds) => Link.WaitUntil(() => Follow() && Won is not null, "the end of the match", seconds);

    /// <summary>A move into <paramref name="room"/>: the hand-over that carries the new room.</summary>
    public void Move(int room) => Command(nameof(PlayerNetwork.Cmdpos), w => w.WritePackedInt32(room));

    /// <summary>A bomb into <paramref name="target"/>, saying the host was last seen in <paramref name="hostRoom"/>.</summary>
    public void Bomb(int target, int hostRoom) =>
        Command(nameof(PlayerNetwork.CmdShoot), w =>
        {
            w.WriteVector3(Vector3.Zero);
            w.WritePackedInt32(target);
            w.WritePackedInt32(hostRoom);
            w.WritePackedInt32(1);
        });

    public void Dispose() => Link.Dispose();

    private void Command(string name, Action<NetworkWriter> payload)
    {
        Follow();
        var writer = new NetworkWriter();
        writer.WriteByte((byte)MessageType.Command);
        writer.WritePackedUInt64(ownNetId ?? throw new InvalidOperationException("No player of this joiner yet."));
        writer.WritePackedUInt64(PlayerComponent);
        writer.WriteUInt32(RemoteCallRegistry.IdOf(typeof(PlayerNetwork), name));
        payload(writer);
        Link.Send(writer.AsSpan());
    }

    /// <summary>Reads what arrived since the last look; always true, to be used inside a wait's condition.</summary>
    private bool Follow()
    {
        var received = Link.Received;
        for (; read < received.Count; read++)
        {
            var reader = new NetworkReader(received[read]);
            switch ((MessageType)reader.ReadByte())
            {
                case MessageType.Spawn:
                    OnSpawn(reader);
                    break;
                case MessageType.State:
                    OnState(reader);
                    break;
                case MessageType.ClientCall:
                    OnCall(reader);
                    break;
            }
        }

        return true;
    }

    private void OnSpawn(NetworkReader reader)
    {
        var netId = (uint)reader.ReadPackedUInt64();
        reader.ReadString();
        reader.ReadPackedInt32();
        if (!reader.ReadBool())
            return;
        ownNetId = netId;
        reader.ReadVector3();
        for (var i = 0; i < 4; i++)
            reader.ReadFloat();
        if (reader.ReadPackedUInt64() != 1)
            throw new InvalidOperationException("The player template carries more than the player's networked component.");
        reader.ReadPackedUInt64();
        reader.ReadString();
        SkipInformations(reader);
        Paused(reader.ReadBool());
    }

    private void OnState(NetworkReader reader)
    {
        if ((uint)reader.ReadPackedUInt64() != ownNetId || reader.ReadPackedUInt64() != PlayerComponent)
            return;
        reader.ReadPackedUInt64();
        var mask = reader.ReadPackedUInt64();
        if ((mask & 1) != 0)
            reader.ReadString();
        if ((mask & 2) != 0)
            SkipInformations(reader);
        if ((mask & 4) != 0)
            Paused(reader.ReadBool());
    }

    private void OnCall(NetworkReader reader)
    {
        reader.ReadPackedUInt64();
        reader.ReadPackedUInt64();
        if (reader.ReadUInt32() == RemoteCallRegistry.IdOf(typeof(PlayerNetwork), nameof(PlayerNetwork.TargetEndGame)))
            Won = reader.ReadBool();
    }

    private void Paused(bool value)
    {
        if (!value && paused != false)
            TurnsStarted++;
        paused = value;
    }

    private static void SkipInformations(NetworkReader reader)
    {
        reader.ReadPackedInt32();
        reader.ReadPackedInt32();
        reader.ReadPackedInt32();
        reader.ReadString();
    }
}
