/*
 * Checks HttpRequest.GetStreamed, which hands the body out in fragments while it arrives instead
 * of as a whole at the end. Drain polls a request to its end and collects the fragments, which the
 * tests join and compare with what was sent. A slow route and a cut one come from LoopbackServer,
 * and the failed response from a raw socket. The engine loop isn't started, so the requests have
 * to progress without it.
 */
using Moxaro.Engine.Net;

namespace Moxaro.Engine.Tests.Net;

public sealed class StreamedGetTests : IAsyncLifetime
{
    /// <summary>
    /// The cast wraps at 256: i = 37 gives 259, stored as 3.
    /// </summary>
    private static readonly byte[] s_body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync();
        // 300 ms is many times Drain's 5 ms poll, which gives the trickle test room to see more
        // than one batch.
        _server.TrickleTime = TimeSpan.FromMilliseconds(300);
        _server.Set("/trickle", s_body, Reply.Trickle);
        _server.Set("/cut", s_body, Reply.Cut);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // Polls like a routine would: fragments taken as they come, then once more after the request is seen done.
    private static List<byte[]> Drain(HttpRequest request, List<int>? batches = null)
    {
        var all = new List<byte[]>();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // Read before the fragments are taken. The other way round, fragments arriving between
            // the take and the check would be lost when the loop returns.
            var done = request.IsDone;
            var n = request.TakeFragments(all);
            // Polls that bring nothing aren't counted, so the size of batches is the number of
            // polls that found new data.
            if (n > 0) batches?.Add(n);
            if (done) return all;
            Assert.True(DateTime.UtcNow < until, "the streamed request did not end");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Fragments_arrive_while_the_body_streams_and_none_is_larger_than_asked()
    {
        using var request = HttpRequest.GetStreamed(_server.Url("/trickle"), 16_384);
        var batches = new List<int>();
        var fragments = Drain(request, batches);
        Assert.True(batches.Count > 1, "everything arrived in one batch");
        Assert.All(fragments, f => Assert.InRange(f.Length, 1, 16_384));
        Assert.Equal(s_body, fragments.SelectMany(f => f).ToArray());
        Assert.False(request.IsNetworkError || request.IsHttpError);
        Assert.Equal(200, request.ResponseCode);
        Assert.True(request.IsStreamed);
        // A streamed request leaves Data null even after success; the fragments are the only copy
        // handed out.
        Assert.Null(request.Data);
    }

    [Fact]
    public async Task A_failed_response_streams_its_body_and_keeps_its_status()
    {
        // A bare socket answer: the shared server's 404 carries no body.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Runs beside the test, because Drain blocks the test's thread until the request ends.
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer);
            // The text is 13 bytes, matching the Content-Length; a different length would turn
            // this into a broken transfer or cut the text short.
            await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 13\r\nConnection: close\r\n\r\ngone for good"u8.ToArray());
            await stream.FlushAsync();
        });
        using var request = HttpRequest.GetStreamed($"http://127.0.0.1:{port}/gone", 1024);
        var fragments = Drain(request);
        // Awaited so that an exception on the server side fails the test instead of going
        // unnoticed.
        await serve;
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("gone for good", System.Text.Encoding.ASCII.GetString(fragments.SelectMany(f => f).ToArray()));
    }

    [Fact]
    public void A_cut_keeps_the_bytes_received_before_it()
    {
        using var request = HttpRequest.GetStreamed(_server.Url("/cut"), 65_536);
        var got = Drain(request).SelectMany(f => f).ToArray();
        Assert.True(request.IsNetworkError);
        // The server flushes 150,000 bytes before the cut, but how many of them the client reads
        // first isn't fixed, so only a range is checked.
        Assert.InRange(got.Length, 1, s_body.Length - 1);
        // Whatever arrived must be an exact prefix of the body, with no gap or change in order.
        Assert.Equal(s_body.AsSpan(0, got.Length).ToArray(), got);
    }
}
