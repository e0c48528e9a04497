using System.Reflection;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Foundation;

namespace Moxaro.Game.Tests.Data;

/// <summary>A fresh save service on an in-memory (or given) preference store, a fake clock and captured logs; everything is put back on dispose.</summary>
internal sealed class SaveScope : IDisposable
{
    public const string Config = """
        {"level":[{"id":0,"count":1},{"id":10001,"count":1},{"id":10003,"count":1},{"id":10002,"count":1}],
         "items":[{"id":30001,"type":2},{"id":30002,"type":3},{"id":30003,"type":4,"startCount":2},{"id":30004,"type":5,"startCount":0},{"id":30005,"type":6,"startCount":1}],
         "consts":[{"id":1,"value":"10001"},{"id":2,"value":"5"},{"id":3,"value":"5"},{"id":4,"value":"200"},{"id":5,"value":"600"}]}
        """;

    /// <summary>2024-03-01 12:00:00 UTC, in a zone on UTC, so local seconds equal Unix seconds.</summary>
    public static readonly DateTimeOffset Start = new(2024, 3, 1, 12, 0, 0, TimeSpan.Zero);

    // Read without the getter, which would open the user's own preference file.
    private static readonly FieldInfo? s_storeField = typeof(Prefs).GetField("s_store", BindingFlags.NonPublic | BindingFlags.Static);

    private readonly PreferenceStore? _previousStore;
    private readonly bool _previousRethrow;
    private bool _headless;

    public SaveScope(bool withConfig = true)
    {
        GameStatics.ResetAll();
        _previousStore = (PreferenceStore?)s_storeField?.GetValue(null);
        _previousRethrow = Application.RethrowExceptions;
        Prefs.UseMemory();
        Clock = new ClockScope(Start);
        Log = new LogCapture();
        ClearHooks();
        GameConfigManager.ResetForTests();
        SaveManager.ResetForTests();
        if (withConfig) Assert.True(GameConfigManager.Initialize(Config));
    }

    public ClockScope Clock { get; }

    public LogCapture Log { get; }

    public Root? Root { get; private set; }

    public long NowSeconds => Util.GetTimeStamp() / 1000;

    /// <summary>Boots the headless loop (a quarter second a frame) with an initialised root object to run the routines on.</summary>
    public Root BootRoot()
    {
        Application.StartHeadless(0.25f);
        _headless = true;
        var root = new Node("Root").AddComponent<Root>();
        Root.bareForTests = true;
        root.Initialize(0);
        // The root switches the engine log off outside debug mode; the tests read it.
        EngineLog.Enabled = true;
        return Root = root;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Application.Step();
    }

    public void Dispose()
    {
        SaveManager.ResetForTests();
        GameConfigManager.ResetForTests();
        if (_headless)
        {
            Application.Reset();
            Root.ResetStatics();
        }
        Application.RethrowExceptions = _previousRethrow;
        ClearHooks();
        s_storeField?.SetValue(null, _previousStore);
        Log.Dispose();
        Clock.Dispose();
    }

    private static void ClearHooks()
    {
        SaveProxy.onSaveChanged = null;
        SaveProxy.onSaveRebuilt = null;
        SaveProxy.onSave = null;
        SaveProxy.onClear = null;
        SaveProxy.onRequestSaveData = null;
        ItemProxy.onItemChange = null;
        ConfigProxy.onConfigReload = null;
    }
}
