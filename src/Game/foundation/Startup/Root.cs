using Moxaro.Engine.Rendering;
using Moxaro.Engine.Storage;

namespace Moxaro.Game.Foundation;

/// <summary>The persistent root of the game: finds the fixed nodes, starts the services in order and relays the engine's notices.</summary>
public sealed class Root : SingletonBehaviour<Root, int>
{
    private static float m_designCameraSize = 8f;
    private static float m_designCameraZ = -20.4f;
    private static ScreenOrientation m_orientation = ScreenOrientation.PortraitUpsideDown;

    private Node? m_objectNode;
    private Node? m_matchNode;
    private Camera? m_rootCamera;
    private bool m_paused;
    private bool m_focused = true;
    private bool m_started;

    /// <summary>Raised once a frame with the frame's elapsed seconds.</summary>
    public static event Action<float>? onUpdate;

    /// <summary>Raised when the application's focus changes.</summary>
    public static event Action<bool>? onFocus;

    /// <summary>Raised when the application's pause state changes.</summary>
    public static event Action<bool>? onPause;

    /// <summary>Raised when the application quits.</summary>
    public static event Action? onQuit;

    /// <summary>Raised when the screen orientation changes.</summary>
    public static event Action<ScreenOrientation>? onOrientationChanged;

    /// <summary>Set once the application quits.</summary>
    public static bool quited { get; set; }

    /// <summary>Bit 4 of the start-up bit set.</summary>
    public static bool debugMode { get; set; }

    /// <summary>Parent node of the play objects ("Scene/Objects").</summary>
    public static Node? objectNode { get; set; }

    /// <summary>The match tray's node ("Scene/Match").</summary>
    public static Node? matchNode { get; set; }

    /// <summary>The last seen screen orientation.</summary>
    public static ScreenOrientation oreientation => m_orientation;

    /// <summary>Orthographic size of the world camera as authored.</summary>
    public static float designCameraSize => m_designCameraSize;

    /// <summary>Position z of the world camera as authored.</summary>
    public static float designCameraZ => m_designCameraZ;

    /// <summary>Whether the application is paused.</summary>
    public static bool paused => instance?.m_paused ?? false;

    /// <summary>Whether the application has focus.</summary>
    public static bool focused => instance?.m_focused ?? true;

    /// <summary>The orthographic world camera at "Scene/Camera".</summary>
    public static Camera? worldCamera => instance?.m_rootCamera;

    /// <summary>Forgets the class-wide state; for tests that boot the game more than once.</summary>
    /// <summary>When set, initialisation stops after the start-up hook: no services, no preload, no game.</summary>
    internal static bool bareForTests { get; set; }

    internal static void ResetStatics()
    {
        bareForTests = false;
        onUpdate = null;
        onFocus = null;
        onPause = null;
        onQuit = null;
        onOrientationChanged = null;
        quited = false;
        debugMode = false;
        objectNode = null;
        matchNode = null;
        m_designCameraSize = 8f;
        m_designCameraZ = -20.4f;
        m_orientation = ScreenOrientation.PortraitUpsideDown;
    }

    /// <inheritdoc />
    protected override void OnInitialize(int param)
    {
        var simulate = param.BitMask(0);
        var bundleLog = param.BitMask(1);
        var drawColliders = param.BitMask(2);
        var updateLog = param.BitMask(3);
        debugMode = param.BitMask(4);

        m_orientation = Screen.Orientation;

        foreach (var child in Node.Children.ToArray()) child.SetActive(false);

        m_rootCamera = Node.Find("Scene/Camera")?.GetComponent<Camera>();
        if (m_rootCamera != null)
        {
            m_designCameraSize = m_rootCamera.OrthographicSize;
            m_designCameraZ = m_rootCamera.Node.Position.Z;
        }

        var debugDisplay = Node.Find("Settings")?.GetOrAddComponent<PhysicsDebugDisplay>();
        if (debugDisplay != null) debugDisplay.DrawColliderEdges = drawColliders;

        m_objectNode = objectNode = Node.Find("Scene/Objects");
        m_matchNode = matchNode = Node.Find("Scene/Match");

        m_paused = false;
        m_focused = true;

        GameProxy.onRootInitialize?.Invoke();

        if (bareForTests)
        {
            // Tests of a single service want the root's routines and frame callback, not the whole game.
            Node.SetActive(true);
            return;
        }

        Node.GetOrAddComponent<UpdateManager>().Initialize(updateLog);
        Node.GetOrAddComponent<AssetManager>().Initialize(simulate, bundleLog);

        // The services below run their routines on this object, so it is live from here on.
        Node.SetActive(true);

        Preload();

        Logger.Detail("Root initialized, debugMode: [{0}]", debugMode ? "True" : "False");
        Application.TargetFrameRate = 60;
        EngineLog.Enabled = debugMode;
    }

    private void Preload()
    {
        // The atlases of the first screens come with them, so that their images have their sprites in the first frame that shows them.
        AssetManager.Load(new[] { "PhysicsSettings", GameManager.gameConfigName, "StartUI", "MainUI", "FrameAtlas", ExtendMethods.m_commonAtlas }, StartGame);
    }

    /// <summary>The preload's progress callback: at 1 it initialises the game services in order and hands over to the level controller.</summary>
    public void StartGame(float p)
    {
        if (p < 1f || m_started) return;
        m_started = true;

        Node.GetOrAddComponent<SettingsManager>().Initialize();
        Node.GetOrAddComponent<UI.AtlasManager>().Initialize();
        Node.GetOrAddComponent<AudioManager>().Initialize();
        this.GetComponentDefault<UI.UIManager>("UI")?.Initialize();
        this.GetComponentDefault<Borders>("Scene/Borders")?.Initialize();
        this.GetComponentDefault<MatchNode>("Scene/Match")?.Initialize();

        foreach (var child in Node.Children.ToArray()) child.SetActive(child.Name != "Dynamic");

        GameManager.Initialize();
        GameProxy.onRootInitialized?.Invoke();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var orientation = Screen.Orientation;
        if (orientation != m_orientation)
        {
            m_orientation = orientation;
            onOrientationChanged?.Invoke(orientation);
        }
        onUpdate?.Invoke(Time.DeltaTime);
    }

    /// <inheritdoc />
    protected override void OnApplicationPause(bool pause)
    {
        if (pause == m_paused) return;
        m_paused = pause;
        Logger.Info("Application pause state changed to [{0}]", pause ? "True" : "False");
        if (pause) Prefs.Save();
        onPause?.Invoke(pause);
    }

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool focus)
    {
        if (focus == m_focused) return;
        m_focused = focus;
        if (!Application.IsEditor) Logger.Info("Application focus state changed to [{0}]", focus ? "True" : "False");
        onFocus?.Invoke(focus);
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit()
    {
        quited = true;
        onQuit?.Invoke();
    }
}
