using System.Globalization;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>The developer overlay of debug mode: frame rate and player id, win, lose, clear save, rotate, automatic play and the tuning pages.</summary>
public sealed class DebugWindow : Window
{
    /// <summary>Name of the pending timed callback of automatic play.</summary>
    public const string AutoGameEvent = "debug_auto_game";

    private Button? m_btnDebug, m_btnShowHide, m_btnWin, m_btnLose, m_btnShowSettings;
    private RectTransform? m_root, m_buttons, m_buttonsRight, m_settings, m_restart;
    private Text? m_fps;
    private CanvasGroup? m_group;
    private PhysicsSettings? m_s;
    private float m_delta;
    private int m_fpsCount;
    private readonly object[] m_fpsArgs = new object[2];

    /// <summary>The delay before the next automatic-play step for a combo counter.</summary>
    public static double AutoPlayDelay(int nextCombo) => nextCombo >= 35 ? 0.03 : nextCombo >= 25 ? 0.1 : nextCombo >= 10 ? 0.5 : 0.75;

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        GameProxy.onSpawnLevel -= OnSpawnLevel;
        GameProxy.onSpawnLevel += OnSpawnLevel;
        m_sortingLayer = 1;
        m_noAnimation = true;
        m_static = true;

        m_root = Node.Find("Root")?.rectTransform();
        m_buttons = Node.Find("Buttons")?.rectTransform();
        m_buttonsRight = Node.Find("ButtonsRight")?.rectTransform();
        m_btnDebug = Node.AddButtonListener(OnClickDebug, "Show");
        m_btnShowHide = Node.AddButtonListener(OnClickShowHide, "Buttons/Button");
        m_btnWin = Node.AddButtonListener(() => OnClickWinLose(true), "Buttons/Win");
        m_btnLose = Node.AddButtonListener(() => OnClickWinLose(false), "Buttons/Lose");
        m_fps = Node.Find("FPS")?.GetComponent<Text>();
        var root = m_root?.Node;
        m_btnShowSettings = root.AddButtonListener(OnClickShow, "Show");
        m_settings = root?.Find("Settings/Settings")?.rectTransform();
        m_restart = root?.Find("Settings/Restart")?.rectTransform();
        root.AddButtonListener(OnClickRestart, "Restart");
        root.AddButtonListener(OnClickReset, "Reset");
        Node.AddButtonListener(() => SaveManager.ClearSaveData(true), "ButtonsRight/Clear");
        Node.AddButtonListener(() => SaveManager.ClearSaveData(false), "ButtonsRight/ClearLocal");
        Node.AddButtonListener(OnClickRotate, "ButtonsRight/Rotate");
        Node.AddButtonListener(OnClickConfig, "ButtonsRight/Config");
        Node.AddButtonListener(OnClickAutoGame, "ButtonsRight/AutoGame");

        m_s = SettingsManager.settings;
        var panel = root?.Find("Settings/Settings/Panel");
        panel?.Find("Element")?.GetOrAddComponent<PhysicsSettingsBehaviour>().Initialize(0, m_s.elementSetting, OnSettings);
        panel?.Find("Ground")?.GetOrAddComponent<PhysicsSettingsBehaviour>().Initialize(1, m_s.groundSetting, OnSettings);
        panel?.Find("Border")?.GetOrAddComponent<PhysicsSettingsBehaviour>().Initialize(2, m_s.borderSetting, OnSettings);
        panel?.Find("Velocity")?.GetOrAddComponent<VelocitySettingsBehaviour>().Initialize(m_s.velocitySetting, OnVelocitySettings);
        panel?.Find("Pick")?.GetOrAddComponent<PickSettingsBehaviour>().Initialize(m_s.pickSettings, OnPickSettings);
        panel?.Find("Match")?.GetOrAddComponent<MatchSettingsBehaviour>().Initialize(m_s.matchSettings, OnMatchSettings);
        m_restart?.Node.Find("Panel")?.GetOrAddComponent<LevelRestartBehaviour>().Initialize();

        m_buttons.SafeActive(false);
        m_buttonsRight.SafeActive(false);
        m_root.SafeActive(true);
        OnClickShowHide();
    }

    /// <inheritdoc />
    protected override void OnRemoved() => GameProxy.onSpawnLevel -= OnSpawnLevel;

    private bool RootShown => m_root != null && m_root.Node.ActiveSelf;

    private bool PageOpen => (m_settings != null && m_settings.Node.ActiveSelf) || (m_restart != null && m_restart.Node.ActiveSelf);

    /// <summary>Collapses the overlay to its button, or expands it.</summary>
    public void OnClickShowHide()
    {
        var button = m_btnShowHide?.rectTransform();
        var label = m_btnShowHide?.Node.Find("Text")?.GetComponent<Text>();
        var layout = m_btnShowHide?.Node.GetOrAddComponent<LayoutElement>();
        var expanding = !RootShown;
        if (!expanding)
        {
            if (button != null && m_buttons != null)
            {
                button.Node.SetParent(m_buttons.Node, false);
                button.anchorMin = button.anchorMax = new System.Numerics.Vector2(0, 1);
                button.anchoredPosition = new System.Numerics.Vector2(3, -155);
            }
            if (label != null) label.text = "S";
            m_root.SafeActive(false);
            m_btnDebug.SafeActive(true);
            if (layout != null) layout.ignoreLayout = false;
        }
        else
        {
            if (button != null && m_root != null)
            {
                button.Node.SetParent(m_root.Node, false);
                button.anchorMin = button.anchorMax = new System.Numerics.Vector2(1, 1);
                button.anchoredPosition = new System.Numerics.Vector2(-68, -70);
            }
            if (label != null) label.text = "H";
            m_root.SafeActive(true);
            m_btnDebug.SafeActive(false);
            if (layout != null) layout.ignoreLayout = true;
        }
        var left = m_buttons != null && m_buttons.Node.ActiveSelf;
        m_buttonsRight.SafeActive(left && !(expanding && PageOpen));
        UpdateButtonState();
    }

    private void UpdateButtonState()
    {
        var show = !GameManager.isStartScene && !RootShown;
        m_btnWin.SafeActive(show);
        m_btnLose.SafeActive(show);
    }

    /// <summary>The "Show" button: toggles the left column; the right one follows.</summary>
    public void OnClickDebug()
    {
        var show = !(m_buttons != null && m_buttons.Node.ActiveSelf);
        m_buttons.SafeActive(show);
        m_buttonsRight.SafeActive(show);
        if (!show) m_root.SafeActive(false);
        UpdateButtonState();
    }

    /// <summary>The overlay's "Show": toggles the settings page.</summary>
    public void OnClickShow()
    {
        var open = !(m_settings != null && m_settings.Node.ActiveSelf);
        m_settings.SafeActive(open);
        m_restart.SafeActive(false);
        SetShowText(open ? "Hide" : "Show");
        m_buttonsRight.SafeActive(!open);
    }

    /// <summary>The overlay's "Restart": toggles the level-tools page.</summary>
    public void OnClickRestart()
    {
        m_settings.SafeActive(false);
        var open = !(m_restart != null && m_restart.Node.ActiveSelf);
        m_restart.SafeActive(open);
        SetShowText("Show");
        m_buttonsRight.SafeActive(!open);
    }

    private void SetShowText(string text)
    {
        var label = m_btnShowSettings?.Node.Find("Text")?.GetComponent<Text>();
        if (label != null) label.text = text;
    }

    /// <summary>Puts the tray's elements back.</summary>
    public void OnClickReset() => PlayWorld.world.GetOrCreateSystem<PairMatchSystem>().ResetElements();

    /// <summary>Ends the running level as a win or a time-out.</summary>
    public void OnClickWinLose(bool win)
    {
        if (GameManager.isStartScene)
        {
            UpdateButtonState();
            return;
        }
        if (GameManager.ended) return;
        GameManager.OnMatchResult(win ? MatchResult.Win : MatchResult.Timeout);
        var main = Get<MainWindow>();
        if (main != null && main.Node.ActiveInHierarchy) main.CheckResult();
    }

    /// <summary>The rotate button: a desktop window keeps its orientation; the request is logged.</summary>
    public void OnClickRotate()
    {
        var next = Screen.Orientation == ScreenOrientation.LandscapeLeft ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        Logger.Info("Orientation changed to [{0}]", next);
    }

    /// <summary>Shows the information message "Request timeout...".</summary>
    public void OnClickConfig() => PopMsgWindow.Open(9, null, null, true, "Request timeout...");

    /// <summary>Starts automatic play, or stops it when it is running.</summary>
    public void OnClickAutoGame()
    {
        if (DelayEvents.HasEvent(AutoGameEvent))
        {
            DelayEvents.Remove(AutoGameEvent);
            return;
        }
        DelayEvents.Add(AutoGameStep, 0, AutoGameEvent);
    }

    /// <summary>One automatic match; the next follows after a delay set by the combo counter, until nothing matches.</summary>
    public static void AutoGameStep()
    {
        var matched = GameManager.AutoMatch(false);
        if (matched == null || matched.Count == 0) return;
        DelayEvents.Add(AutoGameStep, AutoPlayDelay(GameManager.nextCombo), AutoGameEvent);
    }

    /// <summary>A friction/restitution group edited.</summary>
    public void OnSettings(int type, PhysicsSetting s)
    {
        if (m_s == null) return;
        switch (type)
        {
            case 0: m_s.elementSetting = s; break;
            case 1: m_s.groundSetting = s; break;
            case 2: m_s.borderSetting = s; break;
            default:
                Logger.Error("Unknow setting type [{0}]", type);
                return;
        }
        SettingsManager.UpdateSettings(type);
    }

    /// <summary>The velocity group edited.</summary>
    public void OnVelocitySettings(VelocitySetting s)
    {
        if (m_s == null) return;
        m_s.velocitySetting = s;
        SettingsManager.UpdateSettings(3);
    }

    /// <summary>The pick group edited.</summary>
    public void OnPickSettings(PickSetting s)
    {
        if (m_s == null) return;
        m_s.pickSettings = s;
        SettingsManager.UpdateSettings(4);
    }

    /// <summary>The match group edited.</summary>
    public void OnMatchSettings(MatchSettings s)
    {
        if (m_s == null) return;
        m_s.matchSettings = s;
        SettingsManager.UpdateSettings(5);
    }

    /// <summary>Each level starts with the overlay collapsed.</summary>
    public void OnSpawnLevel()
    {
        UpdateButtonState();
        if (GameManager.isStartScene) return;
        m_buttons.SafeActive(false);
        m_buttonsRight.SafeActive(false);
        m_btnDebug.SafeActive(true);
        m_root.SafeActive(true);
        OnClickShowHide();
    }

    /// <summary>Whether the panel stands back behind a shown dialog: hidden, and taking none of the touches meant for the dialog's buttons.</summary>
    public bool yielding => m_group != null && !m_group.blocksRaycasts;

    // The columns lie over the dialogs' edges and close buttons, and the panel draws on the top layer, above every dim: while a dialog
    // shows, the panel is drawn not at all and a press there is the dialog's. Its pages and columns keep their state for afterwards.
    private void YieldToDialogs()
    {
        var dialog = dialogShown;
        if (m_group == null)
        {
            if (!dialog) return;
            m_group = Node.GetOrAddComponent<CanvasGroup>();
        }
        if (m_group.blocksRaycasts != dialog) return;
        m_group.blocksRaycasts = !dialog;
        m_group.interactable = !dialog;
        m_group.alpha = dialog ? 0f : 1f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        YieldToDialogs();
        m_delta += Time.UnscaledDeltaTime;
        if (m_delta > 0.5f)
        {
            if (m_fps != null)
            {
                m_fpsArgs[0] = (int)Math.Ceiling(m_fpsCount / m_delta);
                m_fpsArgs[1] = GameProxy.RequestPlayerID();
                m_fps.text = string.Format(CultureInfo.InvariantCulture, "FPS: {0}\nID:  {1}", m_fpsArgs);
            }
            m_delta -= 0.5f;
            m_fpsCount = 1;
        }
        else
        {
            m_fpsCount++;
        }
    }
}
