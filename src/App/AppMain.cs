using Moxaro.Engine.Backend;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Game.Foundation;

namespace Moxaro.App;

/// <summary>Wires the game into a backend, opens the first scene and runs the loop.</summary>
public static class AppMain
{
    /// <summary>Runs the game; the exit code is 0 on a clean quit.</summary>
    public static int Run(string[] args)
    {
        var (options, error) = AppOptions.Parse(args);
        if (options == null)
        {
            if (error != null) Console.Error.WriteLine($"Moxaro: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return error == null ? 0 : 2;
        }
        try
        {
            IBackend backend = options.Headless
                ? new HeadlessBackend(1f / 60f, options.Width, options.Height)
                : new RaylibBackend(options.Width, options.Height, "Moxaro");
            Application.Boot(backend);
            Launcher.externalBits = options.Debug ? 1 << 4 : 0;
            RootTemplate.Register();
            RootTemplate.CreateFirstScene();
            if (Root.instance == null)
            {
                Console.Error.WriteLine("Moxaro: the game could not start (the root object failed to load).");
                Application.Quit();
                Application.Run(1);
                return 1;
            }
            Application.Run(options.Frames, () =>
            {
                if (options.Screenshot != null && !Application.Screenshot(options.Screenshot))
                    Console.Error.WriteLine($"Moxaro: could not write the screenshot '{options.Screenshot}'.");
            });
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Moxaro: start-up failed: {e.Message}");
            EngineLog.Enabled = true;
            EngineLog.Exception(e);
            return 1;
        }
    }
}
