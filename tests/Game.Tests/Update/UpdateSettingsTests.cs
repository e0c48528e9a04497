using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Update;

public sealed class UpdateSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each theory row its own
    /// path and no row reads another's file.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "moxaro-update-settings-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        // Delete does not throw when the file is absent, which is the case for tests that never
        // write it.
        File.Delete(_file);
        UpdateManager.ResetForTests();
        UpdateProxy.ResetForTests();
        Root.ResetStatics();
    }

    [Theory]
    [InlineData(null, null, null, "", "", 10f)]
    [InlineData("""{"resServerUrlRelease":"http://r/","resServerUrlDebug":"http://d/","downloadTimeout":4}""", null, null, "http://r/", "http://d/", 4f)]
    [InlineData("""{"resServerUrlRelease":"http://r/"}""", "http://env/", "2.5", "http://env/", "", 2.5f)]
    [InlineData("""{"downloadTimeout":0}""", null, "-1", "", "", 10f)]
    [InlineData("not json", null, null, "", "", 10f)]
    public void Settings_ComeFromTheFileThenTheEnvironment(string? json, string? envRelease, string? envTimeout, string release, string debug, float timeout)
    {
        if (json != null) File.WriteAllText(_file, json);
        var env = new Dictionary<string, string?>
        {
            [UpdateManager.Settings.ReleaseUrlVariable] = envRelease,
            [UpdateManager.Settings.TimeoutVariable] = envTimeout,
        };

        var s = UpdateManager.Settings.Load(_file, name => env.GetValueOrDefault(name));

        Assert.Equal(release, s.resServerUrlRelease);
        Assert.Equal(debug, s.resServerUrlDebug);
        Assert.Equal(timeout, s.downloadTimeout);
    }

    /// <summary>
    /// The steps build on each other: the host callback is set while debug mode is on, proving it
    /// outranks both configured addresses. Without a callback the bundle version is "0".
    /// </summary>
    [Fact]
    public void ServerAddress_ComesFromTheHost_ElseFromTheSettingOfTheMode()
    {
        UpdateManager.settings = new UpdateManager.Settings { resServerUrlRelease = "http://release/", resServerUrlDebug = "http://debug/" };
        Assert.Equal("http://release/", UpdateProxy.RequestServerURL());
        Root.debugMode = true;
        Assert.Equal("http://debug/", UpdateProxy.RequestServerURL());
        UpdateProxy.onRequestServerURL = () => "http://host/";
        Assert.Equal("http://host/", UpdateProxy.RequestServerURL());
        Assert.Equal("0", UpdateProxy.RequestBundleVersion());
        UpdateProxy.onRequestBundleVersion = () => "7";
        Assert.Equal("7", UpdateProxy.RequestBundleVersion());
    }

    [Fact]
    public void TheSettingsFileIsCopiedBesideTheExecutable_WhereTheDefaultLoadReadsIt()
    {
        var shipped = Path.GetFullPath(Path.Combine(Data.ShippedContent.ConfigPath, "..", "settings", "update.json"));
        var beside = Path.Combine(AppContext.BaseDirectory, UpdateManager.Settings.FileName);
        Assert.True(File.Exists(beside), "the build did not copy " + UpdateManager.Settings.FileName);
        Assert.Equal(File.ReadAllBytes(shipped), File.ReadAllBytes(beside));
    }

    [Fact]
    public void ShippedSettingsFile_HoldsTheDefaults()
    {
        var shipped = Path.Combine(Data.ShippedContent.ConfigPath, "..", "settings", "update.json");
        // The lookup returns null for every name, so variables set on the build machine cannot
        // change the result.
        var s = UpdateManager.Settings.Load(Path.GetFullPath(shipped), _ => null);
        Assert.Equal("", s.resServerUrlRelease);
        Assert.Equal("", s.resServerUrlDebug);
        Assert.Equal(10f, s.downloadTimeout);
    }
}
