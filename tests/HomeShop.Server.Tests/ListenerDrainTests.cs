using System.Net;
using System.Net.Sockets;
using HomeShop.Server.Hosting;

namespace HomeShop.Server.Tests;

/// <summary>The stopping listener: queued connections are still taken, new attempts go unanswered.</summary>
public sealed class ListenerDrainTests
{
    [Fact]
    public async Task A_draining_listener_serves_its_queue_and_leaves_new_attempts_unanswered()
    {
        if (!OperatingSystem.IsLinux()) return;
        var drain = new ListenerDrain();
        using var listener = drain.Create(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;

        // one connection waits in the accept queue when the stop begins
        using var queued = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await queued.ConnectAsync(endpoint);
        var draining = Task.Run(drain.Drain);
        using (var accepted = await listener.AcceptAsync().WaitAsync(TimeSpan.FromSeconds(5)))
        {
            await queued.SendAsync("GET"u8.ToArray());
            var buffer = new byte[3];
            Assert.Equal(3, await accepted.ReceiveAsync(buffer));
        }
        await draining.WaitAsync(TimeSpan.FromSeconds(5));

        // a new attempt gets no answer (a refused one would fail at once; the balancer retries it later)
        using var late = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var patience = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await late.ConnectAsync(endpoint, patience.Token));
    }
}
