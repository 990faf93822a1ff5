namespace NineRooms.Networking.Transport;

/// <summary>One line a transport writes later (a socket thread's, written at the next poll): error or information.</summary>
internal readonly record struct TransportLine(bool IsError, string Text)
{
    public static TransportLine Info(string text) => new(false, text);

    public static TransportLine Error(string text) => new(true, text);

    public void WriteTo(ITransportLog log)
    {
        if (IsError)
            log.LogError(Text);
        else
            log.LogInfo(Text);
    }
}
