namespace NineRooms.Networking.Transport;

/// <summary>One connection of a memory network: a link each way, and which ends have let go of it.</summary>
internal sealed class MemoryConnection(MemoryNetwork network, string clientAddress)
{
    public MemoryLink ToServer { get; } = network.NewLink(towardsServer: true);

    public MemoryLink ToClient { get; } = network.NewLink(towardsServer: false);

    public string ClientAddress { get; } = clientAddress;

    /// <summary>The server's number for it; 0 until the server accepted it.</summary>
    public int Id { get; set; }

    /// <summary>The server's name for it in log lines.</summary>
    public string Name { get; set; } = "";

    /// <summary>The largest message the server takes on it, fixed when it was accepted.</summary>
    public int ServerMaxMessageSize { get; set; }

    public bool ServerDone { get; private set; }

    public bool ClientDone { get; private set; }

    /// <summary>The server lets go; the client is told after what the server sent before.</summary>
    public void CloseFromServer()
    {
        if (ServerDone)
            return;
        ServerDone = true;
        ToServer.Discard();
        ToClient.Push(MemoryPacketKind.Close);
    }

    /// <summary>The client lets go; the server is told after what the client sent before.</summary>
    public void CloseFromClient()
    {
        if (ClientDone)
            return;
        ClientDone = true;
        ToClient.Discard();
        ToServer.Push(MemoryPacketKind.Close);
    }

    /// <summary>The server received the client's close.</summary>
    public void ServerSawClose() => ServerDone = true;

    /// <summary>The client received the server's close.</summary>
    public void ClientSawClose() => ClientDone = true;
}
