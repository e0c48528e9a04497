using Moxaro.Engine.Animation;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>Base of every screen and dialog: the registry of loaded windows, opening by type, stacking, the appear and disappear animations, and closing.</summary>
public abstract class Window : Component
{
    private static readonly List<Window> m_windows = new();
    private static int m_sorting;
    private static int m_topSorting;
    private static int m_topSortingLayer = -1;

    /// <summary>The animator state hash of "Common_appear".</summary>
    public static readonly int commonAppearHash = Animator.StringToHash("Common_appear");

    /// <summary>The animator state hash of "Common_disappear".</summary>
    public static readonly int commonDisappearHash = Animator.StringToHash("Common_disappear");

    private bool m_initialized;
    private Image? m_lock;
    private Node? m_root;
    private (RectTransform Node, float Bottom)[] m_bottomInsetNodes = Array.Empty<(RectTransform, float)>();
    private Node? m_shade;
    private Node? m_animationNode;
    private int m_appearHash = -1;
    private int m_disappearHash = -1;
    private Animator? m_animator;
    private int m_animationSerial;
    private bool m_animatorInitialized;

    /// <summary>The window never animates and never hears <see cref="OnOpen"/> or <see cref="OnClose"/> with true.</summary>
    protected bool m_noAnimation;

    /// <summary>The close-all family leaves the window alone.</summary>
    protected bool m_static;

    /// <summary>1 puts the window on the "Top" sorting layer; anything else on the default layer.</summary>
    protected int m_sortingLayer;

    /// <summary>The window's root is pushed below the screen's top inset.</summary>
    protected bool m_autoFit;

    /// <summary>True when the animator's controller name, lower-cased, starts with "common_popup".</summary>
    public bool isCommonAnimator { get; private set; }

    /// <summary>Whether the window's own input lock (a clear overlay that swallows touches) is on; false without the overlay.</summary>
    public virtual bool lockInput
    {
        get => m_lock != null && m_lock.Enabled;
        set
        {
            if (m_lock == null || m_lock.Enabled == value) return;
            m_lock.Enabled = value;
        }
    }

    /// <summary>The state to play on opening; none plays the default appear state.</summary>
    protected virtual string? appearAnimation => null;

    /// <summary>The paths of stretched nodes whose bottom edges are kept above the screen's bottom inset (a banner), each at its own margin; none keeps every edge.</summary>
    protected virtual string[] bottomInsetNodeNames => Array.Empty<string>();

    /// <summary>The paths of nodes laid out on a centred column of the design width, so that a window wider than the design keeps the portrait layout.</summary>
    protected virtual string[] portraitNodeNames => Array.Empty<string>();

    /// <summary>The path of the node the pop tween scales, relative to the window; none scales the root.</summary>
    protected virtual string? animationNodeName => null;

    /// <summary>Finds and wires the window's controls; runs once.</summary>
    protected abstract void OnInitialize();

    /// <summary>Called with false as soon as the window shows and with true when its appear animation finished.</summary>
    protected virtual void OnOpen(bool animation) { }

    /// <summary>Called with false when closing starts and with true once the window is hidden or being destroyed.</summary>
    protected virtual void OnClose(bool animation) { }

    /// <summary>Called once when the window's object is destroyed, after it left the registry.</summary>
    protected virtual void OnRemoved() { }

    /// <summary>The animator on the window's object, else on its root; looked up once.</summary>
    public virtual Animator? animator
    {
        get
        {
            if (!m_animatorInitialized)
            {
                m_animatorInitialized = true;
                m_animator = Node.GetComponent<Animator>() ?? m_root?.GetComponent<Animator>();
                var controller = m_animator?.runtimeAnimatorController?.name;
                isCommonAnimator = controller != null && controller.ToLowerInvariant().StartsWith("common_popup", StringComparison.Ordinal);
            }
            return m_animator;
        }
    }

    /// <summary>The hash of the window's own appear state (its asset name + "_appear").</summary>
    public int appearHash => m_appearHash != -1 ? m_appearHash : m_appearHash = Animator.StringToHash(GetName(GetType()) + "_appear");

    /// <summary>The hash of the window's own disappear state (its asset name + "_disappear").</summary>
    public int disappearHash => m_disappearHash != -1 ? m_disappearHash : m_disappearHash = Animator.StringToHash(GetName(GetType()) + "_disappear");

    // ---- registry ----

    /// <summary>The asset name of a window type: the type's name without a trailing "Window", with "UI" appended unless it ends in "UI".</summary>
    public static string GetName(Type? type)
    {
        if (type == null) return string.Empty;
        var name = type.Name;
        if (name.EndsWith("Window", StringComparison.Ordinal)) name = name[..^"Window".Length];
        return name.EndsWith("UI", StringComparison.Ordinal) ? name : name + "UI";
    }

    /// <summary>The asset name of a window type.</summary>
    public static string GetName<T>() where T : Window => GetName(typeof(T));

    /// <summary>The first registered, live window whose exact type is T, or none.</summary>
    public static T? Get<T>() where T : Window
    {
        foreach (var w in m_windows)
        {
            if (w.GetType() == typeof(T) && w.Exists()) return (T)w;
        }
        return null;
    }

    /// <summary>Shows the window of type T: the loaded one again, else a new one from its asset; <paramref name="onComplete"/> gets it, or none when none was built.</summary>
    public static void Open<T>(Action<T?>? onComplete = null, bool animation = true) where T : Window, new()
    {
        var open = Get<T>();
        if (open != null)
        {
            open.InternalOpen(animation);
            onComplete?.Invoke(open);
            return;
        }
        var name = GetName<T>();
        UIAssets.load(name, p =>
        {
            if (p < 1f) return;
            // Another request may have built the window while this one waited.
            var built = Get<T>();
            if (built != null)
            {
                built.InternalOpen(animation);
                onComplete?.Invoke(built);
            }
            else
            {
                OpenFromNode(UIAssets.instantiate(name), onComplete, animation);
            }
            UIAssets.release(name);
        });
    }

    private static void OpenFromNode<T>(Node? node, Action<T?>? onComplete, bool animation) where T : Window, new()
    {
        if (node == null)
        {
            Logger.Error("Failed to open window [{0}] from node, node is null.", typeof(T).Name);
            onComplete?.Invoke(null);
            return;
        }
        node.Name = GetName<T>();
        var window = node.GetOrAddComponent<T>();
        window.Initialize();
        window.InternalOpen(animation);
        onComplete?.Invoke(window);
    }

    /// <summary>Closes the window of type T; nothing when there is none.</summary>
    public static void Close<T>(bool animation = true, bool destroy = false) where T : Window => Get<T>()?.InternalClose(animation, destroy);

    /// <summary>Closes every non-static window without animation.</summary>
    public static void CloseAll(bool destroy = false) => CloseAllExcept(null, null, destroy);

    /// <summary>Closes every non-static window without animation, except those of exact type T.</summary>
    public static void CloseAll<T>(bool destroy = false) where T : Window => CloseAllExcept(typeof(T), null, destroy);

    /// <summary>Closes every non-static window without animation, except those of exact type T or T1.</summary>
    public static void CloseAll<T, T1>(bool destroy = false) where T : Window where T1 : Window => CloseAllExcept(typeof(T), typeof(T1), destroy);

    private static void CloseAllExcept(Type? keep, Type? keep1, bool destroy)
    {
        foreach (var w in m_windows.ToArray())
        {
            if (!w.Exists())
            {
                m_windows.Remove(w);
                continue;
            }
            var type = w.GetType();
            if (type == keep || type == keep1 || w.m_static) continue;
            w.InternalClose(false, destroy);
        }
    }

    /// <summary>The registered windows (open or closed) in order of initialisation; for tests.</summary>
    internal static IReadOnlyList<Window> registered => m_windows;

    /// <summary>Forgets the registry and the sorting counters; for tests that boot the game more than once.</summary>
    internal static void ResetStatics()
    {
        m_windows.Clear();
        m_sorting = 0;
        m_topSorting = 0;
        m_topSortingLayer = -1;
    }

    // ---- one window ----

    /// <summary>Closes with animation and keeps the window for reuse.</summary>
    public void Close() => InternalClose(true, false);

    /// <summary>Closes with animation, then destroys the window.</summary>
    public void CloseDestroy() => InternalClose(true, true);

    /// <summary>Closes, animated or not, and optionally destroys the window.</summary>
    public void Close(bool animation, bool destroy) => InternalClose(animation, destroy);

    /// <summary>Parents the window to the UI canvas, finds its root, adds its input lock and registers it; runs once.</summary>
    public void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        var canvas = UIManager.canvas;
        if (canvas != null) Node.SetParent(canvas.Node, worldPositionStays: false);
        // A window covers the screen unless its template lays it out otherwise.
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>().Stretch();
        m_root = Node.Find("Root") ?? Node;
        m_shade = m_root.Find("Shade") is { } shadeNode && shadeNode.Parent == m_root ? shadeNode : null;
        var path = animationNodeName;
        m_animationNode = string.IsNullOrEmpty(path) ? m_root : Node.Find(path);

        var lockNode = new Node("InputLock") { Layer = Layers.UI };
        lockNode.SetParent(Node, worldPositionStays: false);
        lockNode.AddComponent<RectTransform>().Stretch();
        m_lock = lockNode.AddComponent<Image>();
        m_lock.color = Color.Clear;
        m_lock.Enabled = false;

        m_windows.Add(this);
        OnInitialize();
        if (m_autoFit)
        {
            Root.onOrientationChanged -= OnOrientationChanged;
            Root.onOrientationChanged += OnOrientationChanged;
            FitScreen();
        }
        foreach (var columnPath in portraitNodeNames)
        {
            if (Node.Find(columnPath)?.GetComponent<RectTransform>() is { } column) KeepPortraitWidth(column, UIManager.designResolution.X);
        }
        var insets = new List<(RectTransform, float)>();
        foreach (var insetPath in bottomInsetNodeNames)
        {
            if (Node.Find(insetPath)?.GetComponent<RectTransform>() is { } rt) insets.Add((rt, rt.offsetMin.Y));
        }
        m_bottomInsetNodes = insets.ToArray();
        if (m_bottomInsetNodes.Length > 0)
        {
            UIManager.onDimensionsChange -= FitBottomInset;
            UIManager.onDimensionsChange += FitBottomInset;
            FitBottomInset();
        }
    }

    /// <summary>Pins a node's horizontal anchors to the middle of its parent, each edge where it lies in a parent as wide as the column.</summary>
    /// <remarks>The canvas is never narrower than the design width, so the layout at the design's aspect stays the same and a wider one centres it.</remarks>
    public static void KeepPortraitWidth(RectTransform rt, float width)
    {
        if (width <= 0) return;
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        var offsetMin = rt.offsetMin;
        var offsetMax = rt.offsetMax;
        rt.anchorMin = new System.Numerics.Vector2(0.5f, min.Y);
        rt.anchorMax = new System.Numerics.Vector2(0.5f, max.Y);
        rt.offsetMin = new System.Numerics.Vector2(offsetMin.X + (min.X - 0.5f) * width, offsetMin.Y);
        rt.offsetMax = new System.Numerics.Vector2(offsetMax.X + (max.X - 0.5f) * width, offsetMax.Y);
    }

    private void OnOrientationChanged(ScreenOrientation orientation) => FitScreen();

    // Lays each node's bottom edge out its own margin above the strip an overlay covers at the bottom of the screen.
    private void FitBottomInset()
    {
        foreach (var (rt, bottom) in m_bottomInsetNodes)
        {
            if (rt.Exists()) rt.offsetMin = new System.Numerics.Vector2(rt.offsetMin.X, bottom + UIManager.bottomInset);
        }
    }

    /// <summary>Pushes the root's top edge below the screen's top inset; an inset below 1 keeps what is applied.</summary>
    protected void FitScreen()
    {
        var rt = m_root?.GetComponent<RectTransform>();
        if (rt == null) return;
        var inset = UIProxy.RequestFitSize();
        if (inset >= 1) rt.offsetMax = new System.Numerics.Vector2(0, -inset);
    }

    private void InternalOpen(bool animation)
    {
        Node.LocalScale = System.Numerics.Vector3.One;
        if (m_root != null) m_root.LocalScale = System.Numerics.Vector3.One;
        Node.SetActive(true);
        MoveToTop();
        RefreshShades();
        OnOpen(false);
        if (m_noAnimation) return;
        if (animation) PlayAnimation(true, appearAnimation, false);
        else
        {
            m_animationSerial++;
            OnAnimation(true, false);
        }
    }

    private void MoveToTop()
    {
        if (m_topSortingLayer < 0) m_topSortingLayer = SortingLayer.NameToID("Top");
        int layer, order;
        if (m_sortingLayer == 1 && m_topSortingLayer != 0)
        {
            m_topSorting = Next(m_topSorting);
            layer = m_topSortingLayer;
            order = m_topSorting;
        }
        else
        {
            m_sorting = Next(m_sorting);
            layer = SortingLayer.DefaultId;
            order = m_sorting;
        }
        var canvas = Node.GetOrAddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayerID = layer;
        canvas.sortingOrder = order;
    }

    /// <summary>Whether the window dims the screen under it while shown: a dialog over the screens.</summary>
    internal bool dims => shade != null;

    /// <summary>Whether a dialog that dims the screen is shown.</summary>
    internal static bool dialogShown
    {
        get
        {
            for (var i = 0; i < m_windows.Count; i++)
            {
                var w = m_windows[i];
                if (w.Exists() && w.Node.ActiveInHierarchy && w.dims) return true;
            }
            return false;
        }
    }

    /// <summary>The window's full-screen dim ("Root/Shade"), or none.</summary>
    private Node? shade => m_static || !m_shade.Exists() ? null : m_shade;

    /// <summary>Only the topmost shown window's dim shows: a window over another covers that one and the screen beneath with one even dim,
    /// instead of leaving the lower window's parts brighter than the twice-dimmed screen around them.</summary>
    internal static void RefreshShades()
    {
        Window? top = null;
        for (var i = 0; i < m_windows.Count; i++)
        {
            var w = m_windows[i];
            if (!w.Exists() || !w.Node.ActiveInHierarchy || w.shade == null) continue;
            if (top == null || Above(w, top)) top = w;
        }
        for (var i = 0; i < m_windows.Count; i++)
        {
            var w = m_windows[i];
            if (!w.Exists() || w.shade is not { } s) continue;
            s.SetActive(w == top);
        }
    }

    private static bool Above(Window a, Window b)
    {
        var ca = a.Node.GetComponent<Canvas>();
        var cb = b.Node.GetComponent<Canvas>();
        if (ca == null || cb == null) return cb == null && ca != null;
        var la = SortingLayer.GetLayerValueFromID(ca.sortingLayerID);
        var lb = SortingLayer.GetLayerValueFromID(cb.sortingLayerID);
        return la != lb ? la > lb : ca.sortingOrder > cb.sortingOrder;
    }

    // The counters only grow; they stop at the top of the range rather than wrap below every earlier window.
    private static int Next(int order) => order > int.MaxValue - 10 ? int.MaxValue : order + 10;

    private void PlayAnimation(bool show, string? stateName, bool destroy)
    {
        lockInput = true;
        // Only the newest open or close completes: a superseded one's completion would hide a reopened window or report a close.
        var serial = ++m_animationSerial;
        void Complete()
        {
            if (serial == m_animationSerial) OnAnimation(show, destroy);
        }
        var anim = animator;
        if (anim != null && anim.runtimeAnimatorController != null)
        {
            anim.Enabled = false;
            var hash = !string.IsNullOrEmpty(stateName)
                ? Animator.StringToHash(stateName)
                : show
                    ? (isCommonAnimator ? commonAppearHash : appearHash)
                    : (isCommonAnimator ? commonDisappearHash : disappearHash);
            if (anim.Play(hash, _ => Complete())) return;
        }
        if (m_animationNode != null)
        {
            // A pop still running from an earlier open or close gives way, so only the newest one completes.
            Tweens.Kill(m_animationNode);
            Util.TweenOpenClose(show, m_animationNode, Complete);
        }
        else OnAnimation(show, destroy);
    }

    private void OnAnimation(bool show, bool destroy)
    {
        if (!this.Exists()) return;
        lockInput = false;
        if (!show && destroy)
        {
            SceneManager.Destroy(Node, immediate: true);
            RefreshShades();
            return;
        }
        if (!show)
        {
            Node.SetActive(false);
            RefreshShades();
        }
        if (m_noAnimation) return;
        if (show) OnOpen(true);
        else OnClose(true);
    }

    private void InternalClose(bool animation, bool destroy)
    {
        if (!this.Exists()) return;
        if (!Node.ActiveSelf && !destroy) return;
        OnClose(false);
        if (!animation || m_noAnimation)
        {
            m_animationSerial++;
            OnAnimation(false, destroy);
        }
        else PlayAnimation(false, null, destroy);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Root.quited) return;
        Root.onOrientationChanged -= OnOrientationChanged;
        UIManager.onDimensionsChange -= FitBottomInset;
        if (!m_noAnimation) OnClose(true);
        m_windows.Remove(this);
        RefreshShades();
        OnRemoved();
    }
}
