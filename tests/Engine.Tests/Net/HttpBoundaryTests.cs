/*
 * Runs both HTTP clients against two local Kestrel servers and checks what reaches the wire. The
 * first server records the path and headers of each request in _seen, then answers by path with a
 * redirect, a gzipped body or plain text. Its redirects point at the second server, which records
 * arrivals in _elsewhere, so an empty queue there shows that no redirect was followed. Run takes
 * one request of a given kind to its end while stepping the engine loop, which lets a theory cover
 * both clients with one body.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using Microsoft.AspNetCore.Builder;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Moxaro.Engine.IO;

namespace Moxaro.Engine.Tests.Net;

/// <summary>What both HTTP clients send and where they go: the default user agent, no redirect followed, no Accept-Encoding.</summary>
public sealed class HttpBoundaryTests : IAsyncLifetime
{
    private const string Agent = "Moxaro/Google/9.8.7";
    /// <summary>
    /// 50,000 bytes that repeat 0 to 6, so they compress to far less than their own size. The limit
    /// test depends on that gap.
    /// </summary>
    private static readonly byte[] s_inflated = Enumerable.Range(0, 50_000).Select(i => (byte)(i % 7)).ToArray();

    /// <summary>
    /// Kestrel handlers fill both queues on their own threads while the test thread reads them,
    /// hence the concurrent type.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, Dictionary<string, string[]> Headers)> _seen = new();
    private readonly ConcurrentQueue<string> _elsewhere = new();
    private WebApplication _app = null!;
    private WebApplication _other = null!;
    private string _url = "";
    private string _otherUrl = "";

    public async Task InitializeAsync()
    {
        Application.StartHeadless();
        (_other, _otherUrl) = await LoopbackServer.StartKestrelAsync(async ctx =>
        {
            _elsewhere.Enqueue(ctx.Request.Path.Value ?? "/");
            await ctx.Response.Body.WriteAsync("elsewhere"u8.ToArray());
        });
        (_app, _url) = await LoopbackServer.StartKestrelAsync(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "/";
            // Recorded before any answer is written, so the entry is there once a client has its
            // response. The case-insensitive keys let SeenValues find a header however it was
            // cased on the wire.
            _seen.Enqueue((path, ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.Select(v => v ?? "").ToArray(), StringComparer.OrdinalIgnoreCase)));
            if (path.StartsWith("/redirect/", StringComparison.Ordinal))
            {
                // The path carries the status to send: "/redirect/307" answers 307.
                ctx.Response.StatusCode = int.Parse(path["/redirect/".Length..], System.Globalization.CultureInfo.InvariantCulture);
                ctx.Response.Headers.Location = _otherUrl + "/taken";
                return;
            }
            if (path == "/gzip")
            {
                using var zipped = new MemoryStream();
                // The GZipStream must be disposed before ToArray below, because the end of the
                // compressed data is written only then.
                using (var zip = new GZipStream(zipped, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(s_inflated);
                ctx.Response.Headers.ContentEncoding = "gzip";
                await ctx.Response.Body.WriteAsync(zipped.ToArray());
                return;
            }
            await ctx.Response.Body.WriteAsync("answer"u8.ToArray());
        });
    }

    public async Task DisposeAsync()
    {
        // The default user agent is static, so a value left here would carry over into tests that
        // run later.
        HttpDefaults.UserAgent = null;
        Application.Reset();
        foreach (var app in new[] { _app, _other })
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Get and Post go through HttpRequest, StreamGet and StreamHead through HttpStreamRequest.
    /// </summary>
    public enum Kind { Get, Post, StreamGet, StreamHead }

    /// <summary>Runs one request of the kind to the end; returns its status code.</summary>
    private static long Run(Kind kind, string url, params KeyValuePair<string, string>[] headers)
    {
        var watch = Stopwatch.StartNew();
        // Steps the loop until the condition holds. A failed assertion throws out through the
        // caller's using, so the request is disposed on a time-out too.
        void Until(Func<bool> done)
        {
            while (!done())
            {
                Assert.True(watch.Elapsed.TotalSeconds < 10, "timed out waiting");
                Application.Step();
                Thread.Sleep(2);
            }
        }
        switch (kind)
        {
            case Kind.Get:
            case Kind.Post:
                // Headers are passed on for Post only; a Get goes out without them, so a theory
                // about a caller's own headers has to use the other kinds.
                using (var request = kind == Kind.Get ? HttpRequest.Get(url) : HttpRequest.Post(url, headers, [1, 2, 3]))
                {
                    Until(() => request.IsDone);
                    return request.ResponseCode;
                }
            default:
                // The first status seen is kept, so a later report without a response can't erase
                // it, and done stays true once a report was final. No response at all gives 0.
                int? status = null;
                var done = false;
                using (var request = kind == Kind.StreamGet
                    ? HttpStreamRequest.Get(url, (r, response) => { status ??= response?.StatusCode; done |= r.IsFinal; })
                    : HttpStreamRequest.Head(url, (r, response) => { status ??= response?.StatusCode; done |= r.IsFinal; }))
                {
                    foreach (var (name, value) in headers) request.SetHeader(name, value);
                    request.Send();
                    Until(() => done);
                    return status ?? 0;
                }
        }
    }

    /// <summary>
    /// Flattens the values over all recorded requests, so comparing with a one-element array also
    /// shows that the header was sent only once.
    /// </summary>
    private string[] SeenValues(string name) =>
        _seen.SelectMany(s => s.Headers.TryGetValue(name, out var values) ? values : []).ToArray();

    [Theory]
    [InlineData(Kind.Get, 302)]
    [InlineData(Kind.Get, 307)]
    [InlineData(Kind.Post, 302)]
    [InlineData(Kind.Post, 307)]
    [InlineData(Kind.StreamGet, 302)]
    [InlineData(Kind.StreamGet, 307)]
    [InlineData(Kind.StreamHead, 301)]
    [InlineData(Kind.StreamHead, 308)]
    public void A_redirect_is_the_answer_and_the_other_host_sees_nothing(Kind kind, int status)
    {
        var code = Run(kind, _url + "/redirect/" + status, new KeyValuePair<string, string>("x-token", "secret-token"));

        Assert.Equal(status, code);
        // A single entry also rules out a second try at the same server.
        Assert.Single(_seen);
        Assert.Empty(_elsewhere);
    }

    [Theory]
    [InlineData(Kind.Get)]
    [InlineData(Kind.Post)]
    [InlineData(Kind.StreamGet)]
    [InlineData(Kind.StreamHead)]
    public void Every_request_carries_the_default_user_agent(Kind kind)
    {
        HttpDefaults.UserAgent = Agent;

        Assert.Equal(200, Run(kind, _url + "/ok"));

        Assert.Equal([Agent], SeenValues("User-Agent"));
    }

    [Theory]
    [InlineData(Kind.Post)]
    [InlineData(Kind.StreamGet)]
    public void A_user_agent_of_the_callers_own_goes_out_alone(Kind kind)
    {
        HttpDefaults.UserAgent = Agent;

        Run(kind, _url + "/ok", new KeyValuePair<string, string>("User-Agent", "Other/Google/1"));

        // Had the default been added beside the caller's value, it would show up here as a second
        // element.
        Assert.Equal(["Other/Google/1"], SeenValues("User-Agent"));
    }

    [Theory]
    [InlineData(Kind.Get)]
    [InlineData(Kind.Post)]
    public void No_encoding_is_asked_for_yet_a_gzipped_body_reads_back_inflated(Kind kind)
    {
        using var request = kind == Kind.Get ? HttpRequest.Get(_url + "/gzip") : HttpRequest.Post(_url + "/gzip", [], [1]);
        var watch = Stopwatch.StartNew();
        // Waits without Application.Step: an HttpRequest has to finish without the loop's help.
        while (!request.IsDone) { Assert.True(watch.Elapsed.TotalSeconds < 10); Thread.Sleep(2); }

        Assert.Empty(SeenValues("Accept-Encoding"));
        // A Get hands its body out in Data, a Post in ResponseBody.
        Assert.Equal(s_inflated, kind == Kind.Get ? request.Data : request.ResponseBody);
    }

    [Theory]
    [InlineData(Kind.Get)]
    [InlineData(Kind.Post)]
    public void A_gzipped_body_that_inflates_past_the_limit_is_refused(Kind kind)
    {
        // The limit is 49,999, one byte below the inflated size but well above the gzipped one, so
        // the refusal shows that inflated bytes are counted.
        using var request = kind == Kind.Get
            ? HttpRequest.Get(_url + "/gzip", maxBytes: s_inflated.Length - 1)
            : HttpRequest.Post(_url + "/gzip", [], [1], maxBytes: s_inflated.Length - 1);
        var watch = Stopwatch.StartNew();
        while (!request.IsDone) { Assert.True(watch.Elapsed.TotalSeconds < 10); Thread.Sleep(2); }

        Assert.True(request.IsNetworkError);
        Assert.Null(request.Data);
        Assert.Null(request.ResponseBody);
        if (kind == Kind.Post) Assert.IsType<ReadLimitExceededException>(request.Exception);
    }
}
