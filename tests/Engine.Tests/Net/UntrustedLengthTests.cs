/*
 * Runs a loopback HTTP server that promises a 200 MiB body but delivers 1000 bytes, then checks
 * that four simultaneous requests allocate far less than was promised. InitializeAsync starts the
 * listener and a background accept loop; an accepted connection is answered on its own task and
 * then left open, so the requests are still unfinished when the test measures. The accept loop and
 * DisposeAsync share the client list under a lock, and cancelling the token ends the loop and
 * pending I/O.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Moxaro.Engine.Net;

namespace Moxaro.Engine.Tests.Net;

/// <summary>A server that declares a huge body and sends a few bytes of it: memory follows the bytes that came, not the claim.</summary>
public sealed class UntrustedLengthTests : IAsyncLifetime
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Url is usable only after InitializeAsync has
    /// started the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();
    private const long Claimed = 200L * 1024 * 1024;
    private const int Sent = 1000;

    public Task InitializeAsync()
    {
        _listener.Start();
        _ = Task.Run(AcceptAsync);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (var c in _clients) c.Dispose();
        }
        return Task.CompletedTask;
    }

    private string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/big";

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            lock (_clients) _clients.Add(client);
            _ = Task.Run(async () =>
            {
                var stream = client.GetStream();
                var request = new byte[4096];
                _ = await stream.ReadAsync(request, _stop.Token);
                var head = "HTTP/1.1 200 OK\r\nContent-Length: " + Claimed.ToString(CultureInfo.InvariantCulture) + "\r\nContent-Type: application/octet-stream\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                var sent = 0;
                var chunk = new byte[64 * 1024];
                // With Sent at 1000 and a 64 KiB chunk, the loop runs once with n = 1000.
                while (sent < Sent)
                {
                    var n = Math.Min(chunk.Length, Sent - sent);
                    await stream.WriteAsync(chunk.AsMemory(0, n), _stop.Token);
                    sent += n;
                }
                await stream.FlushAsync(_stop.Token);
                // Then nothing more: the connection stays open until the test ends.
            });
        }
    }

    private static void WaitFor(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void RequestsClaimingHugeBodies_HoldOnlyWhatArrived()
    {
        const int requests = 4;
        // This counter is cumulative and covers the whole process, so the server's own 64 KiB
        // chunks count too and a collection cannot lower the result.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var running = Enumerable.Range(0, requests).Select(_ => HttpRequest.Get(Url)).ToList();
        WaitFor(() => running.All(r => r.DownloadedBytes >= (ulong)Sent));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // Still not done after 1000 bytes: the requests are waiting for the rest of the declared
        // length.
        Assert.All(running, r => Assert.False(r.IsDone));
        foreach (var r in running) r.Dispose();

        // The claims add up to 4 × 200 = 800 MiB; even one buffer sized from a single claim would
        // break the 64 MiB limit.
        Assert.InRange(allocated, 0, 64L * 1024 * 1024);
    }
}
