using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Moxaro.Engine.Assets;

namespace Moxaro.App.Tests;

/// <summary>The App, headless, against a loopback resource server: its hot update's bundles go through the host's resumable queue.</summary>
public sealed class HostDownloadAppTests : IAsyncLifetime
{
    private const string Folder = "/v1_0_0/linux/";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-app-dl-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = await LoopbackServer.StartAsync(TimeSpan.FromMinutes(5));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private ProcessStartInfo StartInfo(params string[] args)
    {
        var psi = AppProcess.StartInfo();
        foreach (var a in new[] { "--headless", "--debug" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = _dir;
        psi.Environment["MOXARO_RES_SERVER_URL_BETA"] = _server.BaseUrl + "/";
        return psi;
    }

    // Until the download has reached where the test wants it: the transfer runs at the wire's pace, not the frames'.
    private (int Code, string Output) RunUntil(Func<bool> done)
    {
        var (code, output, reached) = AppProcess.RunUntil(StartInfo(), done).GetAwaiter().GetResult();
        Assert.True(reached, "the download did not get there:\n" + output);
        return (code, output);
    }

    // One look at the file, which the App may rename between two.
    private static long Length(string path) => new FileInfo(path) is { Exists: true } file ? file.Length : -1;

    // The hot update's list of what it holds names this line; the list is replaced whole, so a read never sees half of it.
    private bool Recorded(string line)
    {
        try
        {
            var cached = Path.Combine(_dir, "cached");
            return File.Exists(cached) && File.ReadAllText(cached).Contains(line, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private (int Code, string Output) Run(int frames)
    {
        var psi = StartInfo("--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the App did not exit");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void A_changed_bundle_arrives_through_the_host_queue_resumes_after_a_restart_and_is_loaded_next_time()
    {
        var shipped = AssetBundle.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "Bundles", "config_game"))!;
        var config = ((TextAsset)shipped.LoadAsset("config_game")!).Text;
        shipped.Unload(true);
        // The same configuration with an object the loader ignores, large and incompressible enough to stop part way.
        var noise = new byte[300_000];
        new Random(3).NextBytes(noise);
        var changed = new BundleWriter("config_game").AddText("config_game", config).AddText("noise", Convert.ToBase64String(noise)).ToBytes();
        var md5 = Convert.ToHexStringLower(MD5.HashData(changed));
        _server.Set(Folder + "version", Encoding.UTF8.GetBytes(md5 + "|config_game\n"));
        _server.Set(Folder + "config_game", changed, Reply.Stall);
        _server.StallLimit = TimeSpan.FromSeconds(60);
        _server.CutAfter(Folder + "config_game", 100_000);
        var partial = Path.Combine(_dir, "Download", "config_game.temp");

        var (code, output) = RunUntil(() => Length(partial) == 100_000);
        Assert.True(code == 0, output);
        Assert.Equal(100_000, new FileInfo(partial).Length);
        Assert.Equal(new[] { "bytes=0-" + changed.Length }, _server.RangesOf(Folder + "config_game"));

        _server.Set(Folder + "config_game", changed);
        var whole = Path.Combine(_dir, "Download", "config_game");
        (code, output) = RunUntil(() => Length(whole) == changed.Length && !File.Exists(partial) && Recorded(md5 + "|config_game"));
        Assert.True(code == 0, output);
        Assert.Equal(new[] { "bytes=0-" + changed.Length, "bytes=100000-" + changed.Length }, _server.RangesOf(Folder + "config_game"));
        Assert.Equal(changed, File.ReadAllBytes(Path.Combine(_dir, "Download", "config_game")));
        Assert.False(File.Exists(partial));
        // The probe before each fetch is the host queue's; the game's own downloader sends none.
        Assert.Equal(2, _server.Requests.Count(r => r.Key == Folder + "config_game" && r.Method == "HEAD"));

        var gets = _server.RangesOf(Folder + "config_game").Count;
        (code, output) = Run(120);
        Assert.True(code == 0, output);
        Assert.Equal(gets, _server.RangesOf(Folder + "config_game").Count);
        // The next start finds the downloaded bundle recorded with its hash, fetches nothing and loads it from the download folder.
        Assert.Contains(md5 + "|config_game", File.ReadAllText(Path.Combine(_dir, "cached")));
        Assert.Contains("total: 0, downloaded: 0", output);
        Assert.Contains("Asset config_game loaded!", output);
    }
}
