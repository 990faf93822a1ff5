namespace NineRooms.Networking.Transport;

/// <summary>
/// One direction of a memory connection: packets in send order, each receivable from its due time, none
/// while the direction is stalled. Delivery never reorders: a packet is never due before the one ahead of it.
/// </summary>
internal sealed class MemoryLink(MemoryNetwork network, bool towardsServer)
{
    // Clock sums of 1/60 s steps drift by a few ulps; without this a delay of 12 frames could take 13.
    private const double DueTolerance = 1e-9;

    private readonly Queue<MemoryPacket> packets = new();
    private double lastDue;

    public LinkConditions Conditions => towardsServer ? network.ClientToServer : network.ServerToClient;

    /// <summary>Network time until which nothing is delivered.</summary>
    public double StalledUntil { get; set; }

    public bool Stalled => network.Now + DueTolerance < StalledUntil;

    /// <summary>Message bytes sent and not yet received.</summary>
    public long QueuedBytes { get; private set; }

    public int Count => packets.Count;

    /// <summary>The receiving side is gone (or the close was received): nothing more is carried.</summary>
    public bool Finished { get; private set; }

    /// <param name="extraDelay">Seconds on top of this direction's delay (a refusal comes back after the request's trip).</param>
    public void Push(MemoryPacketKind kind, ArraySegment<byte> data = default, double extraDelay = 0)
    {
        if (Finished)
            return;
        lastDue = Math.Max(lastDue, network.Now + Conditions.DelaySeconds + extraDelay);
        packets.Enqueue(new MemoryPacket(kind, data, lastDue));
        QueuedBytes += data.Count;
    }

    public bool TryTake(out MemoryPacket packet)
    {
        if (Finished || Stalled || !packets.TryPeek(out packet) || packet.Due > network.Now + DueTolerance)
        {
            packet = default;
            return false;
        }

        packets.Dequeue();
        QueuedBytes -= packet.Data.Count;
        if (packet.Kind == MemoryPacketKind.Close)
            Discard();
        return true;
    }

    /// <summary>Drops what waits and refuses anything sent later, like data towards a socket this side closed.</summary>
    public void Discard()
    {
        Finished = true;
        packets.Clear();
        QueuedBytes = 0;
    }
}
