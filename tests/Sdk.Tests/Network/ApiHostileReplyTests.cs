/*
 * Runs the API client against a loopback server whose answer each test scripts, and checks that
 * oversized, endless or redirected answers end as errors while a reply within the bound decodes
 * under each framing. InitializeAsync starts two servers: the hostile one drains the request and
 * runs the delegate in _answer, the other only logs what reaches it in _elsewhere. A test sets
 * _answer before CallAsync, which points a harness at the hostile server, sends one CGetConfig and
 * returns its single outcome. The harness comes back with the outcome, and the test has to dispose
 * it.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Network;

/// <summary>A game server that answers out of bounds: oversized or endless bodies, zip bombs, redirects to another host.</summary>
public sealed class ApiHostileReplyTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by the second server's request handler on a server thread and read by the test, hence
    /// a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _elsewhere = new();
    private WebApplication _hostile = null!;
    private WebApplication _other = null!;
    private string _hostileUrl = "";
    private string _otherUrl = "";
    /// <summary>
    /// Looked up on each request rather than captured at startup, so a test can replace it although
    /// the server is already running.
    /// </summary>
    private Func<HttpContext, Task> _answer = _ => Task.CompletedTask;

    public async Task InitializeAsync()
    {
        (_other, _otherUrl) = await LoopbackServer.StartKestrelAsync(async ctx =>
        {
            // Path and token are kept together, so a failing Assert.Empty shows what was carried
            // to the wrong host.
            _elsewhere.Enqueue(ctx.Request.Path.Value + " " + ctx.Request.Headers["x-token"]);
            using var sink = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(sink);
            ctx.Response.Headers["x-errno"] = "0";
        });
        (_hostile, _hostileUrl) = await LoopbackServer.StartKestrelAsync(async ctx =>
        {
            using var sink = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(sink);
            await _answer(ctx);
        });
    }

    public async Task DisposeAsync()
    {
        foreach (var app in new[] { _hostile, _other })
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// The two gzip layers sit on different sides of the cipher: x-gzip marks data zipped before
    /// enciphering, Content-Encoding marks data zipped after it.
    /// </summary>
    public enum Framing { Plain, XGzip, ContentEncoding, XGzipInsideContentEncoding }

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The zip stream must be disposed before ToArray, because it writes its last block and
        // trailer only then.
        using (var zip = new GZipStream(output, CompressionLevel.Fastest)) zip.Write(data);
        return output.ToArray();
    }

    /// <summary>A configuration reply whose encoding is about <paramref name="bytes"/> long, framed as asked; plain bodies go chunked.</summary>
    private static Func<HttpContext, Task> Reply(Func<byte[], byte[]> cipher, int bytes, Framing framing) => async ctx =>
    {
        // One ASCII letter takes one byte in UTF-8, so the encoding is the requested length plus a
        // few bytes of field headers. The repeated letter also zips to almost nothing.
        var plain = new SGetConfig { Config = new ClientConfig { Json = new string('a', bytes) } }.ToByteArray();
        ctx.Response.Headers["x-errno"] = "0";
        // Zipping before the cipher makes a tiny body that only grows past the bound when
        // unzipped. Zipping only after it barely shrinks anything, since RC4 output looks random.
        byte[] wire = framing switch
        {
            Framing.Plain => cipher(plain),
            Framing.XGzip => cipher(Gzip(plain)),
            Framing.ContentEncoding => Gzip(cipher(plain)),
            _ => Gzip(cipher(Gzip(plain))),
        };
        if (framing is Framing.XGzip or Framing.XGzipInsideContentEncoding) ctx.Response.Headers["x-gzip"] = "1";
        if (framing is Framing.ContentEncoding or Framing.XGzipInsideContentEncoding) ctx.Response.Headers.ContentEncoding = "gzip";
        // Written in pieces without a length, so the client cannot refuse it from a header.
        for (var at = 0; at < wire.Length; at += 1 << 20)
            await ctx.Response.Body.WriteAsync(wire.AsMemory(at, Math.Min(1 << 20, wire.Length - at)));
    };

    private async Task<(ApiHarness H, Outcome Outcome)> CallAsync()
    {
        var h = await ApiHarness.StartAsync(c => c.API_Server_URL_Beta = _hostileUrl);
        // Gives the client a recognisable token, which the other server would log if a redirected
        // request carried it.
        h.Account.token = "tok-secret";
        var outcomes = new List<Outcome>();
        h.Send<CGetConfig, SGetConfig>(new CGetConfig { Route = "r" }, outcomes);
        h.PumpUntil(() => outcomes.Count > 0, maxFrames: 20_000);
        return (h, Assert.Single(outcomes));
    }

    [Theory]
    [InlineData(Framing.Plain)]
    [InlineData(Framing.XGzip)]
    [InlineData(Framing.ContentEncoding)]
    [InlineData(Framing.XGzipInsideContentEncoding)]
    public async Task A_reply_within_the_bound_reads_back_however_it_is_zipped(Framing framing)
    {
        _answer = Reply(new GameServerCipher().Cipher, 100_000, framing);
        var (h, outcome) = await CallAsync();
        await using var _ = h;

        Assert.True(outcome.Success, outcome.Text);
        Assert.Equal(100_000, Assert.IsType<SGetConfig>(outcome.Reply).Config.Json.Length);
    }

    [Theory]
    [InlineData(Framing.Plain)]
    [InlineData(Framing.XGzip)]
    [InlineData(Framing.ContentEncoding)]
    [InlineData(Framing.XGzipInsideContentEncoding)]
    public async Task A_reply_past_the_bound_is_an_error_not_a_reply(Framing framing)
    {
        // One character more than the bound, and the field headers add a little more, so the
        // decoded message is over the limit in each framing.
        _answer = Reply(new GameServerCipher().Cipher, (int)APIManager.MaxReplyBytes + 1, framing);
        var (h, outcome) = await CallAsync();
        await using var _ = h;

        Assert.Equal(ErrorCode.UnknownError, outcome.Code);
        Assert.Null(outcome.Reply);
        Assert.Contains(APIManager.MaxReplyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), outcome.Text);
    }

    [Fact]
    public async Task An_endless_body_is_cut_at_the_bound()
    {
        var chunk = new byte[1 << 20];
        // Writes 1 MiB pieces until the client drops the connection, which surfaces either as
        // cancellation or as an IOException; both simply end the handler.
        _answer = async ctx =>
        {
            ctx.Response.Headers["x-errno"] = "0";
            try
            {
                while (!ctx.RequestAborted.IsCancellationRequested) await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client hung up, as it should.
            }
            catch (IOException)
            {
            }
        };
        var (h, outcome) = await CallAsync();
        await using var _ = h;

        Assert.Equal(ErrorCode.UnknownError, outcome.Code);
    }

    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_redirect_to_another_host_is_an_http_error_and_nothing_reaches_that_host(int status)
    {
        _answer = ctx =>
        {
            ctx.Response.StatusCode = status;
            // Points to the same path on the other server, so a client that followed it would land
            // in _elsewhere.
            ctx.Response.Headers.Location = _otherUrl + ctx.Request.Path;
            return Task.CompletedTask;
        };
        var (h, outcome) = await CallAsync();
        await using var _ = h;

        // The redirect status itself becomes the error text, for example "302".
        Assert.Equal((ErrorCode.HttpError, status.ToString(System.Globalization.CultureInfo.InvariantCulture)), (outcome.Code, outcome.Text));
        Assert.Empty(_elsewhere);
    }

    /// <summary>The game server's RC4 under the harness's secret, without starting a server.</summary>
    private sealed class GameServerCipher
    {
        private readonly byte[] _key = System.Text.Encoding.UTF8.GetBytes(ApiHarness.Secret);

        /// <summary>
        /// RC4 is symmetric, so the client recovers the data by applying the same key again.
        /// </summary>
        public byte[] Cipher(byte[] data) => ZorvikU3DSDK.RC4.Encrypt(_key, data);
    }
}
