/*
 * Resets static state in two ways: reflection clears the delegate fields of the proxy classes, and
 * explicit calls reset the classes named one by one. GameTestScope runs it first, before
 * installing its own log sink and starting the headless backend. A class with new static state
 * outside the proxies' delegates needs its own call here.
 */
using System.Reflection;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.Foundation;

/// <summary>Puts every class-wide piece of game and engine state back to a fresh start (the clock excepted: clock scopes own it), so no test sees what an earlier one left.</summary>
internal static class GameStatics
{
    public static void ResetAll()
    {
        Application.Reset();
        Application.RethrowExceptions = false;
        foreach (var proxy in typeof(GameProxy).Assembly.GetTypes().Where(t => t.Namespace == typeof(GameProxy).Namespace && t.Name.EndsWith("Proxy", StringComparison.Ordinal)))
        {
            // Non-public fields are included because the field behind a C# event is private.
            foreach (var f in proxy.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                // Readonly and const fields are passed over, as they cannot be reassigned. The
                // first null stands for the missing instance of a static field, the second drops
                // the subscribers.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly && !f.IsLiteral) f.SetValue(null, null);
            }
        }
        Root.ResetStatics();
        DelayEvents.ResetForTests();
        GameConfigManager.ResetForTests();
        SaveManager.ResetForTests();
        AssetManager.ResetForTests();
        Audios.ResetForTests();
        UpdateManager.ResetForTests();
        UpdateProxy.ResetForTests();
        HashListFile.ResetForTests();
        GameManager.ResetForTests();
        Items.ResetForTests();
        SettingsManager.ResetForTests();
        InputManager.ResetForTests();
        PairMatchSystem.ResetForTests();
        DeviceTier.ResetForTests();
        Window.ResetStatics();
        UIManager.ResetStatics();
        AtlasManager.ResetStatics();
        AtlasConfigController.ResetStatics();
        DynamicImage.ResetStatics();
        UIAssets.Reset();
        StartWindowLinks.ResetForTests();
        RateUs.ResetForTests();
        Launcher.externalBits = 0;
        Logger.enabled = true;
        Logger.SetLogState(-1, true);
        EngineLog.Enabled = true;
        // Shuffles and random poses repeat from run to run.
        Util.ReseedForTests(1);
        // This generator is separate from the one in Util, so it needs a fixed seed of its own.
        ExtendMethods.s_shuffleRandom = new Random(1);
        Prefs.UseMemory();
    }
}
