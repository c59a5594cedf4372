using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace HomeShop.Server.Hosting;

/// <summary>
/// Lets a stopping server take no new connection without dropping one it has half taken. Closing
/// a listening socket resets every connection still in its accept queue, and a balancer that has
/// already sent a request on one of them gets an error it must not retry (the request may be an
/// order). So on stop, before the listener closes, the kernel is told to drop new connection
/// attempts (a socket filter; handshakes already answered still complete), the queue is emptied
/// by the server's own accept loop, and only then does the server close the socket: a balancer's
/// retried attempt then meets a closed port, and the balancer passes the request on to another
/// instance.
/// </summary>
/// <remarks>Linux only; elsewhere the listener closes as the framework closes it.</remarks>
public sealed class ListenerDrain
{
    private static readonly TimeSpan MaxWait = TimeSpan.FromMilliseconds(500);
    private readonly List<Socket> _listeners = new();

    /// <summary>For <see cref="SocketTransportOptions.CreateBoundListenSocket"/>: the framework's socket, remembered.</summary>
    public Socket Create(EndPoint endpoint)
    {
        var socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
        lock (_listeners) _listeners.Add(socket);
        return socket;
    }

    /// <summary>Runs when the server is asked to stop, before it closes its listeners.</summary>
    public void Drain()
    {
        if (!OperatingSystem.IsLinux()) return;
        Socket[] listeners;
        lock (_listeners) listeners = _listeners.Where(s => s.Handle != IntPtr.Zero && s.ProtocolType == ProtocolType.Tcp).ToArray();
        foreach (var socket in listeners)
        {
            try { DropNewConnections(socket); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < MaxWait && listeners.Any(s => Queued(s) > 0)) Thread.Sleep(2);
        // An accepted connection's request is read a moment after it is accepted; then it counts as started.
        Thread.Sleep(20);
    }

    /// <summary>
    /// A classic socket filter on the listening socket that drops new connection attempts (a TCP
    /// segment with SYN and without ACK) and lets everything else through, so a handshake the
    /// kernel had already answered still completes into the accept queue, and is then served.
    /// </summary>
    private static void DropNewConnections(Socket socket)
    {
        const int SolSocket = 1, SoAttachFilter = 26;
        // struct sock_filter { u16 code; u8 jt; u8 jf; u32 k; }; offsets are from the TCP header,
        // whose byte 13 holds the flags (ACK 0x10, SYN 0x02).
        (ushort Code, byte Jt, byte Jf, uint K)[] program =
        [
            (0x30, 0, 0, 13),           // A = flags
            (0x45, 2, 0, 0x10),         // ACK set: keep
            (0x45, 0, 1, 0x02),         // SYN set: drop; else keep
            (0x06, 0, 0, 0),            // drop
            (0x06, 0, 0, 0xFFFF_FFFF),  // keep the whole packet
        ];
        var filter = Marshal.AllocHGlobal(8 * program.Length);
        try
        {
            for (var i = 0; i < program.Length; i++)
            {
                var (code, jt, jf, k) = program[i];
                Marshal.WriteInt16(filter, 8 * i, (short)code);
                Marshal.WriteByte(filter, 8 * i + 2, jt);
                Marshal.WriteByte(filter, 8 * i + 3, jf);
                Marshal.WriteInt32(filter, 8 * i + 4, unchecked((int)k));
            }
            // struct sock_fprog { unsigned short len; struct sock_filter *filter; }: the pointer at offset 8.
            Span<byte> fprog = stackalloc byte[16];
            fprog.Clear();
            BitConverter.TryWriteBytes(fprog, (ushort)program.Length);
            BitConverter.TryWriteBytes(fprog[8..], filter.ToInt64());
            // The kernel copies the program during the call.
            socket.SetRawSocketOption(SolSocket, SoAttachFilter, fprog);
        }
        finally
        {
            Marshal.FreeHGlobal(filter);
        }
    }

    /// <summary>Connections waiting in the listener's accept queue (tcp_info's "unacked" on a listening socket).</summary>
    private static int Queued(Socket socket)
    {
        const int IpProtoTcp = 6, TcpInfo = 11;
        Span<byte> info = stackalloc byte[104];
        try
        {
            var length = socket.GetRawSocketOption(IpProtoTcp, TcpInfo, info);
            return length >= 28 ? MemoryMarshal.Read<int>(info[24..]) : 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return 0;
        }
    }
}
