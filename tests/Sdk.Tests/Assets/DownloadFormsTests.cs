/*
 * Checks how a download job derives its file name, digest, address and paths from its arguments,
 * and how the download manager filters, copies and aborts. xUnit builds a new instance of the
 * class for each test, so each gets its own asset scope and a freshly registered configuration
 * whose beta address starts the expected URLs. Most tests need no frames; only the copy test steps
 * the loop, because its completion arrives on a later frame.
 */
using Moxaro.Engine.Scene;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;

namespace Moxaro.Sdk.Tests.Assets;

public sealed class DownloadFormsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scope is already in place when
    /// the configuration is registered.
    /// </summary>
    private readonly SdkAssetScope _s = new();

    public DownloadFormsTests() =>
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { Res_Server_URL_Beta = "http://res.test/" });

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(ActivityResType.Bundle, "http://res.test/linux/bundles/dir/ui_home_v2_0a1b.ab")]
    [InlineData(ActivityResType.Activity, "http://res.test/linux/activities/dir/ui_home_v2_0a1b.ab")]
    [InlineData(ActivityResType.Non, "")]
    public void A_name_with_its_md5_gives_file_name_md5_and_the_folder_of_its_type(ActivityResType type, string url)
    {
        // The name splits at its underscores: 0a1b becomes the digest, v2 is dropped, and ui_home
        // becomes ui/home.ab. The URL keeps the full name, while the save path uses the short one.
        var job = new DownloadInfo("dir", "ui_home_v2_0a1b.ab", type, null);

        Assert.Equal("ui/home.ab", job.fileName);
        Assert.Equal("0a1b", job.fileMd5);
        Assert.Equal(url, job.url);
        Assert.Equal(FilePathTools.persistentDataPath_Platform + "/ui/home.ab", job.savePath);
        Assert.Equal(job.savePath + ".temp", job.tempPath);
        Assert.Equal((20f, 3, DownloadResult.Unknown), (job.timeout, job.retry, job.result));
        // A type without a folder still gets its name, digest and paths; only the URL stays empty,
        // and an error is logged.
        if (type == ActivityResType.Non) Assert.True(_s.Logged("DownloadInfo Error:Non"));
    }

    [Fact]
    public void The_name_form_takes_the_remote_version_and_the_outside_form_when_marked()
    {
        var local = new VersionInfo();
        var group = new VersionItemInfo();
        group.Add("ext/a.ab", new AssetBundleInfo { AssetBundleName = "ext/a.ab", FromOutside = true, AssetBundleNameOutside = "a_out.ab" });
        local.Add("g", group);
        // The first set marks ext/a.ab as coming from outside; the second supplies the version
        // folder v2 of the ordinary address.
        VersionManager.Instance.SetVersions(local, new VersionInfo { Version = "v2" });

        Assert.Equal("http://res.test/linux/v2/ui/b.ab", new DownloadInfo("ui/b.ab", "00", null).url);
        // The mark alone changes nothing: until the outside configuration is registered, the
        // bundle keeps the ordinary address. Afterwards the host, the version r9 and the name
        // a_out.ab all come from the outside settings.
        Assert.Equal("http://res.test/linux/v2/ext/a.ab", new DownloadInfo("ext/a.ab", "00", null).url);
        Resources.RegisterAsset(OutsideAssetConfigController.AssetPath, new OutsideAssetConfigController { Res_Server_URL_Beta = "http://out/", RootVersion = "r9" });
        Assert.Equal("http://out/linux/r9/a_out.ab", new DownloadInfo("ext/a.ab", "00", null).url);
    }

    [Fact]
    public void The_filter_keeps_missing_and_changed_files_and_compares_digests_trimmed_and_in_any_case()
    {
        Directory.CreateDirectory(_s.DownloadFolder + "/ui");
        File.WriteAllText(_s.DownloadFolder + "/same.ab", "same");
        File.WriteAllText(_s.DownloadFolder + "/ui/changed.ab", "new");
        var same = AssetUtils.FormatMD5(AssetUtils.CreateMD5("same"u8.ToArray()));

        // Only same.ab drops out, although its digest is padded and in upper case. The file
        // ui/changed.ab holds "new" and so differs from the digest of "same".
        var left = DownloadManager.Instance.FiterUpdateFiles(new Dictionary<string, string>
        {
            ["same.ab"] = " " + same.ToUpperInvariant() + "\n",
            ["ui/changed.ab"] = same,
            ["missing.ab"] = same,
            ["../escape.ab"] = same,
        });

        Assert.Equal(new[] { "ui/changed.ab", "missing.ab", "../escape.ab" }, left.Keys);
    }

    [Fact]
    public void Copying_three_bundles_with_the_second_missing_reports_one_error_then_completes_once()
    {
        var source = _s.PackagedFolder + "/linux";
        Directory.CreateDirectory(source + "/ui");
        File.WriteAllText(source + "/ui/a.ab", "A");
        File.WriteAllText(source + "/c.ab", "C");
        Directory.CreateDirectory(_s.DownloadFolder);
        // An older c.ab is already at the target, so the copy has to overwrite it; clearDir is
        // false, so no clearing does that job.
        File.WriteAllText(_s.DownloadFolder + "/c.ab", "old");
        var errors = new List<Exception>();
        var completes = 0;

        DownloadManager.Instance.CopyBundleToDownloadFolder(source, _s.DownloadFolder, ["ui/a", "b", "c"], () => completes++, errors.Add, clearDir: false);
        SdkAssetScope.StepUntil(() => completes > 0);
        // Three more frames give a second completion the chance to show up before the count is
        // checked.
        SdkAssetScope.Step(3);

        Assert.Equal(1, completes);
        Assert.Single(errors);
        Assert.Equal("A", File.ReadAllText(_s.DownloadFolder + "/ui/a.ab"));
        Assert.Equal("C", File.ReadAllText(_s.DownloadFolder + "/c.ab"));

        var empty = 0;
        DownloadManager.Instance.CopyBundleToDownloadFolder(source, _s.DownloadFolder, [], () => empty++, errors.Add, clearDir: false);
        // With nothing to copy, completion is reported inside the call itself, before any frame is
        // stepped.
        Assert.Equal(1, empty);
    }

    [Fact]
    public void Aborting_everything_from_inside_a_callback_returns_at_once()
    {
        var ends = new List<DownloadInfo>();
        var nested = 0;
        // This callback calls the abort again while the outer abort is still running. A job must
        // not be ended twice by that, or the callback would recurse.
        var first = new DownloadInfo("http://127.0.0.1:1/a.ab", _s.DataFolder + "/Download/a.ab", "0", j =>
        {
            ends.Add(j);
            nested++;
            DownloadManager.Instance.AbortAllDownloadTask();
        });
        var second = new DownloadInfo("http://127.0.0.1:1/b.ab", _s.DataFolder + "/Download/b.ab", "0", ends.Add);
        DownloadManager.Instance.Download(first);
        DownloadManager.Instance.Download(second);

        DownloadManager.Instance.AbortAllDownloadTask();

        // No frame was stepped, so both endings happened within the abort call, in queue order.
        Assert.Equal(new[] { first, second }, ends);
        Assert.Equal(1, nested);
    }
}
