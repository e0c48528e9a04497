/*
 * Runs the download queue and the version manager against a loopback server told to misbehave,
 * then checks the results, the files left on disk and the requests the server logged. A queue test
 * opens a DownloadScope, describes a job with s.Job and a Reply, queues it and steps frames until
 * the job's callback has added to the ends list. The two version-list tests open an SdkAssetScope
 * and a server of their own, and register the configuration and the built-in list before they
 * load. The server's behaviour is set before the job is queued, so the first request already meets
 * it.
 */
using System.Text;
using Moxaro.Engine.Scene;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;
using EventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace Moxaro.Sdk.Tests.Assets;

/// <summary>Resource servers that misbehave: endless bodies, ignored ranges, redirects, floods of failures, planted links.</summary>
public sealed class HostileDownloadTests
{
    [Fact]
    public async Task A_body_running_past_the_announced_size_is_cut_and_fails_with_the_partial_file_bounded()
    {
        await using var s = await DownloadScope.StartAsync();
        var body = DownloadScope.Body(50_000);
        var ends = new List<DownloadInfo>();
        var job = s.Job("endless.ab", body, ends, Reply.Endless);

        s.Queue.Download(job);
        var largest = s.StepUntilEnded(job, ends);

        Assert.Equal(DownloadResult.Failed, job.result);
        Assert.InRange(largest, 0, body.Length);
        Assert.False(File.Exists(job.savePath));
        // The partial file may be kept or removed after the failure; if it is kept, it must not
        // exceed the 50,000 announced bytes.
        Assert.True(!File.Exists(job.tempPath) || new FileInfo(job.tempPath).Length <= body.Length);
    }

    [Fact]
    public async Task A_version_list_past_its_bound_is_refused_and_the_built_in_one_stands_in()
    {
        using var scope = new SdkAssetScope();
        await using var server = await LoopbackServer.StartAsync();
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { Res_Server_URL_Beta = server.BaseUrl + "/" });
        SdkAssetScope.BuiltInVersion(new VersionInfo { Version = "builtin", UniqueID = "u" });
        // 17 * 1024 * 1024 is 17,825,792 characters, one byte each in UTF-8. The pad has to stay
        // above the bound on the version list, so raising that bound means raising this too.
        var pad = new string('x', 17 * 1024 * 1024);
        server.Set("/linux/Version.1.txt", Encoding.UTF8.GetBytes(new VersionInfo { Version = "huge", UniqueID = pad }.ToJson()));
        var answers = new List<bool>();

        VersionManager.Instance.LoadRemoteVersionFile(answers.Add);
        SdkAssetScope.StepUntil(() => answers.Count == 1);

        // Comparing with a one-element array also checks that the callback ran once.
        Assert.Equal(new[] { false }, answers);
        Assert.Equal("builtin", VersionManager.Instance.GetResRootVersion());
    }

    [Fact]
    public async Task A_version_list_of_many_fragments_arrives_whole_every_time()
    {
        using var scope = new SdkAssetScope();
        await using var server = await LoopbackServer.StartAsync();
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { Res_Server_URL_Beta = server.BaseUrl + "/" });
        SdkAssetScope.BuiltInVersion(new VersionInfo { Version = "builtin", UniqueID = "u" });
        server.Set("/linux/Version.1.txt", Encoding.UTF8.GetBytes(new VersionInfo { Version = "big", UniqueID = new string('x', 2 * 1024 * 1024) }.ToJson()));
        var answers = new List<bool>();

        // Loads run one after another. The exact count matters: a load that answered twice would
        // overshoot i and the wait would not end normally.
        for (var i = 1; i <= 8; i++)
        {
            VersionManager.Instance.LoadRemoteVersionFile(answers.Add);
            SdkAssetScope.StepUntil(() => answers.Count == i);
        }

        Assert.All(answers, Assert.True);
        Assert.Equal("big", VersionManager.Instance.GetResRootVersion());
    }

    [Fact]
    public async Task Names_that_all_fail_back_off_and_the_server_sees_a_few_requests_a_second()
    {
        await using var s = await DownloadScope.StartAsync();
        // One download that works first, so the connection is warm and the failures below come back within a few frames.
        var warm = new List<DownloadInfo>();
        var first = s.Job("warm.ab", DownloadScope.Body(10), warm);
        s.Queue.Download(first);
        s.StepUntilEnded(first, warm);
        // Baselines taken after the warm download, so that its own start and requests stay out of
        // the figures below.
        var warmStarts = s.Count(EventType.HeadFileStart);
        var warmRequests = s.Server.Requests.Count;
        var ends = new List<DownloadInfo>();
        // 500 names are far more than the 34 requests allowed below, so a low count cannot come
        // from the queue running dry.
        for (var i = 0; i < 500; i++)
            s.Queue.Download(new DownloadInfo(s.Server.Url("/f/missing" + i + ".ab"), s.SavePath("missing" + i + ".ab"), "00", ends.Add));

        // Ten seconds of frames at 60 a second; every answer is a 404. Each start is noted with its frame.
        var at = new List<int>();
        for (var frame = 0; frame < 600; frame++)
        {
            DownloadScope.Step();
            // Gives the server real time to answer between frames. The loop after it adds the
            // frame number once per new start, so three starts seen in frame 12 add 12 three
            // times.
            Thread.Sleep(1);
            while (at.Count < s.Count(EventType.HeadFileStart) - warmStarts) at.Add(frame);
        }

        var requests = s.Server.Requests.Count - warmRequests;
        // The upper limit is 34: 4 plus three for each of ten seconds. The lower limit keeps a
        // queue that stops trying from passing.
        Assert.InRange(requests, 4, 4 + 3 * 10);
        // The first round of starts runs side by side; while they fail, no second of the game's clock holds more than one round.
        var busiest = at.Max(first => at.Count(f => f >= first && f < first + 60));
        Assert.True(busiest <= s.Queue.maxDownloads, $"{busiest} starts within one second: frames {string.Join(",", at)}");
        Assert.True(s.Queue.downloadThreads <= s.Queue.maxDownloads);
    }

    [Fact]
    public async Task A_retry_waits_longer_each_time()
    {
        await using var s = await DownloadScope.StartAsync();
        var ends = new List<DownloadInfo>();
        var job = s.Job("gone.ab", DownloadScope.Body(10), ends, Reply.NotFound);
        var heads = new List<int>();

        s.Queue.Download(job);
        var frame = 0;
        // The condition doubles as a probe: it counts its own calls as frames and notes the frame
        // in which each new request is first seen.
        s.StepUntil(() =>
        {
            frame++;
            var n = s.Server.Requests.Count;
            while (heads.Count < n) heads.Add(frame);
            return ends.Count == 1;
        }, 30);

        Assert.Equal(4, heads.Count);
        // Pairs each request with the next one: frames 1, 40 and 110 give gaps of 39 and 70. Four
        // requests, the first try and three retries, give three gaps.
        var gaps = heads.Zip(heads.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps[0] >= 30, "the first retry waits: " + string.Join(",", gaps));
        Assert.True(gaps[1] > gaps[0] && gaps[2] > gaps[1], "each retry waits longer: " + string.Join(",", gaps));
        Assert.Equal(DownloadResult.Failed, job.result);
    }

    [Fact]
    public async Task A_server_ignoring_ranges_starts_the_file_over_so_a_download_cut_three_times_completes()
    {
        await using var s = await DownloadScope.StartAsync();
        var body = DownloadScope.Body(40_000);
        var ends = new List<DownloadInfo>();
        var job = s.Job("ranges.ab", body, ends, Reply.IgnoreRange);
        s.Server.CutAfter("/f/ranges.ab", 24_000);
        s.Server.IgnoreRanges = true;
        // The first three fetches are cut part way; the fourth is served whole, every one of them ignoring the range.
        s.Server.Resolve = key => key != "/f/ranges.ab" ? null : s.Server.RangesOf(key).Count <= 3 ? (body, Reply.Cut) : (body, Reply.IgnoreRange);
        s.Server.CutDelay = TimeSpan.FromMilliseconds(50);

        s.Queue.Download(job);
        var largest = s.StepUntilEnded(job, ends, 30);

        Assert.Equal(DownloadResult.Success, job.result);
        Assert.Equal(body, File.ReadAllBytes(job.savePath));
        // Appending a full answer to the 24,000 bytes kept from a cut would reach 64,000, so the
        // 40,000 limit shows that the partial file is started over.
        Assert.InRange(largest, 0, body.Length);
    }

    public static TheoryData<string> Redirected => new() { "HEAD", "GET" };

    [Theory]
    [MemberData(nameof(Redirected))]
    public async Task A_redirect_to_another_host_fails_the_download_and_is_not_followed(string method)
    {
        await using var s = await DownloadScope.StartAsync();
        await using var other = await LoopbackServer.StartAsync();
        var body = DownloadScope.Body(5000);
        // The other host holds the right bytes, so a followed redirect would end in success and
        // raise its hit count.
        other.Set("/f/moved.ab", body);
        var ends = new List<DownloadInfo>();
        var job = s.Job("moved.ab", body, ends, Reply.Redirect);
        s.Server.RedirectTo("/f/moved.ab", other.Url("/f/moved.ab"));
        // For the GET case the HEAD is served normally, so the job gets as far as the GET and
        // meets the redirect there. This reads the last logged request, so the server must log a
        // request before it calls Resolve.
        if (method == "GET") s.Server.Resolve = key => key != "/f/moved.ab" ? null : s.Server.Requests.Last().Method == "HEAD" ? (body, Reply.Serve) : (body, Reply.Redirect);

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1, 30);

        Assert.Equal(DownloadResult.Failed, job.result);
        Assert.Equal(0, other.TotalHits);
        Assert.False(File.Exists(job.savePath));
        if (method == "GET") Assert.Contains(s.Host.Events, e => e.Type == EventType.DownloadFileFailure && e.Args[2] == "302");
    }

    [Fact]
    public async Task A_link_planted_at_the_partial_file_is_never_written_through()
    {
        await using var s = await DownloadScope.StartAsync();
        var victim = Path.Combine(s.Data, "config_game.json");
        File.WriteAllText(victim, "keep me");
        var body = DownloadScope.Body(5000);
        var ends = new List<DownloadInfo>();
        var job = s.Job("config_game", body, ends);
        Directory.CreateDirectory(Path.GetDirectoryName(job.tempPath)!);
        // The link must be in place before the job is queued, so that opening the partial file
        // meets it. Writing through it would replace the text of the victim.
        File.CreateSymbolicLink(job.tempPath, victim);

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1);

        Assert.Equal(DownloadResult.Success, job.result);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(body, File.ReadAllBytes(job.savePath));
        // Had the link itself been moved into place, the saved path would still point at the
        // victim; a null target shows a regular file.
        Assert.Null(new FileInfo(job.savePath).LinkTarget);
    }
}
