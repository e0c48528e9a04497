using System.Collections;
using System.Globalization;
using System.Numerics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Ui;
using Moxaro.Game.Play;

namespace Moxaro.Game.UI;

/// <summary>The scrolling list of what the player just received or unlocked: item cells with amounts and live 3D previews over object cells.</summary>
public sealed class RewardWindow : Window
{
    /// <summary>Close listeners of all screens: (window, after the close animation, the items shown); raised twice per close.</summary>
    public static event Action<RewardWindow, bool, Dictionary<int, int>>? onClose;

    /// <summary>Shared empty map used when a caller passes none.</summary>
    public static readonly Dictionary<int, int> m_empty = new();

    private ScrollRect? m_scroll;
    private RectTransform? m_content;
    private RectTransform? m_template;
    private Text? m_title;
    private DynamicImage? m_dynamicImage;
    private Dictionary<int, int> m_items = m_empty;
    private readonly List<LinkedNode> m_objects = new();
    private Action? m_onClose;
    private int m_type;

    /// <summary>List type: 0 unclaimed rewards, 1 unlocked objects, 2 granted goods rewards.</summary>
    public int type => m_type;

    /// <summary>The previews placed over their cells.</summary>
    public IReadOnlyList<LinkedNode> objects => m_objects;

    /// <summary>The preview surface.</summary>
    public DynamicImage? dynamicImage => m_dynamicImage;

    /// <inheritdoc />
    protected override string? animationNodeName => "Root/Panel";

    /// <summary>Opens the list and fills it; <paramref name="onComplete"/> gets the window, or none when it failed to open.</summary>
    public static void Open(int type, Dictionary<int, int>? items, Action? onClose, Action<RewardWindow?>? onComplete)
    {
        Open<RewardWindow>(w =>
        {
            if (w == null)
            {
                // The grant has happened already; the caller's close action must not wait for a list that never shows.
                Logger.Error("Failed to open the reward window; its close action runs at once.");
                onClose?.Invoke();
            }
            else
            {
                w.SetItems(type, items, onClose);
            }
            onComplete?.Invoke(w);
        });
    }

    /// <summary>Opens the list of newly unlocked play objects, one cell each.</summary>
    public static void Open(int type, List<GameObjectsConfig>? objects, Action? onClose, Action<RewardWindow?>? onComplete)
    {
        var map = new Dictionary<int, int>();
        if (objects != null)
        {
            foreach (var o in objects) map[-o.id] = 1;
        }
        Open(type, map, onClose, onComplete);
    }

    /// <summary>The cell of an item, or none.</summary>
    public RectTransform? GetRewardNode(int id) => m_content?.Node.Find(id.ToString(CultureInfo.InvariantCulture))?.GetComponent<RectTransform>();

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_title = this.GetComponent<Text>("Root/Panel/Title/TitleText");
        m_content = this.GetComponent<RectTransform>("Root/Panel/Scroll View/Viewport/Content");
        m_scroll = this.GetComponentDefault<ScrollRect>("Root/Panel/Scroll View");
        if (m_scroll != null && m_scroll.content == null)
        {
            // A template without a wired scroll view scrolls its content vertically inside the viewport.
            m_scroll.content = m_content;
            m_scroll.viewport = this.GetComponent<RectTransform>("Root/Panel/Scroll View/Viewport");
            m_scroll.horizontal = false;
        }
        m_template = this.GetComponent<RectTransform>("Root/Panel/Scroll View/Viewport/Content/PopGetUiCell");
        m_dynamicImage = this.GetComponentDefault<DynamicImage>("Root/Panel/Scroll View/Viewport/RawImage");
        m_dynamicImage?.Initialize(2.4f, true);
        this.GetComponent<Button>("Root/Panel").AddCloseListener(Close);
        m_scroll?.onValueChanged.AddListener(_ => OnScroll());
    }

    /// <summary>Stores the list and its close action and fills the cells.</summary>
    public void SetItems(int type, Dictionary<int, int>? items, Action? onClose)
    {
        m_type = type;
        m_items = items ?? m_empty;
        m_onClose = onClose;
        if (m_title != null) m_title.text = type == 1 ? "UNLOCK" : "GET ITEM";
        UpdateItems();
    }

    /// <summary>The count under a reward cell: hours for unlimited energy ("2h"), otherwise "x" and the count ("x50").</summary>
    public static string CellText(GameItemsConfig row, int amount) =>
        row.type == (int)ItemType.InfinitEnergy ? Util.ConvertHDuration(row.args * amount) : "x" + amount.ToString(CultureInfo.InvariantCulture);

    private void UpdateItems()
    {
        ClearObjects();
        if (m_content == null) return;
        var keys = new List<int>(m_items.Keys);
        // The cells take their size first: a preview that arrives at once is fitted to it.
        LayOutCells(keys.Count);
        var n = Math.Max(keys.Count, m_content.Node.Children.Count);
        for (var i = 0; i < n; i++)
        {
            Node cell;
            if (i < m_content.Node.Children.Count) cell = m_content.Node.Children[i];
            else if (m_template != null)
            {
                cell = SceneManager.Instantiate(m_template.Node);
                cell.SetParent(m_content.Node, worldPositionStays: false);
            }
            else break;
            if (i >= keys.Count)
            {
                cell.Name = "pool";
                cell.SetActive(false);
                continue;
            }
            var key = keys[i];
            cell.SetActive(true);
            cell.Name = key.ToString(CultureInfo.InvariantCulture);
            var group = cell.GetComponent<CanvasGroup>() ?? cell.AddComponent<CanvasGroup>();
            if (key < 0)
            {
                group.alpha = 0f;
                var link = cell.GetComponent<RectTransform>();
                DynamicImage.SpawnDynamicObject(-key, o => OnSpawnObject(o, link), true);
                continue;
            }
            var row = Items.GetItemConfig(key);
            if (row == null)
            {
                cell.SetActive(false);
                continue;
            }
            cell.GetComponent<Image>().SetAtlas(row.spriteHD, false);
            cell.GetComponent<Text>("__NumberText").SetFormat("{0}", CellText(row, m_items[key]));
            group.alpha = 1f;
        }
        m_dynamicImage.SafeActive(m_objects.Count > 0);
        StartRoutine(WaitValidateScroll());
    }

    /// <summary>Cells of a list of <paramref name="count"/> in a viewport of <paramref name="area"/>: a short list (up to six) is laid out in
    /// even rows (four as two by two) with cells as large as the viewport allows, up to <paramref name="largest"/> wide; a longer one keeps
    /// <paramref name="regular"/> cells three a row and scrolls.</summary>
    public static (int Columns, Vector2 Cell) GridFor(int count, Vector2 area, Vector2 spacing, Vector2 padding, Vector2 regular, float largest)
    {
        if (count <= 0) return (1, regular);
        if (count > 6) return (3, regular);
        var columns = count <= 3 ? count : count == 4 ? 2 : 3;
        var rows = (count + columns - 1) / columns;
        var aspect = regular.Y / regular.X;
        var byWidth = (area.X - padding.X - spacing.X * (columns - 1)) / columns;
        var byHeight = (area.Y - padding.Y - spacing.Y * (rows - 1)) / rows / aspect;
        var width = MathF.Max(regular.X * 0.5f, MathF.Min(largest, MathF.Min(byWidth, byHeight)));
        return (columns, new Vector2(width, width * aspect));
    }

    private static readonly Vector2 s_regularCell = new(170, 200);

    private void LayOutCells(int count)
    {
        var grid = m_content?.Node.GetComponent<GridLayoutGroup>();
        var viewport = m_content?.Node.Parent?.GetComponent<RectTransform>();
        if (grid == null || viewport == null) return;
        var padding = new Vector2(grid.padding.left + grid.padding.right, grid.padding.top + grid.padding.bottom);
        var (columns, cell) = GridFor(count, new Vector2(viewport.rect.width, viewport.rect.height), grid.spacing, padding, s_regularCell, 250f);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = columns;
        grid.cellSize = cell;
    }

    private IEnumerator WaitValidateScroll()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        var viewport = m_content?.Node.Parent?.GetComponent<RectTransform>();
        if (m_content == null || viewport == null) yield break;
        var taller = m_content.rect.height > viewport.rect.height;
        m_content.anchorMin = new Vector2(0, taller ? 1f : 0.5f);
        m_content.anchorMax = new Vector2(1, taller ? 1f : 0.5f);
        // A short list hangs from its middle, so it stands centred rather than below the middle.
        m_content.pivot = new Vector2(0.5f, taller ? 1f : 0.5f);
        m_content.anchoredPosition = new Vector2(m_content.anchoredPosition.X, 0f);
        if (m_objects.Count > 0) OnScroll();
    }

    private void OnSpawnObject(Node? o, RectTransform? link)
    {
        if (o == null) return;
        if (!this.Exists() || !Node.ActiveInHierarchy || link == null)
        {
            SceneManager.Destroy(o);
            return;
        }
        m_objects.Add(new LinkedNode(o, link));
        if (m_dynamicImage != null && !m_dynamicImage.Node.ActiveSelf) m_dynamicImage.Node.SetActive(true);
        // The object fills its cell, whatever its own size; the grid's cell size holds before the next layout pass has placed the cell.
        var cell = m_content?.Node.GetComponent<GridLayoutGroup>()?.cellSize ?? new Vector2(link.rect.width, link.rect.height);
        m_dynamicImage?.FitTo(o, MathF.Min(cell.X, cell.Y) * 0.8f);
        UpdateObjectState(o, link);
    }

    private void UpdateObjectState(Node? o, RectTransform? link)
    {
        if (o.Exists() && link.Exists()) m_dynamicImage?.TransfromToScreen(o, link);
    }

    private void OnScroll()
    {
        foreach (var l in m_objects) UpdateObjectState(l.o, l.link);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // Layout settles after the fill; keeping the previews on their cells each frame also follows the pop animation.
        if (m_objects.Count > 0) OnScroll();
    }

    private void ClearObjects()
    {
        foreach (var l in m_objects)
        {
            if (l.o.Exists()) SceneManager.Destroy(l.o);
        }
        m_objects.Clear();
    }

    /// <inheritdoc />
    protected override void OnClose(bool animation)
    {
        if (animation)
        {
            ClearObjects();
            var close = m_onClose;
            m_onClose = null;
            close?.Invoke();
        }
        onClose?.Invoke(this, animation, m_items);
    }

    /// <summary>Forgets the close listeners; for tests.</summary>
    internal static void ResetCloseListeners() => onClose = null;
}
