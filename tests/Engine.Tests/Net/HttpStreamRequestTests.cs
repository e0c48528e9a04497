/*
 * Checks HttpStreamRequest, which reports its progress through a callback, against a
 * LoopbackServer and local files. InitializeAsync starts the headless loop; each test sends a
 * request and lets StepUntil step that loop until the awaited state shows. OnReport logs each
 * report in _reports and collects the body in _fragments, while RecordingSink takes the body in
 * the sink tests instead. Several tests step on after the end, so that a surplus report would be
 * caught.
 */
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Moxaro.Engine.IO;

namespace Moxaro.Engine.Tests.Net;

public sealed class HttpStreamRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Only the low eight bits are kept: i = 20 gives 260, stored as 4.
    /// </summary>
    private static readonly byte[] s_body = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 13)).ToArray();
    private LoopbackServer _server = null!;
    /// <summary>
    /// Neither list is locked, so both rely on OnReport running inside Application.Step on the
    /// test's own thread.
    /// </summary>
    private readonly List<(HttpRequestState State, int? Status, int Bytes, bool Finished)> _reports = new();
    private readonly List<byte[]> _fragments = new();

    public async Task InitializeAsync()
    {
        Application.StartHeadless();
        _server = await LoopbackServer.StartAsync();
        _server.Set("/file", s_body);
        _server.Set("/stall", s_body, Reply.Stall);
        // Longer than the 10 seconds StepUntil allows, so the server doesn't end a stall while a
        // test is still waiting on it.
        _server.StallLimit = TimeSpan.FromSeconds(20);
    }

    public async Task DisposeAsync()
    {
        // The provider is shared, so the fake clock of the time-out test must not stay behind.
        Clock.Provider = TimeProvider.System;
        Application.Reset();
        await _server.DisposeAsync();
    }

    private void OnReport(HttpStreamRequest request, HttpStreamResponse? response)
    {
        // TakeFragments appends, so this count marks where the new report's bytes start: with 2
        // fragments held and 3 taken, only the last 3 are summed. A report without a response logs
        // a null status and 0 bytes.
        var before = _fragments.Count;
        response?.TakeFragments(_fragments);
        _reports.Add((request.State, response?.StatusCode, _fragments.Skip(before).Sum(f => f.Length), response?.IsStreamingFinished ?? false));
    }

    private static void StepUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting");
            Application.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_ranged_get_streams_fragments_of_at_most_the_fragment_size_and_ends_with_one_final_report()
    {
        var request = HttpStreamRequest.Get(_server.Url("/file"), OnReport);
        // The end of the range is one past the last index, 99,999. The reply is expected to run to
        // the end of the body, 99,000 bytes.
        request.SetHeader("Range", "bytes=1000-100000");
        request.Send();
        // Waits for the last report as well as for IsFinal, because the assertions read the
        // reports.
        StepUntil(() => request.IsFinal && _reports.Count > 0 && _reports[^1].State == HttpRequestState.Finished);
        Application.Step();

        Assert.Single(_reports, r => r.Finished);
        Assert.True(_reports[^1].Finished);
        Assert.All(_reports, r => Assert.Equal(206, r.Status));
        // The lower bound of 1 rules out empty fragments.
        Assert.All(_fragments, f => Assert.InRange(f.Length, 1, HttpStreamRequest.DefaultFragmentSize));
        Assert.Equal(s_body[1000..], _fragments.SelectMany(f => f).ToArray());
        Assert.Equal(new[] { "bytes=1000-100000" }, _server.RangesOf("/file"));
    }

    [Fact]
    public void A_head_reports_once_with_every_header_and_no_body()
    {
        var request = HttpStreamRequest.Head(_server.Url("/file"), (r, response) =>
        {
            OnReport(r, response);
            // The length comes from the header alone; the report itself must still count 0 bytes.
            Assert.Equal("100000", response?.GetFirstHeaderValue("content-length"));
        });
        request.Send();
        StepUntil(() => _reports.Count == 1);
        Application.Step(); Application.Step();

        Assert.Equal(new[] { (HttpRequestState.Finished, (int?)200, 0, true) }, _reports);
        Assert.Equal("HEAD", _server.Requests.Single().Method);
    }

    [Fact]
    public void An_abort_reports_an_unfinished_request_once_more_without_a_response_and_leaves_a_finished_one_alone()
    {
        var request = HttpStreamRequest.Get(_server.Url("/stall"), OnReport);
        request.Send();
        // Waiting for the first bytes means that a response has already been reported, so the null
        // status after the abort is a real change.
        StepUntil(() => _fragments.Count > 0);
        request.Abort();
        StepUntil(() => request.IsFinal);
        Application.Step(); Application.Step();

        Assert.Equal((HttpRequestState.Aborted, (int?)null), (_reports[^1].State, _reports[^1].Status));
        var count = _reports.Count;
        // The request is final by now, so a second abort must leave the number of reports as it
        // is.
        request.Abort();
        Application.Step(); Application.Step();
        Assert.Equal(count, _reports.Count);
    }

    [Fact]
    public void The_request_time_out_runs_on_the_injected_clock()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        Clock.Provider = clock;
        var request = HttpStreamRequest.Get(_server.Url("/stall"), OnReport);
        request.Send();
        StepUntil(() => _fragments.Count > 0);
        // Real time passes while the fake clock stands still, so a time-out measured in real time
        // isn't set off by this wait alone.
        Thread.Sleep(200);
        Application.Step();
        Assert.False(request.IsFinal);

        // No time-out is set on the request, so these 20 seconds must reach its default. Raising
        // that default above 20 seconds would make this test fail.
        clock.Advance(TimeSpan.FromSeconds(20));
        StepUntil(() => request.IsFinal);
        Application.Step(); Application.Step();

        Assert.Equal((HttpRequestState.TimedOut, (int?)null), (_reports[^1].State, _reports[^1].Status));
    }

    [Fact]
    public void A_local_file_is_read_by_address_or_plain_path_and_a_missing_one_is_a_404()
    {
        var path = Path.Combine(Path.GetTempPath(), "moxaro-stream-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, s_body);
        try
        {
            foreach (var url in new[] { "file:///" + path.TrimStart('/'), path })
            {
                // Cleared for each round, or the first round's bytes would be compared along with
                // the second's and its final report could satisfy the wait.
                _fragments.Clear();
                _reports.Clear();
                var request = HttpStreamRequest.Get(url, OnReport);
                request.Send();
                StepUntil(() => request.IsFinal && _reports.Count > 0 && _reports[^1].Finished);
                Assert.Equal(s_body, _fragments.SelectMany(f => f).ToArray());
            }
            var missing = HttpStreamRequest.Get(path + ".none", OnReport);
            missing.Send();
            // The reports of the last round are still in the list, so indexing its end is valid
            // from the first check.
            StepUntil(() => missing.IsFinal && _reports[^1].Status == 404);
        }
        finally
        {
            File.Delete(path);
        }
    }
    /// <summary>
    /// Logs the calls it gets and fails once the body would grow past failAfter. Its members have
    /// no lock; the tests read them after the request has reached its final state.
    /// </summary>
    private sealed class RecordingSink(int failAfter = int.MaxValue) : IHttpBodySink
    {
        public readonly MemoryStream Body = new();
        public readonly List<string> Calls = new();
        /// <summary>
        /// Starts true and is only ever and-ed, so a single call on the main thread leaves it false
        /// for good.
        /// </summary>
        public bool OnWorker = true;

        public bool Begin(int statusCode, IReadOnlyDictionary<string, string[]> headers)
        {
            Calls.Add("begin:" + statusCode);
            OnWorker &= !MainThread.IsMainThread;
            // False turns the body down. For a 404 the expected calls then stop at "begin:404",
            // with no write and no end.
            return statusCode is >= 200 and <= 299;
        }

        public ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel)
        {
            OnWorker &= !MainThread.IsMainThread;
            // Checked before writing, so Body never grows past the limit: with 25,000 bytes held
            // and a limit of 30,000, a piece of 8,000 throws and isn't stored.
            if (Body.Length + bytes.Length > failAfter) throw new IOException("No space left on device", 28);
            Body.Write(bytes.Span);
            return ValueTask.CompletedTask;
        }

        public ValueTask EndAsync(bool complete)
        {
            Calls.Add("end:" + complete);
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// "/missing" is never registered, and the server answers an unknown path with 404. A failing
    /// sink still gets its end call, with false.
    /// </summary>
    public static TheoryData<string, int, HttpRequestState, string[]> Sinks => new()
    {
        // route, sink fails after, final state, sink calls
        { "/file", int.MaxValue, HttpRequestState.Finished, ["begin:200", "end:True"] },
        { "/file", 30_000, HttpRequestState.Error, ["begin:200", "end:False"] },
        { "/missing", int.MaxValue, HttpRequestState.Finished, ["begin:404"] },
    };

    [Theory]
    [MemberData(nameof(Sinks))]
    public void A_sink_takes_the_body_on_the_worker_and_the_reports_carry_only_progress(string route, int failAfter, HttpRequestState final, string[] calls)
    {
        var sink = new RecordingSink(failAfter);
        var request = HttpStreamRequest.Get(_server.Url(route), OnReport);
        request.BodySink = sink;
        request.Send();
        // The comparison relies on the enum's order: final states must stay at or after Finished.
        StepUntil(() => _reports.Count > 0 && _reports[^1].State >= HttpRequestState.Finished);
        for (var i = 0; i < 3; i++) Application.Step();

        Assert.Equal(final, request.State);
        Assert.Equal(calls, sink.Calls);
        Assert.True(sink.OnWorker);
        // With a sink set, no body bytes may come through the reports as well.
        Assert.Empty(_fragments);
        Assert.Single(_reports, r => r.State >= HttpRequestState.Finished);
        if (final == HttpRequestState.Finished && route == "/file") Assert.Equal(s_body, sink.Body.ToArray());
        // The sink's own exception arrives wrapped, which lets a caller tell a failed write from a
        // failed transfer.
        if (final == HttpRequestState.Error) Assert.IsType<IOException>(Assert.IsType<HttpBodySinkException>(request.Exception).InnerException);
    }

    [Fact]
    public void A_body_past_its_bound_ends_the_request_with_nothing_past_the_bound_handed_over()
    {
        var sink = new RecordingSink();
        var request = HttpStreamRequest.Get(_server.Url("/file"), OnReport);
        request.BodySink = sink;
        request.MaxBodyBytes = 40_000;
        request.Send();
        StepUntil(() => request.IsFinal && _reports.Count > 0 && _reports[^1].State >= HttpRequestState.Finished);

        Assert.Equal(HttpRequestState.Error, request.State);
        Assert.IsType<ReadLimitExceededException>(request.Exception);
        // The expected count is 0 rather than 40,000: the server announces 100,000 bytes, over the
        // bound, and none of them may reach the sink.
        Assert.Equal(0, sink.Body.Length);
    }
}
