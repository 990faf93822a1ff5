using System.Net.Sockets;

namespace NineRooms.Networking.Transport;

/// <summary>
/// One framed TCP stream (4-byte little-endian length prefixes). What arrives is cut into messages in a bounded
/// <see cref="Inbox"/> by a thread of its own, or by the poll itself when the data is already there; sends go to
/// the socket straight from the caller when the kernel takes them, and only what it cannot take yet waits in a
/// queue that a send loop drains.
/// </summary>
/// <remarks>
/// The socket is non-blocking, so no call from the main thread ever waits on the peer. In steady state nothing
/// is allocated per message: frames are written into reused send buffers, and messages arrive in pooled arrays.
/// The failure callback runs on any thread and must do no more than queue; every exception ends in it.
/// </remarks>
internal sealed partial class TcpConnection : IDisposable
{
    /// <summary>How long a connection closed by this side keeps trying to send what was queued before it.</summary>
    private static readonly TimeSpan CloseLinger = TimeSpan.FromSeconds(1);

    private const int ReceiveThreadStackSize = 256 * 1024;

    private readonly Socket socket;
    private readonly int maxMessageSize;
    private readonly long maxQueuedSendBytes;
    private readonly string threadName;
    private readonly Action<DisconnectReason, string> failed;
    private readonly CancellationTokenSource receiveCancellation = new();
    private readonly CancellationTokenSource sendCancellation = new();
    private int closed;
    private int tornDown;
    private volatile bool closedLocally;

    // The owner and, once started, the two loops each hold the connection; the last to let go frees what they
    // share (token sources, semaphores), so none of them ever meets a disposed one.
    private int holders = 1;
    private int ownerLetGo;

    /// <param name="threadName">Names the receiving thread, for debuggers and dumps.</param>
    /// <param name="failed">Called once, on any thread, when the connection ended other than by <see cref="Close"/>; the text says why.</param>
    public TcpConnection(Socket socket, TcpTransport.Limits limits, string threadName, Action<DisconnectReason, string> failed)
    {
        this.socket = socket;
        maxMessageSize = limits.MaxMessageSize;
        maxQueuedSendBytes = limits.MaxSendQueueBytes;
        Inbox = new ConnectionInbox(limits.MaxReceiveQueueMessages, limits.MaxReceiveQueueBytes);
        this.threadName = threadName;
        this.failed = failed;
        socket.NoDelay = true;
        socket.Blocking = false;
    }

    /// <summary>Whole messages received and not yet taken by the main thread, each in a pooled array.</summary>
    public ConnectionInbox Inbox { get; }

    /// <summary>True once this side closed the connection; data still queued for it is to be discarded.</summary>
    public bool ClosedLocally => closedLocally;

    private bool IsClosed => Volatile.Read(ref closed) != 0;

    public void Start()
    {
        Interlocked.Add(ref holders, 2);
        // A small stack: the loop needs little, and a burst of connects should cost little address space.
        new Thread(ReceiveLoop, ReceiveThreadStackSize) { IsBackground = true, Name = threadName }.Start();
        _ = Task.Run(SendLoopAsync);
    }

    /// <summary>
    /// The owner lets go: closes the connection if it is still open (what was queued is still sent, as by
    /// <see cref="Close"/>), and what the connection holds is freed once its loops have ended too. The owner
    /// calls nothing on it afterwards. Idempotent.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref ownerLetGo, 1) != 0)
            return;
        Close();
        LetGo();
    }

    /// <summary>One holder is done; the last one frees everything.</summary>
    private void LetGo()
    {
        if (Interlocked.Decrement(ref holders) != 0)
            return;
        TearDown();
        receiveCancellation.Dispose();
        sendCancellation.Dispose();
        sendWork.Dispose();
        Inbox.Dispose();
    }

    /// <summary>
    /// Closes from this side: receiving stops at once, what was queued is still sent for up to a second,
    /// then the socket closes. Calls no callback. Returns false when the connection had already ended.
    /// </summary>
    public bool Close()
    {
        if (Interlocked.CompareExchange(ref closed, 1, 0) != 0)
            return false;
        closedLocally = true;
        receiveCancellation.Cancel();
        WakeSendLoop();
        sendCancellation.CancelAfter(CloseLinger);
        return true;
    }

    private void Fail(DisconnectReason reason, string why)
    {
        if (Interlocked.CompareExchange(ref closed, 1, 0) != 0)
            return;
        TearDown();
        failed(reason, why);
    }

    private void TearDown()
    {
        if (Interlocked.Exchange(ref tornDown, 1) != 0)
            return;
        receiveCancellation.Cancel();
        sendCancellation.Cancel();
        socket.Dispose();
    }

    private static string Describe(Exception exception) =>
        exception is SocketException socketException ? $"{socketException.SocketErrorCode} ({socketException.Message})" : exception.Message;
}
