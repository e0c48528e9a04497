namespace Moxaro.Game.Foundation;

/// <summary>The first scene's starter: creates the persistent root from the "Root" template, hands it the start-up switches and removes itself.</summary>
public sealed class Launcher : Component
{
    /// <summary>Asset simulation mode of the asset loader.</summary>
    public bool m_simulateMode = true;

    /// <summary>Log switch of the asset loader.</summary>
    public bool m_enableBundleLog = true;

    /// <summary>Log switch of the resource hot update.</summary>
    public bool m_enableUpdateLog = true;

    /// <summary>The game logger's global switch.</summary>
    public bool m_enableGameLog = true;

    /// <summary>The host logger's switch.</summary>
    public bool m_enableSDKLog = true;

    /// <summary>Draw the edges of the physics colliders.</summary>
    public bool m_drawColliders = true;

    /// <summary>Extra bits or'ed into the bit set from outside the launcher (debug mode is bit 4); the launcher itself never sets them.</summary>
    public static int externalBits { get; set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        var template = Resources.Load("Root");
        if (template == null)
        {
            EngineLog.Error("Failed to load Root...");
            return;
        }
        template.SetActive(false);
        var root = SceneManager.Instantiate(template);
        root.Name = "Root";
        SceneManager.MarkPersistent(root);

        var bits = 0;
        bits = bits.BitMask(0, m_simulateMode);
        bits = bits.BitMask(1, m_enableBundleLog);
        bits = bits.BitMask(2, m_drawColliders);
        bits = bits.BitMask(3, m_enableUpdateLog);
        bits |= externalBits;

        root.GetOrAddComponent<Root>().Initialize(bits);

        SceneManager.Destroy(Node);

        Logger.enabled = m_enableGameLog;
        SDKLogger.enabled = m_enableSDKLog;
    }
}
