using System.Numerics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>A surface UI graphics draw on; a root canvas fills the screen, a nested one can sort itself apart from its parent.</summary>
public sealed class Canvas : Component
{
    private bool _overrideSorting;
    private int _sortingLayerID;
    private int _sortingOrder;
    private float _scaleFactor = 1f;

    /// <summary>How a root canvas is placed.</summary>
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera? worldCamera;

    /// <summary>Distance in front of the camera at which a camera canvas is placed.</summary>
    public float planeDistance = 100f;

    /// <summary>A nested canvas with this set sorts by its own layer and order instead of drawing inside its parent.</summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>The sorting layer id (see <see cref="SortingLayer"/>); inherited from the parent canvas unless sorting is overridden.</summary>
    public int sortingLayerID
    {
        get => UsesOwnSorting || ParentCanvas == null ? _sortingLayerID : ParentCanvas.sortingLayerID;
        set => _sortingLayerID = value;
    }

    /// <summary>The sorting layer's name.</summary>
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => _sortingLayerID = SortingLayer.NameToID(value);
    }

    /// <summary>The order within the sorting layer; inherited from the parent canvas unless sorting is overridden.</summary>
    public int sortingOrder
    {
        get => UsesOwnSorting || ParentCanvas == null ? _sortingOrder : ParentCanvas.sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Canvas units per screen pixel divisor: a root canvas is the screen size divided by this.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => ParentCanvas == null;

    /// <summary>The top-most canvas of this canvas's tree.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    internal bool UsesOwnSorting => _overrideSorting || ParentCanvas == null;

    internal Canvas? ParentCanvas => Node.Parent?.GetComponentInParent<Canvas>();

    /// <summary>Runs the layout and drawing-order pass now instead of at the end of the frame.</summary>
    public static void ForceUpdateCanvases() => UiSystem.RunPass();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        UiSystem.Register(this);
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
        if (!isRootCanvas) return;
        // Measured now, so a rescale before the first pass is reported as the change it is.
        PlaceRoot();
        Node.GetComponent<RectTransform>()!.CheckDimensions();
    }

    /// <inheritdoc />
    protected override void OnDisable() => UiSystem.Unregister(this);

    /// <summary>Sizes and places a root canvas for the current screen, then returns the matrix from its local space to screen pixels.</summary>
    internal Matrix4x4 ScreenMatrix => Matrix4x4.CreateScale(_scaleFactor) * Matrix4x4.CreateTranslation(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);

    internal Matrix4x4 PlaceRoot()
    {
        var rt = Node.GetComponent<RectTransform>()!;
        rt._isCanvasRoot = true;
        var scaler = Node.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) scaleFactor = scaler.ComputeScaleFactor(Screen.Width, Screen.Height);
        var s = _scaleFactor;
        rt._rootSize = new Vector2(Screen.Width / s, Screen.Height / s);
        var toScreen = ScreenMatrix;
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera.Exists())
        {
            var cam = worldCamera!;
            var worldPerPixel = cam.Orthographic ? cam.OrthographicSize * 2f / Math.Max(1, cam.PixelHeight) : 1f;
            SetWorld(cam.Node.Position + cam.Node.Forward * planeDistance, cam.Node.Rotation, s * worldPerPixel);
        }
        else
        {
            SetWorld(new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0), Quaternion.Identity, s);
        }
        return toScreen;
    }

    private void SetWorld(Vector3 position, Quaternion rotation, float scale)
    {
        var node = Node;
        node.Position = position;
        node.Rotation = rotation;
        var ps = node.Parent?.LossyScale ?? Vector3.One;
        node.LocalScale = new Vector3(scale / (ps.X == 0 ? 1 : ps.X), scale / (ps.Y == 0 ? 1 : ps.Y), scale / (ps.Z == 0 ? 1 : ps.Z));
    }
}
