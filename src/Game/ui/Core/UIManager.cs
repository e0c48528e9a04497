using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>The UI root on the node "UI": camera, canvas, fade mask, the global input-lock counter with its blocker and busy mark, the effects layer and the screen metrics.</summary>
public sealed class UIManager : SingletonBehaviour<UIManager>
{
    /// <summary>A watched canvas: the sorting last seen and the callbacks to run when it changes.</summary>
    public struct CanvasListener
    {
        /// <summary>The sorting layer id last seen.</summary>
        public int cachedLayer;

        /// <summary>The sorting order last seen.</summary>
        public int cachedOrder;

        /// <summary>The watched canvas.</summary>
        public Canvas canvas;

        /// <summary>Callbacks; one that answers false is dropped.</summary>
        public List<Func<Canvas, bool>> callbacks;
    }

    private static Vector2 m_normalizedResolution = new(768f, 1365f);
    private static Vector2 m_resolution = new(768f, 1365f);
    private static float m_pixelScale = 1f;
    private static float m_aspect = 0.5626374f;
    private static Vector2 m_designResolution = new(768f, 1365f);
    private static float m_designAspect = 0.5626374f;
    private static Action? m_maskFadeIn;
    private static Action? m_maskFadeOut;
    private static int m_maskFadeState = -1;
    private static Tweener? m_maskFadeTween;
    private static readonly List<CanvasListener> m_canvasListeners = new();
    private static bool m_canvasListening;
    private static readonly Vector3[] s_corners = new Vector3[4];

    private Canvas? m_canvas;
    private CanvasScaler? m_canvasScaler;
    private GraphicRaycaster? m_raycaster;
    private Camera? m_camera;
    private Node? m_block;
    private Node? m_blockMark;
    private Image? m_mask;
    private RectTransform? m_effects;
    private int m_lockInput;

    /// <summary>Raised after each update of the screen metrics.</summary>
    public static event Action? onDimensionsChange;

    /// <summary>Raised when <see cref="maskFadeState"/> changes.</summary>
    public static event Action? onMaskFadeState;

    /// <summary>The UI camera.</summary>
    public static Camera? uiCamera => instance?.m_camera;

    /// <summary>The canvas every window is parented to.</summary>
    public static Canvas? canvas => instance?.m_canvas;

    /// <summary>The canvas's scaler.</summary>
    public static CanvasScaler? canvasScaler => instance?.m_canvasScaler;

    /// <summary>The layer flying icons are parented to.</summary>
    public static RectTransform? effects => instance?.m_effects;

    /// <summary>The screen size in design units.</summary>
    public static Vector2 normalizedResolution => m_normalizedResolution;

    /// <summary>The canvas's screen size in pixels.</summary>
    public static Vector2 resolution => m_resolution;

    /// <summary>Pixels per design unit.</summary>
    public static float pixelScale => m_pixelScale;

    /// <summary>Width over height of <see cref="resolution"/>.</summary>
    public static float aspect => m_aspect;

    /// <summary>The strip at the bottom of the screen an overlay covers (an ad banner), in design units: the screens lay their bottom rows out above it.</summary>
    public static float bottomInset => m_pixelScale > 0f ? Screen.BottomInset / m_pixelScale : 0f;

    /// <summary>The scaler's reference resolution.</summary>
    public static Vector2 designResolution => m_designResolution;

    /// <summary>Width over height of <see cref="designResolution"/>.</summary>
    public static float designAspect => m_designAspect;

    /// <summary>-1 before the first fade, 0 idle, 1 fading in, 2 fading out.</summary>
    public static int maskFadeState
    {
        get => m_maskFadeState;
        private set
        {
            if (m_maskFadeState == value) return;
            m_maskFadeState = value;
            onMaskFadeState?.Invoke();
        }
    }

    /// <summary>True while the fade mask covers the screen, wholly or in part.</summary>
    public static bool maskShown => instance?.m_mask is { } mask && mask.Exists() && mask.Node.ActiveInHierarchy && mask.color.A > 0f;

    /// <summary>The input-lock counter: touches on the whole UI stop while it is above 0. Callers add 1 before a busy phase and take 1 after it.</summary>
    public static int lockInput
    {
        get => instance?.m_lockInput ?? 0;
        set
        {
            var self = instance;
            if (self == null) return;
            var old = self.m_lockInput;
            self.m_lockInput = value;
            var open = value <= 0;
            if (self.m_raycaster != null && self.m_raycaster.Enabled != open)
            {
                self.m_raycaster.Enabled = open;
                self.m_block?.SetActive(!open);
            }
            if (value == old) return;
            Logger.Info("Input state changed from <b><color=#66eecc>[{0}]</color></b> to <b><color=#66eecc>[{1}]</color></b>, <color=#{2}><b>[{3}]</b></color>", old, value, open ? "00ff00" : "ff0000", open);
        }
    }

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_camera = this.GetComponent<Camera>("UICamera");
        m_canvas = this.GetComponent<Canvas>("UICanvas");
        m_canvasScaler = this.GetComponent<CanvasScaler>("UICanvas");
        m_raycaster = this.GetComponent<GraphicRaycaster>("UICanvas");
        m_mask = this.GetComponent<Image>("UICanvas/Mask");
        m_block = Node.Find("UICanvas/Block");
        if (m_block == null) Logger.Error("Failed to find the node <color=#ffff00>UICanvas/Block</color>.");
        m_blockMark = m_block?.Find("Image");
        m_effects = this.GetComponent<RectTransform>("UICanvas/Effects");

        if (m_canvasScaler != null) m_designResolution = m_canvasScaler.referenceResolution;
        m_designAspect = m_designResolution.Y > 0 ? m_designResolution.X / m_designResolution.Y : 1f;
        m_resolution = m_designResolution;
        m_normalizedResolution = m_designResolution;
        m_aspect = m_designAspect;
        m_pixelScale = 1f;

        m_mask.SafeActive(false);
        m_block.SafeActive(false);
        m_blockMark.SafeActive(false);

        // The play's touch pad sits on the canvas, under every window, and takes the touches no control takes.
        InputManager.AttachTouchPad(Node);

        // The screens take over from the level controller's logged stand-in; a shell installed by a test stays.
        if (GameManager.shell.GetType() == typeof(LevelShell)) GameManager.shell = new UILevelShell();
        ShopLinks.Install();

        Screen.BottomInsetChanged -= OnBottomInsetChanged;
        Screen.BottomInsetChanged += OnBottomInsetChanged;

        if (m_canvas != null)
        {
            var listener = m_canvas.Node.GetOrAddComponent<RectTransformDimensionListener>();
            listener.onDimensionsChange -= OnScreenDimensionsChange;
            listener.onDimensionsChange += OnScreenDimensionsChange;
        }
    }

    private void OnScreenDimensionsChange(RectTransform rc)
    {
        var wide = Screen.Width / (float)Screen.Height >= m_designAspect;
        var match = wide ? 1f : 0f;
        if (m_canvasScaler != null && m_canvasScaler.matchWidthOrHeight != match)
        {
            // The rescale changes the canvas size, which reports again and finishes the update.
            m_canvasScaler.matchWidthOrHeight = match;
            return;
        }
        rc.GetWorldCorners(s_corners);
        var min = RectTransformUtility.WorldToScreenPoint(m_camera, s_corners[0]);
        var max = RectTransformUtility.WorldToScreenPoint(m_camera, s_corners[2]);
        var width = MathF.Abs(max.X - min.X);
        var height = MathF.Abs(max.Y - min.Y);
        if (width < 1 || height < 1) return;
        m_resolution = new Vector2(width, height);
        m_aspect = width / height;
        if (wide)
        {
            m_normalizedResolution = new Vector2(m_designResolution.Y * m_aspect, m_designResolution.Y);
            m_pixelScale = m_resolution.X / m_normalizedResolution.X;
        }
        else
        {
            m_normalizedResolution = new Vector2(m_designResolution.X, m_designResolution.X / m_aspect);
            m_pixelScale = m_resolution.Y / m_normalizedResolution.Y;
        }
        Logger.Info("Dimensions changed to <b><color=#00ff00>[{0}x{1}({2}x{3})|{4}], design [{5}], rate [{6}], pixelScale [{7}]</color></b>",
            (int)MathF.Round(m_resolution.X), (int)MathF.Round(m_resolution.Y), (int)MathF.Round(m_normalizedResolution.X), (int)MathF.Round(m_normalizedResolution.Y),
            m_aspect, m_designAspect, m_aspect / m_designAspect, m_pixelScale);
        onDimensionsChange?.Invoke();
    }

    // A banner that comes or goes changes the room the screens have, as a resize does.
    private static void OnBottomInsetChanged()
    {
        Logger.Info("Bottom inset changed to <b><color=#00ff00>[{0}]</color></b>", Screen.BottomInset);
        onDimensionsChange?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Screen.BottomInsetChanged -= OnBottomInsetChanged;
        base.OnDestroy();
    }

    /// <summary>Shows or hides the busy mark; nothing without the UI root or the mark.</summary>
    public static void ShowHideLockMask(bool show) => instance?.m_blockMark.SafeActive(show);

    /// <summary>Fades the mask in to opaque over <paramref name="duration"/> seconds, then calls <paramref name="onComplete"/>.</summary>
    public static void FadeMaskIn(Action? onComplete, float duration) => FadeMask(1, duration, 0f, onComplete);

    /// <summary>After <paramref name="delay"/> seconds fades the mask out over <paramref name="duration"/> seconds, hides it, then calls <paramref name="onComplete"/>.</summary>
    public static void FadeMaskOut(Action? onComplete, float duration, float delay) => FadeMask(2, duration, delay, onComplete);

    private static void FadeMask(int state, float duration, float delay, Action? onComplete)
    {
        var mask = instance?.m_mask;
        if (!mask.Exists())
        {
            onComplete?.Invoke();
            return;
        }
        if (m_maskFadeTween != null && m_maskFadeState != 0)
        {
            if (m_maskFadeState == state)
            {
                if (onComplete != null)
                {
                    if (state == 1) m_maskFadeIn += onComplete;
                    else m_maskFadeOut += onComplete;
                }
                return;
            }
            // A fade the other way settles the running one at once, so its callers hear it finish.
            var interrupted = m_maskFadeState;
            maskFadeState = 0;
            var running = m_maskFadeTween;
            m_maskFadeTween = null;
            running.Kill();
            OnFadeComplete(interrupted);
        }
        if (state == 1) m_maskFadeIn = onComplete;
        else m_maskFadeOut = onComplete;

        var start = state == 1 ? (duration > 0 ? 0f : 1f) : (duration > 0 ? 1f : 0f);
        mask!.color = mask.color.WithAlpha(start);
        mask.Node.SetActive(true);
        maskFadeState = state;
        m_maskFadeTween = mask!.DoFade(state == 1 ? 1f : 0f, duration).SetDelay(delay).OnComplete(() => OnFadeComplete(state));
    }

    private static void OnFadeComplete(int state)
    {
        if (state == 2) instance?.m_mask.SafeActive(false);
        m_maskFadeTween = null;
        maskFadeState = 0;
        Action? callbacks;
        if (state == 1)
        {
            callbacks = m_maskFadeIn;
            m_maskFadeIn = null;
        }
        else
        {
            callbacks = m_maskFadeOut;
            m_maskFadeOut = null;
        }
        callbacks?.Invoke();
        Logger.Info(state == 1 ? "UIManager <color=#00ff00><b>Fade In</b></color>" : "UIManager <color=#ccff33><b>Fade Out</b></color>");
    }

    /// <summary>Calls <paramref name="callback"/> with the canvas in the frame after its sorting layer or order changes, until it answers false.</summary>
    public static void AddCanvasListener(Canvas? canvas, Func<Canvas, bool>? callback)
    {
        if (canvas == null || callback == null) return;
        var index = m_canvasListeners.FindIndex(l => l.canvas == canvas);
        if (index < 0)
        {
            m_canvasListeners.Add(new CanvasListener
            {
                cachedLayer = canvas.sortingLayerID,
                cachedOrder = canvas.sortingOrder,
                canvas = canvas,
                callbacks = new List<Func<Canvas, bool>> { callback },
            });
        }
        else if (!m_canvasListeners[index].callbacks.Contains(callback))
        {
            m_canvasListeners[index].callbacks.Add(callback);
        }
        if (!m_canvasListening)
        {
            Root.onUpdate += UpdateCanvasListeners;
            m_canvasListening = true;
        }
    }

    private static void UpdateCanvasListeners(float deltaTime)
    {
        if (m_canvasListeners.Count == 0)
        {
            Root.onUpdate -= UpdateCanvasListeners;
            m_canvasListening = false;
            return;
        }
        for (var i = m_canvasListeners.Count - 1; i >= 0; i--)
        {
            if (i >= m_canvasListeners.Count) continue;
            var entry = m_canvasListeners[i];
            if (!entry.canvas.Exists())
            {
                m_canvasListeners.RemoveAt(i);
                continue;
            }
            var layer = entry.canvas.sortingLayerID;
            var order = entry.canvas.sortingOrder;
            if (entry.cachedLayer == layer && entry.cachedOrder == order) continue;
            entry.cachedLayer = layer;
            entry.cachedOrder = order;
            m_canvasListeners[i] = entry;
            for (var k = entry.callbacks.Count - 1; k >= 0; k--)
            {
                if (k >= entry.callbacks.Count) continue;
                if (!entry.callbacks[k](entry.canvas)) entry.callbacks.RemoveAt(k);
            }
            if (entry.callbacks.Count == 0)
            {
                var at = m_canvasListeners.FindIndex(l => l.canvas == entry.canvas);
                if (at >= 0) m_canvasListeners.RemoveAt(at);
            }
        }
    }

    /// <summary>Forgets the class-wide state; for tests that boot the game more than once.</summary>
    internal static void ResetStatics()
    {
        onDimensionsChange = null;
        onMaskFadeState = null;
        m_normalizedResolution = new Vector2(768f, 1365f);
        m_resolution = new Vector2(768f, 1365f);
        m_pixelScale = 1f;
        m_aspect = 0.5626374f;
        m_designResolution = new Vector2(768f, 1365f);
        m_designAspect = 0.5626374f;
        m_maskFadeIn = null;
        m_maskFadeOut = null;
        m_maskFadeState = -1;
        m_maskFadeTween = null;
        m_canvasListeners.Clear();
        if (m_canvasListening) Root.onUpdate -= UpdateCanvasListeners;
        m_canvasListening = false;
    }
}
