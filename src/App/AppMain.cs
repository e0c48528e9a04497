using Moxaro.Engine.Audio;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;

namespace Moxaro.App;

/// <summary>Wires the game into a backend, opens the first scene and runs the loop.</summary>
public static class AppMain
{
    /// <summary>Runs the game; the exit code is 0 on a clean quit whose save was written.</summary>
    /// <param name="processEnds">True when the process ends once the game does, so that the window is left for its end to close.</param>
    public static int Run(string[] args, bool processEnds = false)
    {
        var (options, error) = AppOptions.Parse(args);
        if (options == null)
        {
            if (error == null)
            {
                Console.Out.WriteLine(AppOptions.Usage);
                return 0;
            }
            Console.Error.WriteLine($"Moxaro: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        // Outside debug mode the process says nothing but its start-up time and the failures a player must hear of.
        EngineLog.Quiet = !options.Debug;
        // One running game a data folder: a second one would write over the first's record, keys and temporary files.
        if (!TakeDataFolder()) return 1;
        // The window library's own start is left to the window's opening, which runs beside the game's.
        if (!options.Headless && RaylibBackend.DisplayProblem(startWindowLibrary: false) is { } problem)
        {
            Console.Error.WriteLine($"Moxaro: {problem}");
            return 1;
        }
        try
        {
            // Anti-aliasing is a window-creation flag: the window asks for the desktop tier's samples before it opens.
            var samples = options.Headless ? 0 : Moxaro.Game.Play.DeviceTier.WindowSamples(Moxaro.Game.Play.DeviceTier.DesktopLevel);
            IBackend backend = options.Headless
                ? new HeadlessBackend(1f / 60f, options.Width, options.Height)
                : new RaylibBackend(options.Width, options.Height, "Moxaro", antiAliasing: samples > 0) { ClosedByProcessEnd = processEnds };
            Moxaro.Game.Play.DeviceTier.windowAntiAliasing = samples;
            // The window starts opening first, on its own thread: it takes longest.
            if (backend is IOpensAhead ahead) ahead.BeginOpen();
            StartJitProfile();
            // What needs no window starts first, on workers: the host's packed settings (registered once the engine has booted) and the readers they need.
            var hostSettings = Task.Run(() => ZorvikU3DSDK.HostSettings.ReadPacked());
            var readers = Task.Run(ZorvikU3DSDK.HostWarmUp.WarmSettingsReaders);
            // The templates' type index is built once the settings, read without the game's types, are in.
            var types = hostSettings.ContinueWith(static _ =>
            {
                Moxaro.Engine.Assets.AssetTypes.Register(typeof(Moxaro.Game.Foundation.AssetManager).Assembly);
                Moxaro.Engine.Assets.AssetTypes.IndexNow();
            }, TaskScheduler.Default);
            // The physics engine's step is compiled meanwhile too, so the first frames do not pay for it, and the host's one-time set-up is done.
            var physics = Task.Run(Moxaro.Engine.Physics.PhysicsSystem.WarmUp);
            var host = Task.Run(ZorvikU3DSDK.HostWarmUp.Run);
            // In a window the pages of the atlases the first screens show are decoded meanwhile, instead of on the frame that first draws them; nothing waits for it.
            if (!options.Headless)
            {
                _ = Task.Run(static () =>
                {
                    foreach (var name in FirstScreenAtlases) Moxaro.Engine.Ui.PngDecoding.DecodeAtlasPageAhead(Path.Combine(DataPaths.PackagedFolder, name), name);
                });
            }
            // The window opens on a worker while the host, the first scene and the first frame's update are made here; that frame waits for it to draw.
            Application.Boot(backend, openAhead: true);
            // Without a sound device this is a silent backend, said once in the log.
            if (!options.Headless) AudioSystem.OpenDevice();
            Application.IsDebugBuild = options.Debug;
            Application.ProcessEndsWithRun = processEnds;
            // The host's settings and keys are in place before anything of the first scene can ask for them.
            ZorvikU3DSDK.HostSettings.Install(hostSettings.GetAwaiter().GetResult());
            WaitForWarmUp(physics);
            WaitForWarmUp(types);
            WaitForWarmUp(host);
            WaitForWarmUp(readers);
            // The host runtime reaches the game-server client through these; nothing calls the client yet.
            ZorvikU3DSDK.Network.ServerApi.Attach();
            if (options.UiGallery)
            {
                Application.FinishOpening();
                var shown = UiGallery.Run(options);
                AudioSystem.Shutdown();
                return shown;
            }
            Launcher.externalBits = options.Debug ? 1 << 4 : 0;
            RootTemplate.Register();
            StandInPlay.Prepare(options);
            if (options.Scene != null) HomeScene.Prepare(options);
            if (options.Shot != null) Moxaro.Game.Play.GameManager.shell = new Moxaro.Game.UI.UILevelShell();
            // The host attaches before the first scene; its start-up runs inside the root's.
            ZorvikU3DSDK.Asset.SdkAssetServices.Install();
            ZorvikU3DSDK.SDKBridge.OnRuntimeLoad();
            HostServices.BeforeFirstScene(options.Debug);
            if (!StartFirstScene())
            {
                AudioSystem.Shutdown();
                backend.Close();
                return 1;
            }
            if (Root.instance == null)
            {
                Console.Error.WriteLine("Moxaro: the game could not start (the root object failed to load).");
                Application.Quit();
                Application.Run(1);
                return 1;
            }
            if (options.DeepLink != null) Moxaro.Engine.Outside.OutsideServices.DeepLinks.ReportNextFrame(options.DeepLink);
            StartupClock.Attach(options.Shot == null && options.Scene == null && StandInPlay.Shows(options));
            SelfTestEntry.Attach();
            if (options.Shot != null) SceneShots.Attach(options);
            else if (ShopScene.Shows(options.Scene)) ShopScene.Attach(options);
            else if (options.Scene != null) HomeScene.Attach(options);
            else StandInPlay.Attach(options);
            // The ad shot takes its picture while the ad shows, not at the last frame.
            Application.Run(options.Frames, () =>
            {
                if (options.Screenshot != null && options.Shot != "ad") Application.Screenshot(options.Screenshot);
            });
            AudioSystem.Shutdown();
            if (options.Shot == "ad" && !SceneShots.AdShown)
            {
                Console.Error.WriteLine("Moxaro: --shot ad: no advertisement showed" + (options.Debug && SceneShots.AdLevel <= Moxaro.Game.UI.PopWindow.freeBonusLevel
                    ? $" (the win dialog of level {SceneShots.AdLevel} grants its reward without one; levels after {Moxaro.Game.UI.PopWindow.freeBonusLevel} show one)." : "."));
                return 1;
            }
            // The preference store said why its last save failed; the exit code tells that the progress on disk is behind the run's.
            return ScreenshotWritten(options, backend) && !Application.QuitSaveFailed ? 0 : 1;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"Moxaro: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Moxaro: start-up failed: {e.Message}");
            EngineLog.Enabled = true;
            EngineLog.Exception(e);
            return 1;
        }
    }

    /// <summary>Ends the process with the game's exit code once <see cref="Run"/> has returned; elsewhere than Linux it returns the code.</summary>
    /// <remarks>By then the record is on disk, the data folder's lock goes with the process, and the start-up profile's write and the output
    /// streams are finished here; the runtime's and the native libraries' own teardown would only free memory that the system takes back with
    /// the process.</remarks>
    public static int EndProcess(int code)
    {
        // A profile cut short would cost the next start its head start.
        if (s_profileWrite is IAsyncResult write) write.AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(2));
        Console.Out.Flush();
        Console.Error.Flush();
        if (!OperatingSystem.IsLinux()) return code;
        RemoveRuntimeEndpoints();
        try
        {
            Moxaro.Engine.Interop.LibC.Fflush(0);
            Moxaro.Engine.Interop.LibC.ExitNow(code);
        }
        catch (EntryPointNotFoundException)
        {
        }
        return code;
    }

    // The runtime's debugger pipes and diagnostics socket in the temporary folder, which its own shutdown removes: named after the process's
    // id and its start time in clock ticks (the 22nd field of /proc/self/stat, after the parenthesised name).
    private static void RemoveRuntimeEndpoints()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length < 20) return;
            var key = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + fields[19];
            foreach (var name in new[] { $"clr-debug-pipe-{key}-in", $"clr-debug-pipe-{key}-out", $"dotnet-diagnostic-{key}-socket" })
            {
                File.Delete(Path.Combine(Path.GetTempPath(), name));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Left behind, they are only names: nothing listens on them any more.
        }
    }

    // Before anything else in the folder is touched; a folder that cannot be locked at all (read-only) is played without the lock.
    private static bool TakeDataFolder()
    {
        var folder = DataPaths.DataFolder;
        switch (DataFolderLock.Take(folder, out var problem))
        {
            case DataFolderLockOutcome.InUse:
                Console.Error.WriteLine($"Moxaro: the data folder '{folder}' is in use by another running game; quit that one first.");
                return false;
            case DataFolderLockOutcome.Unavailable:
                EngineLog.Error($"The data folder '{folder}' could not be locked ({problem}); this start does not keep a second game out.");
                return true;
            default:
                return true;
        }
    }

    // The warm-ups fill only caches the game reads later, and are over before the first scene is made; a failure only costs their head start.
    private static void WaitForWarmUp(Task warmUp)
    {
        try
        {
            warmUp.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            EngineLog.Warning("A start-up warm-up failed: " + e.Message);
        }
    }

    // The packaged atlases of the level screen and the home screen.
    private static readonly string[] FirstScreenAtlases = ["frameatlas", "commonatlas"];

    /// <summary>The runtime's start-up compilation profile in the data folder.</summary>
    public const string JitProfileName = "startup.jitprofile";

    /// <summary>True unless a picture was asked for and not written; says so on standard error.</summary>
    internal static bool ScreenshotWritten(AppOptions options, IBackend? backend)
    {
        if (options.Screenshot == null || backend is RaylibBackend window && window.HasWritten(options.Screenshot)) return true;
        Console.Error.WriteLine($"Moxaro: could not write the screenshot '{options.Screenshot}'.");
        return false;
    }

    // The methods compiled during the last start are compiled again on a spare core while this one starts; the profile lives in the data folder.
    private static void StartJitProfile()
    {
        var folder = DataPaths.DataFolder;
        try
        {
            AtomicFile.CreateOwnerFolder(folder);
            // The folder holds the reminders, the version files and the downloads: no one else reads it. A folder others share (sticky, like /tmp) or the home folder is never narrowed.
            if (IsShared(folder)) EngineLog.Warning($"The data folder '{folder}' is a folder others share; its rights are left as they are. Give the game a folder of its own.");
            else AtomicFile.NarrowToOwner(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the folder the start only loses its head start.
            EngineLog.Error($"The data folder '{folder}' could not be made owner-only: {e.Message}");
            return;
        }
        var profile = Path.Combine(folder, JitProfileName);
        try
        {
            // The runtime opens the profile by name and writes it at exit: a link in its place is removed and anything else out of shape set aside, so neither is followed.
            if (new FileInfo(profile).LinkTarget != null) File.Delete(profile);
            else if (Directory.Exists(profile) || (File.Exists(profile) && new FileInfo(profile).Length > FileLimits.JitProfile))
            {
                EngineLog.Failure($"The start-up profile '{profile}' is not a profile the runtime can use; it was moved to '{AtomicFile.SetAside(profile)}'.");
            }
            AtomicFile.NarrowToOwner(profile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The start-up profile '{profile}' could not be checked ({e.Message}); this start runs without it.");
            return;
        }
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the profile the start only loses its head start.
        }
    }

    private static Task? s_profileWrite;

    /// <summary>Ends the start-up profile once the first screen takes input: it is written on a worker, so the exit has nothing left to write.</summary>
    /// <remarks>Only the start is recorded; what a long session compiles later would only make the next start's head start longer.</remarks>
    internal static void FinishJitProfile() => s_profileWrite = Task.Run(static () =>
    {
        try
        {
            System.Runtime.ProfileOptimization.StartProfile(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start only loses its head start.
        }
    });

    private static bool IsShared(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var home = Path.TrimEndingDirectorySeparator(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        return full.Length <= 1 || full == home || File.GetUnixFileMode(full).HasFlag(UnixFileMode.StickyBit);
    }

    // A start-up failure (no bundle manifest, an unsupported platform) ends the run with a plain message and exit code 1, not a game without its content.
    private static bool StartFirstScene()
    {
        var rethrow = Application.RethrowExceptions;
        Application.RethrowExceptions = true;
        try
        {
            RootTemplate.CreateFirstScene();
            return true;
        }
        catch (Application.TargetInvocationExceptionWrapper e)
        {
            // One line: what failed and, when the content is not there at all, where it should be.
            var manifest = Path.Combine(DataPaths.PackagedFolder, Application.Platform);
            var missing = File.Exists(manifest) ? ""
                : $" The packaged bundles are missing: there is no '{manifest}'. Building the App (dotnet build src/App) packs content/ into that folder.";
            Console.Error.WriteLine($"Moxaro: start-up failed: {(e.InnerException ?? e).Message}{missing}");
            return false;
        }
        finally
        {
            Application.RethrowExceptions = rethrow;
        }
    }
}
