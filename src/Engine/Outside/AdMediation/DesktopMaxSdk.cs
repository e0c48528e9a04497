using System.Globalization;
using System.Numerics;
using Moxaro.Engine.Input;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Outside;

/// <summary>The desktop stand-in of the ad SDK: loads answer after a short delay, a shown ad is a full-screen panel over every canvas that takes input itself, the banner a bottom strip.</summary>
/// <remarks>
/// Everything runs on real time from a persistent driver node, so a paused or slowed game still sees its ads end.
/// A rewarded ad counts down and rewards at zero; Close or Escape before that ends it unrewarded. An interstitial offers Close after
/// <see cref="InterstitialCloseSeconds"/>. The environment forces failures: MOXARO_AD_NO_FILL=1 (every load fails) and
/// MOXARO_AD_DISPLAY_FAIL=1 (every show fails to display).
/// </remarks>
public sealed class DesktopMaxSdk : MaxSdkEvents, IMaxSdk
{
    /// <summary>The SDK's no-fill code on a forced load failure.</summary>
    public const int NoFillCode = 204;

    /// <summary>The code of a forced display failure.</summary>
    public const int DisplayFailureCode = -23;

    private readonly List<(double Due, Action Run)> m_due = new();
    private readonly HashSet<string> m_ready = new(StringComparer.Ordinal);
    private Driver? m_driver;
    private Showing? m_showing;
    private string? m_bannerId;
    private bool m_bannerVisible;

    /// <summary>Seconds a load takes.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>Seconds a rewarded ad counts down before its reward.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>Seconds before an interstitial offers Close.</summary>
    public float InterstitialCloseSeconds { get; set; } = 2f;

    /// <summary>Every load fails with no fill.</summary>
    public bool ForceNoFill { get; set; } = Flag("MOXARO_AD_NO_FILL");

    /// <summary>Every show fails to display.</summary>
    public bool ForceDisplayFailure { get; set; } = Flag("MOXARO_AD_DISPLAY_FAIL");

    /// <summary>The panel's root node while an ad is shown, else null.</summary>
    public Node? Panel => m_showing?.Root;

    /// <summary>The banner strip's node once created, else null.</summary>
    public Node? Banner { get; private set; }

    /// <summary>Whether a rewarded ad on screen has reached its reward.</summary>
    public bool Rewarded => m_showing is { Rewarded: true };

    /// <summary>Closes the ad on screen as its Close button would; false when none shows or Close is not offered yet.</summary>
    public bool Close()
    {
        var s = m_showing;
        if (s == null || (!s.Rewarding && Now - s.Started < InterstitialCloseSeconds)) return false;
        End(s);
        return true;
    }

    /// <inheritdoc />
    public void SetSdkKey(string sdkKey) { }

    /// <inheritdoc />
    public void InitializeSdk() => After(0, RaiseSdkInitialized);

    /// <inheritdoc />
    public void LoadInterstitial(string adUnitId) => Load(adUnitId, RaiseInterstitialLoaded, RaiseInterstitialLoadFailed);

    /// <inheritdoc />
    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, RaiseRewardedLoaded, RaiseRewardedLoadFailed);

    /// <inheritdoc />
    public bool IsInterstitialReady(string adUnitId) => m_ready.Contains(adUnitId);

    /// <inheritdoc />
    public bool IsRewardedAdReady(string adUnitId) => m_ready.Contains(adUnitId);

    /// <inheritdoc />
    public void ShowInterstitial(string adUnitId, string? placement) => Show(adUnitId, rewarding: false);

    /// <inheritdoc />
    public void ShowRewardedAd(string adUnitId, string? placement) => Show(adUnitId, rewarding: true);

    /// <inheritdoc />
    public void CreateBanner(string adUnitId)
    {
        m_bannerId = adUnitId;
        BuildBanner();
    }

    /// <inheritdoc />
    public void SetBannerBackgroundColor(string adUnitId, float r, float g, float b, float a) { }

    /// <inheritdoc />
    public void ShowBanner(string adUnitId)
    {
        m_bannerVisible = true;
        Banner?.SetActive(true);
        UpdateInset();
    }

    /// <inheritdoc />
    public void HideBanner(string adUnitId)
    {
        m_bannerVisible = false;
        Banner?.SetActive(false);
        UpdateInset();
    }

    /// <inheritdoc />
    public void UpdateBannerPosition(string adUnitId, float x, float y) { }

    /// <inheritdoc />
    /// <remarks>The desktop strip always spans the window, so it follows every resize; the width is kept for the record only.</remarks>
    public void SetBannerWidth(string adUnitId, float width) => BannerWidthRequested = width;

    /// <summary>The width the host last asked for; the strip spans the window whatever it is.</summary>
    public float BannerWidthRequested { get; private set; }

    /// <summary>Height of the banner strip in pixels; the screen's bottom inset while it shows.</summary>
    public const float BannerHeight = 30f;

    /// <inheritdoc />
    public void CreateMRec(string adUnitId) { }

    /// <inheritdoc />
    public void ShowMRec(string adUnitId) { }

    /// <inheritdoc />
    public void HideMRec(string adUnitId) { }

    /// <inheritdoc />
    public void UpdateMRecPosition(string adUnitId, float x, float y) { }

    /// <inheritdoc />
    public void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> ids) { }

    private static double Now => Time.RealtimeSinceStartup;

    private static bool Flag(string name) => Environment.GetEnvironmentVariable(name) is "1" or "true";

    private void Load(string id, Action<string> loaded, Action<string, int> failed)
    {
        After(LoadSeconds, () =>
        {
            if (ForceNoFill)
            {
                failed(id, NoFillCode);
                return;
            }
            m_ready.Add(id);
            loaded(id);
        });
    }

    private void Show(string id, bool rewarding)
    {
        if (!m_ready.Remove(id)) return;
        if (ForceDisplayFailure)
        {
            After(0, () =>
            {
                if (rewarding) RaiseRewardedDisplayFailed(id, DisplayFailureCode);
                else RaiseInterstitialDisplayFailed(id, DisplayFailureCode);
            });
            return;
        }
        var s = new Showing(id, rewarding, Now, BuildPanel(rewarding));
        m_showing = s;
        Refresh(s);
        After(0, () =>
        {
            if (rewarding) RaiseRewardedDisplayed(id);
            else RaiseInterstitialDisplayed(id);
        });
    }

    private void After(float seconds, Action run)
    {
        EnsureDriver();
        m_due.Add((Now + seconds, run));
    }

    private void EnsureDriver()
    {
        if (m_driver != null && m_driver.IsAlive) return;
        var node = new Node("AdStandIn");
        SceneManager.MarkPersistent(node);
        m_driver = node.AddComponent<Driver>();
        m_driver.Owner = this;
    }

    private void Tick()
    {
        var now = Now;
        for (var i = 0; i < m_due.Count; i++)
        {
            if (m_due[i].Due > now) continue;
            var run = m_due[i].Run;
            m_due.RemoveAt(i--);
            run();
        }
        if (m_showing is not { } s) return;
        if (s.Rewarding && !s.Rewarded && now - s.Started >= RewardSeconds)
        {
            s.Rewarded = true;
            RaiseRewardedReceivedReward(s.Id, "coins", 1);
        }
        Refresh(s);
        if (Moxaro.Engine.Input.Input.GetKeyDown(Key.Escape)) Close();
    }

    private void End(Showing s)
    {
        if (!ReferenceEquals(m_showing, s)) return;
        m_showing = null;
        SceneManager.Destroy(s.Root);
        if (s.Rewarding) RaiseRewardedHidden(s.Id);
        else RaiseInterstitialHidden(s.Id);
    }

    private void Refresh(Showing s)
    {
        var elapsed = Now - s.Started;
        var closeOffered = s.Rewarding || elapsed >= InterstitialCloseSeconds;
        s.CloseButton.SetActive(closeOffered);
        if (s.Rewarding)
        {
            var left = (int)Math.Ceiling(RewardSeconds - elapsed);
            s.Status.text = s.Rewarded ? "Reward earned" : string.Create(CultureInfo.InvariantCulture, $"Reward in {Math.Max(left, 0)} s");
        }
        else
        {
            s.Status.text = closeOffered ? string.Empty : "Advertisement";
        }
    }

    private Showing.Parts BuildPanel(bool rewarding)
    {
        var root = OverlayCanvas("AdPanel", int.MaxValue);
        var shade = Stretched(root, "Shade");
        shade.AddComponent<Image>().color = new Color(0.08f, 0.1f, 0.16f, 0.9f);
        var title = Label(root, "Title", rewarding ? "Rewarded advertisement" : "Advertisement", 52, new Vector2(0, 160));
        title.fontStyle = FontStyle.Bold;
        var status = Label(root, "Status", string.Empty, 40, new Vector2(0, 40));
        var close = new Node("Close") { Layer = Layers.UI };
        close.SetParent(root, worldPositionStays: false);
        var rt = close.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(260, 96);
        rt.anchoredPosition = new Vector2(0, -180);
        close.AddComponent<Image>().color = new Color(0.95f, 0.62f, 0.2f);
        var button = close.AddComponent<Button>();
        Label(close, "Label", "Close", 40, Vector2.Zero).raycastTarget = false;
        var parts = new Showing.Parts(root, status, close);
        button.onClick.AddListener(() => { if (m_showing is { } s && ReferenceEquals(s.Root, root)) End(s); });
        return parts;
    }

    private void BuildBanner()
    {
        if (Banner != null && Banner.IsAlive) return;
        var root = OverlayCanvas("AdBanner", int.MaxValue - 2);
        var strip = new Node("Strip") { Layer = Layers.UI };
        strip.SetParent(root, worldPositionStays: false);
        var rt = strip.AddComponent<RectTransform>();
        // Stretched along the bottom edge, so its width follows every resize; the screens lay their bottom rows out above it.
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(0f, BannerHeight);
        var image = strip.AddComponent<Image>();
        image.color = new Color(0.2f, 0.24f, 0.3f, 1f);
        image.raycastTarget = false;
        Label(strip, "Label", "Banner advertisement", 16, Vector2.Zero).raycastTarget = false;
        Banner = strip;
        root.SetActive(true);
        strip.SetActive(m_bannerVisible);
        UpdateInset();
    }

    private void UpdateInset() => Screen.BottomInset = Banner != null && Banner.IsAlive && m_bannerVisible ? BannerHeight : 0f;

    // A root canvas of its own on the top layer, created after the game's, so it draws and hits above every window and the input blocker.
    private static Node OverlayCanvas(string name, int order)
    {
        var root = new Node(name) { Layer = Layers.UI };
        SceneManager.MarkPersistent(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingLayerID = SortingLayer.TopId;
        canvas.sortingOrder = order;
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    private static Node Stretched(Node parent, string name)
    {
        var n = new Node(name) { Layer = Layers.UI };
        n.SetParent(parent, worldPositionStays: false);
        n.AddComponent<RectTransform>().Stretch();
        return n;
    }

    private static Text Label(Node parent, string name, string text, float size, Vector2 position)
    {
        var n = new Node(name) { Layer = Layers.UI };
        n.SetParent(parent, worldPositionStays: false);
        var rt = n.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(520, size * 1.6f);
        rt.anchoredPosition = position;
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = Color.White;
        t.raycastTarget = false;
        return t;
    }

    private sealed class Showing(string id, bool rewarding, double started, Showing.Parts parts)
    {
        public readonly record struct Parts(Node Root, Text Status, Node CloseButton);

        public string Id { get; } = id;
        public bool Rewarding { get; } = rewarding;
        public double Started { get; } = started;
        public bool Rewarded { get; set; }
        public Node Root => parts.Root;
        public Text Status => parts.Status;
        public Node CloseButton => parts.CloseButton;
    }

    private sealed class Driver : Component
    {
        public DesktopMaxSdk? Owner { get; set; }

        protected override void Update() => Owner?.Tick();
    }
}
