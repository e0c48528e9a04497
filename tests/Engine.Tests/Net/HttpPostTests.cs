/*
 * Checks HttpRequest.Post against a Kestrel server that records the headers and body it gets and
 * then answers by path. "/stall" holds its answer back until the test ends or the client leaves,
 * "/missing" gives a 404 with a body, and other paths give 200 with that same body. The tests poll
 * IsDone, then compare the request's final state with the server's record. The time-out test swaps
 * the shared Clock.Provider, which DisposeAsync clears again.
 */
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;

namespace Moxaro.Engine.Tests.Net;

/// <summary>POST with raw headers and bodies, every response header value, and the final states.</summary>
public sealed class HttpPostTests : IAsyncLifetime
{
    /// <summary>
    /// Locked on itself, because a handler adds to it while the time-out test is already polling it
    /// through Seen.
    /// </summary>
    private readonly List<(string Name, string Value)> _seen = [];
    /// <summary>
    /// Has no lock: the handler stores it before answering, and it is read only after the request
    /// is done.
    /// </summary>
    private byte[] _seenBody = [];
    /// <summary>
    /// Asynchronous continuations keep a stalled handler from resuming inside the TrySetResult call
    /// in DisposeAsync.
    /// </summary>
    private TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Microsoft.AspNetCore.Builder.WebApplication _app = null!;
    private string _url = "";

    public async Task InitializeAsync()
    {
        (_app, _url) = await LoopbackServer.StartKestrelAsync(async ctx =>
        {
            lock (_seen)
                foreach (var (name, values) in ctx.Request.Headers)
                    foreach (var value in values) _seen.Add((name, value ?? ""));
            using var buffer = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(buffer);
            _seenBody = buffer.ToArray();
            switch (ctx.Request.Path.Value)
            {
                case "/stall":
                    // Ends on release or when the client disconnects. The empty continuation
                    // swallows the cancellation, so the handler returns normally either way.
                    await _release.Task.WaitAsync(ctx.RequestAborted).ContinueWith(_ => { });
                    return;
                case "/missing":
                    ctx.Response.StatusCode = 404;
                    break;
            }
            ctx.Response.Headers["x-multi"] = new Microsoft.Extensions.Primitives.StringValues(["one", "two"]);
            await ctx.Response.Body.WriteAsync("answer"u8.ToArray());
        });
    }

    public async Task DisposeAsync()
    {
        // Released before the server is stopped, so that a handler still stalled doesn't hold up
        // the shutdown.
        _release.TrySetResult();
        Clock.Provider = null!;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static void WaitDone(HttpRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "timed out waiting");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Gives the first value recorded, or null while none has arrived; the time-out test uses that
    /// null as "not there yet".
    /// </summary>
    private string? Seen(string name)
    {
        lock (_seen) return _seen.Where(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[0])]
    public void HeadersGoAsGivenAndEveryReplyValueComesBack(byte[] body)
    {
        using var request = HttpRequest.Post(_url + "/ok", [new("x-a", "1"), new("content-type", "application/octet-stream"), new("User-Agent", "Moxaro/Google/1.0.0")], body);
        WaitDone(request);

        Assert.Equal(HttpRequestState.Finished, request.State);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("answer"u8.ToArray(), request.ResponseBody);
        // The server writes "x-multi" and the lookup uses "X-Multi", so the reply headers must
        // ignore case as well as keep both values.
        Assert.Equal(["one", "two"], request.ResponseHeaders!["X-Multi"]);
        Assert.Equal(("1", "Moxaro/Google/1.0.0", "application/octet-stream"), (Seen("x-a"), Seen("User-Agent"), Seen("content-type")));
        // An empty body must still be announced: the expected header is "0", not a missing one.
        Assert.Equal(body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), Seen("content-length"));
        Assert.Equal(body, _seenBody);
    }

    [Fact]
    public void FailedStatusStillFinishesWithItsBody()
    {
        using var request = HttpRequest.Post(_url + "/missing", [], [9]);
        WaitDone(request);

        // A 404 counts as Finished with IsHttpError set; the Error state is for requests that got
        // no usable answer.
        Assert.Equal((HttpRequestState.Finished, 404L, true), (request.State, request.ResponseCode, request.IsHttpError));
        Assert.Equal("answer"u8.ToArray(), request.ResponseBody);
    }

    [Fact]
    public void TimeOutRunsOnTheEngineClock()
    {
        var fake = new FakeTimeProvider();
        Clock.Provider = fake;
        using var request = HttpRequest.Post(_url + "/stall", [], [1], TimeSpan.FromSeconds(15));
        // Real time bounds the wait until the server has the request. Only then does the fake
        // clock move, so the request is known to be under way.
        var clock = Stopwatch.StartNew();
        while (Seen("content-length") == null && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(5);
        // 14 of the 15 seconds have passed, so the request must still run. The short real sleep
        // gives a time-out that fires too early the chance to show.
        fake.Advance(TimeSpan.FromSeconds(14));
        Thread.Sleep(100);
        Assert.False(request.IsDone);

        // 14 + 1 reaches the limit exactly.
        fake.Advance(TimeSpan.FromSeconds(1));
        WaitDone(request);

        Assert.Equal(HttpRequestState.TimedOut, request.State);
        Assert.Null(request.ResponseBody);
    }

    [Fact]
    public void AbortEndsAsAborted()
    {
        using var request = HttpRequest.Post(_url + "/stall", [], [1]);
        // The abort may come before or after the request reaches the server; the result must be
        // the same.
        request.Abort();
        WaitDone(request);

        Assert.Equal(HttpRequestState.Aborted, request.State);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", HttpRequestState.Error, false)]
    [InlineData("http://127.0.0.1:1/x", HttpRequestState.Error, true)]
    public void UnreachableOrMalformedAddressIsAnError(string url, HttpRequestState state, bool withException)
    {
        using var request = HttpRequest.Post(url, [], [1]);
        WaitDone(request);

        Assert.Equal(state, request.State);
        // The ftp address is turned down without an exception, while the refused connection on
        // port 1 leaves one behind.
        Assert.Equal(withException, request.Exception is not null);
    }
}
