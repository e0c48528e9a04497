/*
 * Checks HttpRequest.Get against a LoopbackServer whose routes serve, refuse, cut or stall one
 * 300,000-byte body. The tests sort the outcomes into network errors, which include a bad address,
 * a broken connection, a passed size limit, a time-out and an abort, and HTTP errors, where a
 * status came back. Requests are polled in real time; only the routine test steps the engine loop,
 * since a routine advances with it.
 */
using System.Collections;
using System.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Net;

public sealed class HttpRequestTests : IAsyncLifetime
{
    /// <summary>
    /// The cast keeps the low eight bits, so i = 9 gives 279, stored as 23. The varying pattern
    /// makes lost or shifted bytes visible in a comparison.
    /// </summary>
    private static readonly byte[] s_body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31)).ToArray();
    private LoopbackServer _server = null!;

    /// <summary>
    /// Empty on purpose: a routine needs a component on a node to run on.
    /// </summary>
    private sealed class Host : Component
    {
    }

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync();
        _server.Set("/file", s_body);
        _server.Set("/missing", s_body, Reply.NotFound);
        _server.Set("/cut", s_body, Reply.Cut);
        _server.Set("/stall", s_body, Reply.Stall);
    }

    public async Task DisposeAsync()
    {
        Application.Reset();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Sleeps without stepping the loop, so it fits only conditions that come true without it.
    /// </summary>
    private static void WaitFor(Func<bool> condition, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void RoutinePollsAGetToItsEnd_AndTakesTheWholeBody()
    {
        Application.StartHeadless();
        var host = new Node("host").AddComponent<Host>();
        HttpRequest? seen = null;
        IEnumerator Fetch()
        {
            using var request = HttpRequest.Get(_server.Url("/file"));
            yield return Wait.Until(() => request.IsDone);
            Assert.False(request.IsNetworkError);
            Assert.False(request.IsHttpError);
            Assert.Equal(200, request.ResponseCode);
            Assert.Equal((ulong)s_body.Length, request.DownloadedBytes);
            Assert.Equal(1f, request.DownloadProgress);
            Assert.Equal(s_body, request.Data);
            Assert.Null(request.Error);
            // Set last, so a non-null value after the loop shows that the routine got past its
            // assertions.
            seen = request;
        }
        var routine = host.StartRoutine(Fetch());
        var clock = Stopwatch.StartNew();
        // Running out of time just ends this loop; the assertion after it reports the failure.
        while (!routine.IsDone && clock.Elapsed.TotalSeconds < 5)
        {
            Application.Step();
            Thread.Sleep(2);
        }
        Assert.True(routine.IsDone);
        // Leaving the routine disposed the request, which drops its body.
        Assert.NotNull(seen);
        Assert.Null(seen!.Data);
    }

    [Theory]
    [InlineData("/missing", false, true, 404)]
    // A cut may reach the client before or after the headers, so its code is 200 or 0.
    [InlineData("/cut", true, false, null)]
    [InlineData("/file-too-large", true, false, 200)]
    public void FailedGet_ReportsItsKind_AndHasNoBody(string path, bool network, bool http, int? code)
    {
        // The limit of 299,999 is one byte below the body, so this row fails on size alone even
        // though the status was 200.
        var limit = path == "/file-too-large" ? s_body.Length - 1 : HttpRequest.DefaultMaxBytes;
        _server.Set("/file-too-large", s_body);
        using var request = HttpRequest.Get(_server.Url(path), maxBytes: limit);
        WaitFor(() => request.IsDone);
        Assert.Equal(network, request.IsNetworkError);
        Assert.Equal(http, request.IsHttpError);
        if (code != null) Assert.Equal(code.Value, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Data);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not a url")]
    [InlineData("")]
    public void AddressThatIsNotHttp_FailsAtOnceAsANetworkError(string url)
    {
        using var request = HttpRequest.Get(url);
        // Checked with no wait: the failure must already be set when Get returns.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void ClosedPort_IsANetworkErrorWithoutACode()
    {
        // Port 0 makes the system choose a free port. Stopping the listener frees it again, which
        // gives an address where nothing is expected to listen.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var request = HttpRequest.Get($"http://127.0.0.1:{port}/file");
        WaitFor(() => request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void StalledGet_ShowsPartialProgress_AndRunsOnUntilTheCallerStopsIt()
    {
        using var request = HttpRequest.Get(_server.Url("/stall"));
        // The stalled route sends 150,000 of 300,000 bytes. The server announces the full length
        // first, which is what makes a progress of 0.5 possible.
        WaitFor(() => request.DownloadedBytes == (ulong)(s_body.Length / 2));
        Assert.Equal(0.5f, request.DownloadProgress, 3);
        Assert.Equal(200, request.ResponseCode);
        // No time-out of its own: only the caller decides that a stall has lasted too long.
        Thread.Sleep(300);
        Assert.False(request.IsDone);
        // Disposing a running request aborts it. State and error must stay readable afterwards,
        // and the using disposes it a second time.
        request.Dispose();
        WaitFor(() => request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public void StalledGet_WithATimeOut_EndsAsATimeOut()
    {
        var clock = Stopwatch.StartNew();
        using var request = HttpRequest.Get(_server.Url("/stall"), TimeSpan.FromMilliseconds(200));
        WaitFor(() => request.IsDone);
        // The lower bound leaves some slack under the 200 ms. The upper one stays below the
        // server's default stall limit of 5 seconds, so a connection dropped by the server can't
        // pass for a time-out.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.15, 3);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout", request.Error);
    }
}
