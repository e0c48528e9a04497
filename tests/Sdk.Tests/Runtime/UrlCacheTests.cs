/*
 * Tests downloads by URL through NetworkFileIOManager and the memory cache behind it, using a
 * local server that can answer slowly, cut a body short or count requests. A request for a kept
 * body is answered before the call returns; any other returns null and calls back later, while
 * Application.Step runs. Both managers are singletons that live across tests, so tests that
 * measure the cache clear it first, and changed limits are restored.
 */
using Moxaro.Engine.Loop;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class UrlCacheTests
{
    private const int MiB = 1024 * 1024;

    public UrlCacheTests() => Application.StartHeadless();

    /// <summary>
    /// Callbacks arrive during Application.Step, so just sleeping would wait in vain. The short
    /// sleep gives the transfer time between frames, and the deadline turns a lost callback into a
    /// failure instead of a hang.
    /// </summary>
    private static void StepUntil(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for the download");
            Application.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The same length and seed give the same bytes, so a failing comparison can be repeated.
    /// </summary>
    private static byte[] Body(int length, int seed = 1)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// A null or empty URL has the empty key, not the hash of an empty text.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a.png", "8c11d92f07c76baf29e49afd2301deb2")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Url2Key_is_the_lower_case_md5_of_the_utf8_url(string? url, string key) =>
        Assert.Equal(key, NetworkFileIOManager.Url2Key(url));

    [Fact]
    public void Url2Key_tells_letter_case_apart() =>
        Assert.NotEqual(NetworkFileIOManager.Url2Key("https://example.com/A.png"), NetworkFileIOManager.Url2Key("https://example.com/a.png"));

    [Fact]
    public async Task Two_requests_while_downloading_make_one_download_and_both_callbacks_in_order()
    {
        await using var server = await LoopbackServer.StartAsync();
        // The body is large, yet under the 5 MiB at which the cache refuses a body, so the later
        // request can be served from memory.
        var body = Body(3 * MiB + 17);
        server.Set("/two", body, Reply.Trickle);
        // Spreading the reply over 300 milliseconds keeps the first download open while the second
        // request is made.
        server.TrickleTime = TimeSpan.FromMilliseconds(300);
        var io = NetworkFileIOManager.Instance;
        FileMemoryCacheManager.Instance.ClearMemoryCache();
        var answers = new List<(string Who, bool Ok, byte[]? Data, int Code)>();

        // Null means that the body isn't in memory yet; the result then comes through the
        // callback.
        Assert.Null(io.GetFileBytesWithUrl(server.Url("/two"), (ok, data, code) => answers.Add(("first", ok, data, code))));
        Assert.Null(io.GetFileBytesWithUrl(server.Url("/two"), (ok, data, code) => answers.Add(("second", ok, data, code))));
        StepUntil(() => answers.Count == 2);

        // One hit for two requests shows that the second joined the running download.
        Assert.Equal(1, server.Hits("/two"));
        Assert.Equal(["first", "second"], answers.Select(a => a.Who));
        Assert.All(answers, a =>
        {
            Assert.True(a.Ok);
            Assert.Equal(200, a.Code);
            Assert.Equal(body, a.Data);
        });

        // Now kept in memory: answered at once with status 0, before the call returns, with no request.
        var seen = new List<int>();
        var again = io.GetFileBytesWithUrl(server.Url("/two"), (ok, data, code) => seen.Add(code));
        Assert.Equal(body, again);
        Assert.Equal([0], seen);
        Assert.Equal(1, server.Hits("/two"));
    }

    [Fact]
    public async Task A_not_found_answer_gives_its_status_and_is_not_kept()
    {
        await using var server = await LoopbackServer.StartAsync();
        var io = NetworkFileIOManager.Instance;
        (bool Ok, byte[]? Data, int Code)? answer = null;
        io.GetFileBytesWithUrl(server.Url("/missing"), (ok, data, code) => answer = (ok, data, code));
        StepUntil(() => answer != null);
        Assert.False(answer!.Value.Ok);
        Assert.Equal(404, answer.Value.Code);
        // A 404 still hands over the response data, so a caller has to test the success flag and
        // not whether the data is null.
        Assert.NotNull(answer.Value.Data);
        Assert.Null(FileMemoryCacheManager.Instance.GetDataFromMemoryCache(NetworkFileIOManager.Url2Key(server.Url("/missing"))));

        answer = null;
        io.GetFileBytesWithUrl(server.Url("/missing"), (ok, data, code) => answer = (ok, data, code));
        StepUntil(() => answer != null);
        // The second hit proves that the failed answer wasn't served from memory.
        Assert.Equal(2, server.Hits("/missing"));
    }

    [Fact]
    public async Task A_cut_body_gives_failure_the_bytes_so_far_and_status_0()
    {
        await using var server = await LoopbackServer.StartAsync();
        var body = Body(200_000, seed: 7);
        server.Set("/cut", body, Reply.Cut);
        (bool Ok, byte[]? Data, int Code)? answer = null;
        NetworkFileIOManager.Instance.GetFileBytesWithUrl(server.Url("/cut"), (ok, data, code) => answer = (ok, data, code));
        StepUntil(() => answer != null);
        Assert.False(answer!.Value.Ok);
        // Status 0 here marks a transfer that didn't finish. An answer from memory also carries 0,
        // so the success flag is what tells the two apart.
        Assert.Equal(0, answer.Value.Code);
        var got = answer.Value.Data!;
        Assert.True(got.Length > 0 && got.Length < body.Length, $"{got.Length} bytes received");
        // The partial data must be an exact prefix of the body, with no padding or gap.
        Assert.Equal(body.AsSpan(0, got.Length).ToArray(), got);
        Assert.Null(FileMemoryCacheManager.Instance.GetDataFromMemoryCache(NetworkFileIOManager.Url2Key(server.Url("/cut"))));
    }

    [Fact]
    public async Task A_body_over_the_limit_ends_as_unfinished_and_is_not_kept()
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Set("/big", Body(300_000, seed: 9));
        var manager = NetworkFileIOManager.Instance;
        // The limit belongs to the singleton, so without the finally block below later downloads
        // would be held to 100,000 bytes.
        var limit = manager.maxBodyBytes;
        manager.maxBodyBytes = 100_000;
        try
        {
            (bool Ok, byte[]? Data, int Code)? answer = null;
            manager.GetFileBytesWithUrl(server.Url("/big"), (ok, data, code) => answer = (ok, data, code));
            StepUntil(() => answer != null);
            // Going over the limit ends like a broken transfer: failure with status 0, not the
            // status the server sent.
            Assert.Equal((false, 0), (answer!.Value.Ok, answer.Value.Code));
            Assert.Null(FileMemoryCacheManager.Instance.GetDataFromMemoryCache(NetworkFileIOManager.Url2Key(server.Url("/big"))));
        }
        finally
        {
            manager.maxBodyBytes = limit;
        }
    }

    [Fact]
    public async Task The_log_says_there_is_no_disk_cache_and_reports_each_ending()
    {
        // The sink and the log switch are static; both are saved here and put back in the finally
        // block.
        var sink = new Moxaro.Engine.Diagnostics.RecordingLogSink();
        var before = Moxaro.Engine.Diagnostics.EngineLog.Sink;
        var enabled = DebugUtil.LogEnable;
        Moxaro.Engine.Diagnostics.EngineLog.Sink = sink;
        DebugUtil.LogEnable = true;
        try
        {
            await using var server = await LoopbackServer.StartAsync();
            server.Set("/cut", Body(100_000), Reply.Cut);
            var io = NetworkFileIOManager.Instance;
            var ended = 0;
            io.GetFileBytesWithUrl(server.Url("/missing"), (_, _, _) => ended++);
            io.GetFileBytesWithUrl(server.Url("/cut"), (_, _, _) => ended++);
            // Both endings must have happened before the lines are read, since each is logged only
            // when its download ends.
            StepUntil(() => ended == 2);
            io.GetFileBytesWithUrl("", null);

            var lines = sink.Lines.Select(l => l.Text).ToList();
            Assert.Contains("http cache is support : False", lines);
            Assert.Contains("download finished : " + server.Url("/missing") + " , isSuccess : False , StatusCode : 404", lines);
            // A completed answer with a bad status is logged as finished, while a cut one is
            // logged as an error and called unfinished.
            Assert.Contains(sink.Lines, l => l.Level == Moxaro.Engine.Diagnostics.LogLevel.Error && l.Text == "download unfinished : " + server.Url("/cut"));
            Assert.Contains(sink.Lines, l => l.Level == Moxaro.Engine.Diagnostics.LogLevel.Warning && l.Text == "GetFileBytesWithUrl url is null or empty");
        }
        finally
        {
            Moxaro.Engine.Diagnostics.EngineLog.Sink = before;
            DebugUtil.LogEnable = enabled;
        }
    }

    [Fact]
    public void An_empty_url_answers_null_and_calls_nothing()
    {
        var called = false;
        Assert.Null(NetworkFileIOManager.Instance.GetFileBytesWithUrl("", (_, _, _) => called = true));
        Assert.Null(NetworkFileIOManager.Instance.GetFileBytesWithUrl(null, (_, _, _) => called = true));
        Assert.False(called);
    }

    [Fact]
    public async Task A_removed_callback_is_not_called_and_a_callback_may_ask_again()
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Set("/r", Body(1000), Reply.Trickle);
        // The delay leaves time to remove the first callback and add another before the body is
        // complete.
        server.TrickleTime = TimeSpan.FromMilliseconds(200);
        var io = NetworkFileIOManager.Instance;
        var log = new List<string>();
        io.GetFileBytesWithUrl(server.Url("/r"), (_, _, _) => log.Add("removed"));
        io.RemoveGetFileBytesResponse(server.Url("/r"));
        io.GetFileBytesWithUrl(server.Url("/r"), (_, _, _) =>
        {
            log.Add("second");
            // Answered from memory inside the callback: no lock is held here.
            io.GetFileBytesWithUrl(server.Url("/r"), (_, _, code) => log.Add("nested " + code));
        });
        // Waiting for at least two entries, not exactly two, still ends if the removed callback
        // also runs; the comparison below then reports it.
        StepUntil(() => log.Count >= 2);
        Assert.Equal(["second", "nested 0"], log);
    }

    /// <summary>
    /// 5 * 1,048,576 = 5,242,880 is the first length refused; one byte less is kept. A refused body
    /// leaves the size at 0.
    /// </summary>
    [Theory]
    [InlineData(5_242_880, false)]
    [InlineData(5_242_879, true)]
    public void Bodies_of_5_MiB_or_more_are_never_kept(int length, bool kept)
    {
        var cache = FileMemoryCacheManager.Instance;
        cache.ClearMemoryCache();
        cache.AddDataToMemoryCache("k", new byte[length]);
        Assert.Equal(kept, cache.GetDataFromMemoryCache("k") != null);
        Assert.Equal(kept ? length : 0, cache.CurrentMemoryCacheSize);
    }

    [Fact]
    public void A_full_cache_evicts_the_fewest_least_recently_used_bodies_that_make_room()
    {
        var cache = FileMemoryCacheManager.Instance;
        cache.ClearMemoryCache();
        // Ten bodies of 5 MiB minus one byte fill 50 MiB but for ten bytes.
        const int size = 5 * MiB - 1;
        for (var i = 0; i < 10; i++) cache.AddDataToMemoryCache("b" + i, new byte[size]);
        Assert.Equal(10 * size, cache.CurrentMemoryCacheSize);
        // Reading counts as a use and moves b0 to the end of the order, which the eviction below
        // depends on.
        Assert.NotNull(cache.GetDataFromMemoryCache("b0"));

        // Only 10 bytes are free, so 4,194,304 don't fit. Dropping b1 frees 5,242,879, which is
        // enough, and the total becomes 47,185,911 + 4,194,304 = 51,380,215.
        cache.AddDataToMemoryCache("new", new byte[4 * MiB]);

        // b0 was used last, so b1 goes first; one body makes 4 MiB of room.
        Assert.Equal(["b2", "b3", "b4", "b5", "b6", "b7", "b8", "b9", "b0", "new"], cache.Keys);
        Assert.Equal(9 * size + 4 * MiB, cache.CurrentMemoryCacheSize);
        Assert.True(cache.CurrentMemoryCacheSize <= cache.maxMemoryCacheSize);
    }

    [Fact]
    public void Storing_under_a_kept_key_replaces_the_body_and_moves_it_last()
    {
        var cache = FileMemoryCacheManager.Instance;
        cache.ClearMemoryCache();
        cache.AddDataToMemoryCache("a", new byte[100]);
        cache.AddDataToMemoryCache("b", new byte[10]);
        // The old 100 bytes must be taken off when 7 replace them: 10 + 7 = 17. Adding without
        // subtracting would give 117 and cause evictions too early.
        cache.AddDataToMemoryCache("a", new byte[7]);
        Assert.Equal(["b", "a"], cache.Keys);
        Assert.Equal(17, cache.CurrentMemoryCacheSize);
        Assert.Equal(7, cache.GetDataFromMemoryCache("a")!.Length);

        cache.ClearMemoryCache();
        Assert.Equal(0, cache.CurrentMemoryCacheSize);
        Assert.Null(cache.GetDataFromMemoryCache("a"));
    }
}
