/*
 * Checks how Updater answers the game's update hooks: the version text, the bundle version, the
 * server address and download requests. Updater.Initialize attaches its handlers to static
 * delegates on UpdateProxy, so the fixture clears that class before and after a test to keep
 * handlers from carrying over. A typical test puts a configuration asset in place, calls
 * Initialize, asks through UpdateProxy and reads the answer, or the job left in the host scope's
 * download queue.
 */
using Moxaro.Engine.Assets;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Game.Foundation;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;

namespace Moxaro.Sdk.Tests.Host;

public sealed class UpdaterTests : IDisposable
{
    private readonly HostScope _scope = new();

    public UpdaterTests()
    {
        Application.StartHeadless();
        UpdateProxy.ResetForTests();
    }

    public void Dispose()
    {
        UpdateProxy.ResetForTests();
        Application.Reset();
        _scope.Dispose();
    }

    [Theory]
    [InlineData("1_2_0", "35", "1.2.0 r35")]
    [InlineData("1_2_0", "3_5", "1.2.0 r3.5")]
    [InlineData("v1_0_0", "1", "v1.0.0 r1")]
    public void The_version_text_turns_every_underscore_into_a_dot(string root, string code, string expected)
    {
        Resources.RegisterAsset(AssetConfigController.AssetPath, new AssetConfigController { RootVersion = root, VersionCode = code });
        Assert.Equal(expected, Updater.GetVersionDisplay());
    }

    [Fact]
    public void The_shipped_bundle_configuration_shows_v1_0_0_r1()
    {
        HostSettings.LoadPacked();
        // The packed configuration arrives as a SettingsAsset, not as the AssetConfigController
        // registered in the theory above, so this pins that the version can be read from that type
        // too.
        Assert.IsType<SettingsAsset>(Resources.LoadAsset<object>(AssetConfigController.AssetPath));
        Updater.Initialize();
        Assert.Equal("v1.0.0 r1", Updater.GetVersionDisplay());
        // The hook hands out the raw root version with its underscores; the dots belong to the
        // display text alone.
        Assert.Equal("v1_0_0", UpdateProxy.RequestBundleVersion());
    }

    [Fact]
    public void The_server_address_is_read_anew_on_every_request()
    {
        var config = new ConfigurationController { Res_Server_URL_Beta = "https://a.example/" };
        Resources.RegisterAsset(ConfigurationController.AssetPath, config);
        Updater.Initialize();
        Assert.Equal("https://a.example/", UpdateProxy.RequestServerURL());
        // The same object is changed in place, with no new registration or Initialize, so a
        // handler that kept the first address would fail here.
        config.Res_Server_URL_Beta = "https://b.example/";
        Assert.Equal("https://b.example/", UpdateProxy.RequestServerURL());
    }

    [Theory]
    [InlineData(DownloadResult.Success, true)]
    [InlineData(DownloadResult.Unknown, false)]
    [InlineData(DownloadResult.Failed, false)]
    [InlineData(DownloadResult.TimeOut, false)]
    [InlineData(DownloadResult.ServerUnreachable, false)]
    [InlineData(DownloadResult.Md5Error, false)]
    [InlineData(DownloadResult.ForceAbort, false)]
    public void A_download_goes_to_the_queue_and_only_success_reports_true(DownloadResult result, bool expected)
    {
        Updater.Initialize();
        var answers = new List<bool>();
        UpdateProxy.onRequestDownload!("https://r.example/v1/linux/a", "abc", "/data/Download/a", answers.Add);

        var job = Assert.Single(_scope.Host!.Downloads);
        // The file name is the last segment of the save path and the temp path is the save path
        // plus ".temp"; the time-out of 20 and the 3 retries are not in the request, so the
        // handler supplies them.
        Assert.Equal(("https://r.example/v1/linux/a", "/data/Download/a", "abc", "a", "/data/Download/a.temp", 20, 3, DownloadResult.Unknown),
            (job.url, job.savePath, job.md5, job.fileName, job.tempPath, job.timeout, job.retryCount, job.result));
        Assert.Empty(answers);
        job.result = result;
        // No real download runs: the test sets the result and calls the job's callback by hand, as
        // the queue would on completion.
        job.callback!(job);
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void A_second_initialise_attaches_nothing()
    {
        Updater.Initialize();
        Updater.Initialize();
        // The hooks are multicast delegates, so attaching twice would show two entries here and
        // queue a download twice.
        Assert.Single(UpdateProxy.onRequestServerURL!.GetInvocationList());
        Assert.Single(UpdateProxy.onRequestBundleVersion!.GetInvocationList());
        Assert.Single(UpdateProxy.onRequestDownload!.GetInvocationList());
    }

    [Fact]
    public void Without_a_download_queue_the_game_keeps_its_own_downloader()
    {
        HostSeams.Assets = null;
        Updater.Initialize();
        Assert.Null(UpdateProxy.onRequestDownload);
        Assert.NotNull(UpdateProxy.onRequestBundleVersion);
    }
}
