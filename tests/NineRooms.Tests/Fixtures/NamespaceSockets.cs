using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// Sockets of this test process that live in a network namespace of the test's own, so a peer written in C# can
/// talk to the real program run inside it. A socket belongs to the namespace of the thread that made it, for
/// good: each is made on a short-lived thread that joined the namespace first (setns). Needs root, on Linux.
/// </summary>
public static class NamespaceSockets
{
    private const int NewNetworkNamespace = 0x40000000;

    /// <summary>A TCP connection to <paramref name="endPoint"/> inside the namespace.</summary>
    public static Socket Connect(string namespaceName, IPEndPoint endPoint) =>
        MadeIn(namespaceName, () =>
        {
            var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect(endPoint);
            return socket;
        });

    /// <summary>A TCP listener at <paramref name="endPoint"/> inside the namespace (port 0: any free one).</summary>
    public static Socket Listen(string namespaceName, IPEndPoint endPoint) =>
        MadeIn(namespaceName, () =>
        {
            var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(endPoint);
            socket.Listen(4);
            return socket;
        });

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own inside the namespace: every socket it makes, synchronously,
    /// lives there. Returns the started thread.
    /// </summary>
    public static Thread RunIn(string namespaceName, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var thread = new Thread(() =>
        {
            using (var handle = File.OpenHandle(Path.Combine("/var/run/netns", namespaceName)))
            {
                if (SetNamespace(handle.DangerousGetHandle().ToInt32(), NewNetworkNamespace) != 0)
                    throw new InvalidOperationException($"setns into {namespaceName} failed: errno {Marshal.GetLastPInvokeError()}");
            }

            work();
        })
        { IsBackground = true };
        thread.Start();
        return thread;
    }

    private static Socket MadeIn(string namespaceName, Func<Socket> make)
    {
        Socket? made = null;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var handle = File.OpenHandle(Path.Combine("/var/run/netns", namespaceName));
                if (SetNamespace(handle.DangerousGetHandle().ToInt32(), NewNetworkNamespace) != 0)
                    throw new InvalidOperationException($"setns into {namespaceName} failed: errno {Marshal.GetLastPInvokeError()}");
                made = make();
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        thread.Start();
        thread.Join();
        return made ?? throw new InvalidOperationException($"No socket in {namespaceName}.", failed);
    }

    // glibc by its soname, as the engine's frame sleep binds it.
    [DllImport("libc.so.6", EntryPoint = "setns", SetLastError = true)]
    private static extern int SetNamespace(int fd, int type);
}
