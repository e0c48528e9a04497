/*
 * Checks that values saved during a quit reach the preference file in a single write. A
 * component's quit notice and a Quitting handler each set a value and call Save, and the store's
 * WriteCount shows how many writes followed. The test works on a real file in a temporary
 * directory.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;

namespace Moxaro.Engine.Tests.Loop;

/// <summary>The preference file at the quit.</summary>
public sealed class QuitSaveTests : IDisposable
{
    /// <summary>
    /// A new Guid per instance keeps runs from sharing a preference file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-quit-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Application.Reset();
        // Takes Prefs off the file before its directory is deleted.
        Prefs.UseMemory();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed class SavesAtQuit : Component
    {
        protected override void OnApplicationQuit()
        {
            Prefs.SetInt("notice", 1);
            Prefs.Save();
        }
    }

    [Fact]
    public void The_quit_writes_the_file_once_with_every_value_its_notices_saved()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "prefs.json");
        var store = Prefs.Open(path);
        Application.StartHeadless();
        new Node("saver").AddComponent<SavesAtQuit>();
        Application.Step();
        // Flushes first so that no earlier pending write is counted after the baseline is read.
        Assert.True(Prefs.Flush());
        var before = store.WriteCount;
        Application.Quitting += () =>
        {
            // A notice's own write would have landed by now; a second value then needs a second write.
            SpinWait.SpinUntil(() => store.WriteCount > before, TimeSpan.FromMilliseconds(500));
            Prefs.SetInt("handler", 2);
            Prefs.Save();
        };

        Application.Quit();
        Application.Step();

        Assert.True(Application.HasQuit);
        Assert.False(Application.QuitSaveFailed);
        Assert.Equal(before + 1, store.WriteCount);
        // Opens a second store on the same path, so the values checked come from the file and not
        // from the first store's memory.
        var stored = PreferenceStore.Open(path);
        Assert.Equal(1, stored.GetInt("notice"));
        Assert.Equal(2, stored.GetInt("handler"));

        // Saves after the quit write again.
        Prefs.SetInt("later", 3);
        Assert.True(Prefs.Flush());
        Assert.Equal(before + 2, store.WriteCount);
    }
}
