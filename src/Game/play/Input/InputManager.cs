using System.Drawing;
using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Ui;
using Moxaro.Game.UI;
using TouchState = Moxaro.Game.Play.UITouchPad.TouchState;

namespace Moxaro.Game.Play;

/// <summary>The play's touch input: the active touches of the pad on its node, the screen rectangle in which they count and the one dragged pieces stay inside.</summary>
/// <remarks>The component is enabled only from a change of its node's dimensions to the next late update, which recomputes the rectangles.</remarks>
public sealed class InputManager : SingletonBehaviour<InputManager>, IRectTransformDimensionsChange
{
    /// <summary>Name of the pad's node under the UI canvas.</summary>
    public const string touchPadName = "TouchPad";

    /// <summary>Name of the optional child whose rectangle the walls follow.</summary>
    public const string clampName = "Clamp";

    private static readonly Vector3[] m_inputCornners = new Vector3[4];
    private static readonly Vector3[] m_clampCornners = new Vector3[4];
    private static readonly Vector3[] s_corners = new Vector3[4];
    private static readonly List<TouchState> m_touches = new();
    private static RectangleF m_inputRect;
    private static RectangleF m_clampRect;
    private static UITouchPad? m_touch;
    private static RectTransform? m_clamp;

    private Vector2 m_offsetMax;

    /// <summary>Raised when the input or clamp rectangle changes.</summary>
    public static event Action? onInputRectChanged;

    /// <summary>The active touches in the order they began; read every step by the picking.</summary>
    public static IReadOnlyList<TouchState> touches => m_touches;

    /// <summary>The pad, or null before initialisation.</summary>
    public static UITouchPad? touch => m_touch.Exists() ? m_touch : null;

    /// <summary>The screen rectangle of the pad, in pixels from the bottom-left.</summary>
    public static RectangleF inputRect => m_inputRect;

    /// <summary>The screen rectangle of the "Clamp" child, or the input rectangle without one.</summary>
    public static RectangleF clampRect => m_clampRect;

    /// <summary>The pad's screen corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector3[] inputCornners => m_inputCornners;

    /// <summary>The "Clamp" child's screen corners, or the input corners without one.</summary>
    public static Vector3[] clampCornners => m_clamp.Exists() ? m_clampCornners : m_inputCornners;

    /// <summary>Builds the pad under the UI root when nobody has: a canvas "UICanvas" with a raycaster, the full-screen "TouchPad" with this manager, and its "Clamp" child.</summary>
    /// <remarks>Parts that already exist are kept, so a UI root that brings its own canvas or pad is used as it is.</remarks>
    public static InputManager? AttachTouchPad(Node? uiRoot)
    {
        if (!uiRoot.Exists()) return null;
        var canvasNode = uiRoot!.Find("UICanvas");
        if (canvasNode == null)
        {
            canvasNode = new Node("UICanvas");
            canvasNode.SetParent(uiRoot, worldPositionStays: false);
            canvasNode.Layer = Layers.UI;
            canvasNode.AddComponent<Canvas>();
            canvasNode.AddComponent<GraphicRaycaster>();
        }
        var padNode = canvasNode.Find(touchPadName);
        if (padNode == null)
        {
            padNode = new Node(touchPadName);
            padNode.SetParent(canvasNode, worldPositionStays: false);
            padNode.Layer = Layers.UI;
            padNode.AddComponent<RectTransform>().Stretch();
            var clamp = new Node(clampName);
            clamp.SetParent(padNode, worldPositionStays: false);
            clamp.Layer = Layers.UI;
            var rc = clamp.AddComponent<RectTransform>();
            rc.Stretch();
            // The play area's walls stand on the line just behind the tray, which sits at the bottom of the screen.
            rc.offsetMin = new Vector2(0f, PlayScene.wallLineCanvasOffset);
            rc.offsetMax = new Vector2(0f, -PlayScene.topBarCanvasDepth);
        }
        padNode.GetOrAddComponent<UITouchPad>();
        var manager = padNode.GetOrAddComponent<InputManager>();
        manager.Initialize();
        return manager;
    }

    /// <summary>The last position of a pointer (zero when it is not down), clamped into the input rectangle when asked.</summary>
    public static Vector2 GetTouchPosition(int pointerId, bool clamp)
    {
        for (var i = 0; i < m_touches.Count; i++)
        {
            var t = m_touches[i];
            if (t.pointerID != pointerId) continue;
            var p = t.lastPoint;
            if (clamp) ClampScreenPosition(ref p);
            return p;
        }
        return Vector2.Zero;
    }

    /// <summary>Clamps a screen point into the input rectangle.</summary>
    public static void ClampScreenPosition(ref Vector2 position)
    {
        var r = m_inputRect;
        // Screen y grows upward, so the rectangle's y is its bottom edge.
        position.X = Math.Clamp(position.X, r.X, MathF.Max(r.X, r.X + r.Width));
        position.Y = Math.Clamp(position.Y, r.Y, MathF.Max(r.Y, r.Y + r.Height));
    }

    /// <summary>Clamps a screen point into the input rectangle; z is left alone.</summary>
    public static void ClampScreenPosition(ref Vector3 position)
    {
        var p = new Vector2(position.X, position.Y);
        ClampScreenPosition(ref p);
        position.X = p.X;
        position.Y = p.Y;
    }

    /// <summary>Moves a world point so that the camera sees it inside the input rectangle, at the same depth.</summary>
    public static void ClampWorldPosition(Camera? camera, ref Vector3 position)
    {
        if (!camera.Exists() || m_inputRect.Width <= 0f || m_inputRect.Height <= 0f) return;
        var s = camera!.WorldToScreenPoint(position);
        var clamped = s;
        ClampScreenPosition(ref clamped);
        if (clamped.X == s.X && clamped.Y == s.Y) return;
        position = camera.ScreenToWorldPoint(clamped);
    }

    /// <summary>The bounding screen rectangle of a UI node, its world corners turned into screen points and written into <paramref name="corners"/>; all zero for a missing node.</summary>
    public static RectangleF GetGroundRect(RectTransform? rc, Vector3[] corners)
    {
        if (!rc.Exists())
        {
            Array.Clear(corners, 0, Math.Min(4, corners.Length));
            return RectangleF.Empty;
        }
        rc!.GetWorldCorners(corners);
        var camera = UICamera(rc);
        for (var i = 0; i < 4; i++)
        {
            var s = RectTransformUtility.WorldToScreenPoint(camera, corners[i]);
            // The depth is kept: overlay canvases have none, camera canvases their own.
            corners[i] = new Vector3(s.X, s.Y, camera != null ? camera.WorldToScreenPoint(corners[i]).Z : corners[i].Z);
        }
        return Util.CornnersToRect(corners);
    }

    /// <inheritdoc />
    public void OnRectTransformDimensionsChange()
    {
        if (IsAlive) Enabled = true;
    }

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_touch = Node.GetOrAddComponent<UITouchPad>();
        m_touch.onTouchBegin -= OnBegin;
        m_touch.onTouchBegin += OnBegin;
        m_touch.onTouchEnd -= OnEnd;
        m_touch.onTouchEnd += OnEnd;
        m_touch.onScreenSizeChanged -= OnDimensionsChange;
        m_touch.onScreenSizeChanged += OnDimensionsChange;
        var rc = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        m_offsetMax = rc.offsetMax;
        m_clamp = Node.Find(clampName)?.GetComponent<RectTransform>();
        Root.onOrientationChanged -= OnOrientationChanged;
        Root.onOrientationChanged += OnOrientationChanged;
        UIManager.onDimensionsChange -= OnDimensionsChange;
        UIManager.onDimensionsChange += OnDimensionsChange;
        FitScreen();
        FitBottomInset();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        _CalculateInputRect();
        Enabled = false;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (instance != null && instance != this) return;
        Root.onOrientationChanged -= OnOrientationChanged;
        UIManager.onDimensionsChange -= OnDimensionsChange;
        m_touches.Clear();
        m_touch = null;
        m_clamp = null;
    }

    /// <summary>Recomputes the input and clamp rectangles and reports a change; nothing without a pad.</summary>
    internal void _CalculateInputRect()
    {
        if (!m_touch.Exists()) return;
        var input = GetGroundRect(m_touch!.rectTransform, s_corners);
        var inputCorners = s_corners;
        RectangleF clamp;
        if (m_clamp.Exists())
        {
            Array.Copy(s_corners, m_inputCornners, 4);
            clamp = GetGroundRect(m_clamp, m_clampCornners);
            inputCorners = m_inputCornners;
        }
        else
        {
            clamp = input;
        }
        if (input == m_inputRect && clamp == m_clampRect) return;
        if (!ReferenceEquals(inputCorners, m_inputCornners)) Array.Copy(inputCorners, m_inputCornners, 4);
        m_inputRect = input;
        m_clampRect = clamp;
        Logger.Info("Input rect changed to <color=#00ff00><b>{0}</b></color>, clamp <color=#00ff00><b>{1}</b></color>.", Format(input), Format(clamp));
        onInputRectChanged?.Invoke();
    }

    /// <summary>Forgets the class-wide state; for tests.</summary>
    internal static void ResetForTests()
    {
        m_touches.Clear();
        m_touch = null;
        m_clamp = null;
        m_inputRect = RectangleF.Empty;
        m_clampRect = RectangleF.Empty;
        Array.Clear(m_inputCornners);
        Array.Clear(m_clampCornners);
        onInputRectChanged = null;
    }

    private static void OnBegin(TouchState touch)
    {
        if (!m_touches.Contains(touch)) m_touches.Add(touch);
    }

    private static void OnEnd(TouchState touch) => m_touches.Remove(touch);

    private void OnOrientationChanged(ScreenOrientation orientation) => FitScreen();

    private void OnDimensionsChange()
    {
        if (!IsAlive) return;
        FitBottomInset();
        Enabled = true;
    }

    // The wall line follows the tray up above the screen's bottom inset (a banner).
    private static void FitBottomInset()
    {
        var inset = UIManager.bottomInset;
        var lift = inset > 0f ? inset + PlayScene.trayFrontOverhangCanvas : 0f;
        if (m_clamp.Exists()) m_clamp!.offsetMin = new Vector2(m_clamp.offsetMin.X, PlayScene.wallLineCanvasOffset + lift);
    }

    // Keeps the pad clear of a notch or status bar: the inset lowers the remembered top edge, never the current one.
    private void FitScreen()
    {
        var inset = UIProxy.RequestFitSize();
        if (inset < 1f) return;
        var rc = Node.GetComponent<RectTransform>();
        if (rc == null) return;
        rc.offsetMax = new Vector2(m_offsetMax.X, m_offsetMax.Y - inset);
    }

    private static Camera? UICamera(RectTransform rc)
    {
        var canvas = rc.Node.GetComponentInParent<Canvas>()?.rootCanvas;
        return canvas is { renderMode: RenderMode.ScreenSpaceCamera } && canvas.worldCamera.Exists() ? canvas.worldCamera : null;
    }

    private static string Format(RectangleF r) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", r.X, r.Y, r.Width, r.Height);
}
