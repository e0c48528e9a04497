/*
 * Loads two sprite atlases, builds one page of widgets from code and hands it to the application
 * loop. Run sets the order: both atlases must load, then the whole node tree is built, and only
 * then does the loop start. The small factory methods make the nodes, and those worth locating are
 * noted in a shared list while building. A late tick reads that list back once the loop has run a
 * few frames and writes the rectangles to the console. A component on the canvas root keeps the
 * scaling matched to the window's shape for as long as the loop runs.
 */
using System.Globalization;
using System.Numerics;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Engine.Ui;

namespace Moxaro.App;

/// <summary>A page of the UI toolkit's widgets and every packaged sprite, for looking at them and for the window test.</summary>
/// <remarks>Prints one "ui-gallery probe" line per landmark (name and screen rectangle, top-left origin) once laid out.</remarks>
public static class UiGallery
{
    /// <summary>
    /// Filled by Build and MakeButton and read by PrintProbes, so lines come out in the order of
    /// building. Entries hold the live rect, not a copied position, so they can be added before
    /// layout has run.
    /// </summary>
    private static readonly List<(string Name, RectTransform Rect)> s_probes = new();

    /// <summary>Builds the page and runs the loop; 0 on a clean quit, 1 when the atlases cannot be read.</summary>
    public static int Run(AppOptions options)
    {
        var common = LoadAtlas("commonatlas");
        var frames = LoadAtlas("frameatlas");
        // Both loads have been tried by now, so the message below covers either atlas being absent
        // and names only the folder.
        if (common == null || frames == null)
        {
            Console.Error.WriteLine($"Moxaro: the sprite atlases are missing from '{DataPaths.PackagedFolder}'.");
            return 1;
        }
        Build(common, frames);
        var printed = false;
        Application.LateTick += () =>
        {
            // The handler stays subscribed for the whole run, so the flag keeps the output to a
            // single set. Ticks with a frame count below 3 are skipped, because the rects have no
            // final place until layout has run.
            if (printed || Time.FrameCount < 3) return;
            printed = true;
            PrintProbes();
        };
        Application.Run(options.Frames, () =>
        {
            if (options.Screenshot != null) Application.Screenshot(options.Screenshot);
        });
        // The exit code also depends on the screenshot check: 1 can mean that ScreenshotWritten
        // returned false, even though the page was built and shown.
        return AppMain.ScreenshotWritten(options, Application.Backend) ? 0 : 1;
    }

    /// <summary>
    /// The one name serves as both the file name in the packaged folder and the asset name inside
    /// the bundle. A missing file, a bundle that does not load and a bundle without that atlas all
    /// end in null, and nothing is registered then.
    /// </summary>
    private static SpriteAtlas? LoadAtlas(string bundle)
    {
        var path = Path.Combine(DataPaths.PackagedFolder, bundle);
        if (!File.Exists(path)) return null;
        var b = AssetBundle.LoadFromFile(path);
        var atlas = b?.LoadAsset<SpriteAtlas>(bundle);
        // The atlas is handed to the caller after this, so only the bundle may be let go here, not
        // what was loaded from it.
        b?.Unload(false);
        if (atlas != null) SpriteAtlasManager.Register(atlas);
        return atlas;
    }

    private static void PrintProbes()
    {
        var corners = new Vector3[4];
        foreach (var (name, rt) in s_probes)
        {
            rt.GetWorldCorners(corners);
            // Corners 0 and 2 lie diagonally opposite, so they are enough for the rectangle;
            // taking the minimum and maximum makes their order irrelevant.
            var x0 = MathF.Min(corners[0].X, corners[2].X);
            var x1 = MathF.Max(corners[0].X, corners[2].X);
            // World Y grows upwards while the printed Y grows downwards, so the larger world Y
            // gives the top edge. On a screen 1365 high, corners at Y 1000 and 1100 print a top of
            // 265 and a height of 100.
            var y0 = Screen.Height - MathF.Max(corners[0].Y, corners[2].Y);
            var y1 = Screen.Height - MathF.Min(corners[0].Y, corners[2].Y);
            // Position and size are rounded separately: edges at 10.4 and 20.6 print as 10 with
            // width 10, not the 11 between the rounded edges. The invariant culture keeps the line
            // the same on every system.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui-gallery probe {name} {x0:0} {y0:0} {x1 - x0:0} {y1 - y0:0}"));
        }
    }

    private static void Build(SpriteAtlas common, SpriteAtlas frames)
    {
        new Node("EventSystem").AddComponent<EventSystem>();
        var root = new Node("Gallery");
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        // FitAspect reads this size back for its aspect test, and the page width below uses its X,
        // so the design size is changed here alone.
        scaler.referenceResolution = new Vector2(768, 1365);
        root.AddComponent<FitAspect>();
        root.AddComponent<GraphicRaycaster>();
        var rootRect = root.GetComponent<RectTransform>()!;

        var bg = Stretch(root, "Background");
        bg.Node.AddComponent<Image>().color = Color.FromBytes(0x8E, 0xC9, 0xE8);

        var page = Stretch(root, "Page");
        // The lower left corner moves in by positive offsets and the upper right corner by
        // negative ones, which leaves 20 units free on each side.
        page.offsetMin = new Vector2(20, 20);
        page.offsetMax = new Vector2(-20, -20);
        Moxaro.Game.UI.Window.KeepPortraitWidth(page, scaler.referenceResolution.X);
        var column = page.Node.AddComponent<VerticalLayoutGroup>();
        // The six blocks are 84, 430, 96, 270, 250 and 104 high, 1234 in all, and five gaps add
        // 80. That makes 1314 of the 1325 units inside the margins at the design height, so a
        // taller block or a new one needs room taken from another.
        column.spacing = 16;
        column.childControlWidth = true;
        column.childForceExpandWidth = true;

        // Title ribbon.
        var title = Child(page.Node, "Title", new Vector2(0, 84));
        var ribbon = title.Node.AddComponent<Image>();
        ribbon.sprite = frames.GetSprite("Frame_Title_Blue");
        ribbon.type = Image.Type.Sliced;
        Label(title.Node, "UI toolkit", 46, TextAnchor.MiddleCenter, Color.White, bold: true, outline: 3);

        // Every sprite of the common atlas in a grid.
        var icons = Panel(page.Node, "Icons", frames, 430);
        var grid = Stretch(icons.Node, "Grid");
        grid.offsetMin = new Vector2(18, 18);
        grid.offsetMax = new Vector2(-18, -18);
        var g = grid.Node.AddComponent<GridLayoutGroup>();
        // With a page 728 wide the grid has 692 by 394 units, room for 11 columns and 6 rows. More
        // than 66 sprites would run past the panel.
        g.cellSize = new Vector2(56, 56);
        g.spacing = new Vector2(6, 6);
        g.childAlignment = TextAnchor.MiddleCenter;
        foreach (var sprite in common.GetSprites())
        {
            // The grid sets the cell's size from cellSize, so the size given here is only a
            // starting value.
            var cell = Child(grid.Node, sprite.name, Vector2.One);
            var img = cell.Node.AddComponent<Image>();
            img.sprite = sprite;
            img.preserveAspect = true;
        }
        s_probes.Add(("icons", grid));

        // Buttons, one of them switched off.
        var buttons = Child(page.Node, "Buttons", new Vector2(0, 96));
        var row = buttons.Node.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 10;
        row.childControlWidth = true;
        row.childForceExpandWidth = true;
        row.childControlHeight = true;
        row.childForceExpandHeight = true;
        MakeButton(buttons.Node, frames, common, "Frame_Button_Green", "Play", null, true);
        MakeButton(buttons.Node, frames, common, "Frame_Button_Orange", "120", "Common_Coin_icon", true);
        MakeButton(buttons.Node, frames, common, "Frame_Button_Purple", "Free", "Common_AD_icon", true);
        MakeButton(buttons.Node, frames, common, "Frame_Button_Green", "Locked", null, false);

        // Bars at several fills, a slider and a radial fill.
        var bars = Panel(page.Node, "Bars", frames, 270);
        var barList = Stretch(bars.Node, "List");
        barList.offsetMin = new Vector2(28, 24);
        // The wide right margin keeps the bars clear of the radial clock, which stands at the
        // right edge of the same panel.
        barList.offsetMax = new Vector2(-150, -24);
        var barColumn = barList.Node.AddComponent<VerticalLayoutGroup>();
        // Three bars and the slider, 44 high each, with three gaps take 218 of the 222 units left
        // inside the panel.
        barColumn.spacing = 14;
        barColumn.childControlWidth = true;
        barColumn.childForceExpandWidth = true;
        var fills = new[] { (0.25f, "Green"), (0.6f, "Yellow"), (1f, "Blue") };
        for (var i = 0; i < fills.Length; i++)
        {
            var (amount, color) = fills[i];
            var bar = Child(barList.Node, "Bar" + i, new Vector2(0, 44));
            var back = bar.Node.AddComponent<Image>();
            back.sprite = frames.GetSprite("Frame_Progress_Back");
            back.type = Image.Type.Sliced;
            // The fill covers the whole bar and fillAmount decides how much of the image is drawn,
            // so the rect keeps its size at every amount.
            var fillRect = Stretch(bar.Node, "Fill");
            var fill = fillRect.Node.AddComponent<Image>();
            fill.sprite = frames.GetSprite("Frame_Progress_" + color);
            fill.type = Image.Type.Filled;
            fill.fillMethod = Image.FillMethod.Horizontal;
            fill.fillAmount = amount;
            s_probes.Add(("bar" + i, bar));
        }
        var sliderRect = Child(barList.Node, "Slider", new Vector2(0, 44));
        var track = sliderRect.Node.AddComponent<Image>();
        track.sprite = frames.GetSprite("Frame_Bar_Back");
        track.type = Image.Type.Sliced;
        var area = Stretch(sliderRect.Node, "Fill Area");
        var sliderFill = Stretch(area.Node, "Fill");
        var sf = sliderFill.Node.AddComponent<Image>();
        sf.sprite = frames.GetSprite("Frame_Bar_Fill_Purple");
        sf.type = Image.Type.Sliced;
        var handle = Child(area.Node, "Handle", new Vector2(56, 56));
        handle.Node.AddComponent<Image>().sprite = frames.GetSprite("Frame_Slider_Handle");
        var slider = sliderRect.Node.AddComponent<Slider>();
        // The slider places these two rects itself from its value, unlike the bars above, which
        // crop an image of fixed extent.
        slider.fillRect = sliderFill;
        slider.handleRect = handle;
        slider.value = 0.7f;
        var clock = Child(bars.Node, "Radial", new Vector2(110, 110));
        // With both anchors on one point the size given to Child is the real size. With a centred
        // pivot the clock covers 23 to 133 units from the right edge, within the 150 left free by
        // the bars.
        clock.anchorMin = clock.anchorMax = new Vector2(1, 0.5f);
        clock.anchoredPosition = new Vector2(-78, 0);
        var dim = clock.Node.AddComponent<Image>();
        dim.sprite = common.GetSprite("Common_Time_icon");
        dim.color = new Color(0.55f, 0.6f, 0.7f, 0.45f);
        // Same sprite as the dim one and added as its child, so it draws on top and the dim copy
        // shows through where the fill ends.
        var radial = Child(clock.Node, "Fill", Vector2.Zero);
        radial.Stretch();
        var ri = radial.Node.AddComponent<Image>();
        ri.sprite = common.GetSprite("Common_Time_icon");
        ri.type = Image.Type.Filled;
        ri.fillMethod = Image.FillMethod.Radial360;
        ri.fillOrigin = 2;
        ri.fillAmount = 0.65f;

        // A clipped, scrolled list of goods rows.
        var list = Panel(page.Node, "List", frames, 250);
        var view = Stretch(list.Node, "Scroll View");
        view.offsetMin = new Vector2(16, 16);
        view.offsetMax = new Vector2(-16, -16);
        view.Node.AddComponent<RectMask2D>();
        // Nothing of this image is seen; it gives the view a graphic for the raycaster to hit, so
        // a drag can also start in the gaps between rows.
        view.Node.AddComponent<Image>().color = Color.Clear;
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // A zero height means Child adds no LayoutElement, which leaves the content's height to
        // the size fitter below.
        var content = Child(view.Node, "Content", Vector2.Zero);
        // Anchors and pivot sit on the top edge, so the content grows downwards as rows are added,
        // and its width follows the view.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var rows = content.Node.AddComponent<VerticalLayoutGroup>();
        rows.spacing = 8;
        rows.childControlWidth = true;
        rows.childForceExpandWidth = true;
        content.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        string[] goods = { "ShopUI_Coin1", "ShopUI_Coin2", "ShopUI_Coin3", "ShopUI_Coin4", "ShopUI_ShopIcon1", "ShopUI_ShopIcon2", "ShopUI_Flash2", "ShopUI_PiggyBank" };
        for (var i = 0; i < goods.Length; i++) GoodsRow(content.Node, frames, common, goods[i], i);
        // Comes after the rows and the content are in place, since the position is a share of the
        // overflow. Eight rows and seven gaps make 792 units in a view of 218, so 574 can scroll;
        // with 1 as the top, 0.75 lies 143.5 units down and leaves rows cut at both edges to show
        // the clipping.
        scroll.verticalNormalizedPosition = 0.75f;
        s_probes.Add(("list", view));

        // Rich text with a malformed tag shown as written.
        var textPanel = Panel(page.Node, "Text", frames, 104);
        var rich = Label(textPanel.Node, "<b>Bold</b>, <color=#E8354F>red</color> and <color=#2E9E44>green</color>; <color=nope>shown as written</color>", 30, TextAnchor.MiddleCenter, Color.FromBytes(0x5A, 0x3A, 0x22), bold: false, outline: 0, rich: true);
        rich.rectTransform.offsetMin = new Vector2(20, 10);
        rich.rectTransform.offsetMax = new Vector2(-20, -10);
        s_probes.Add(("text", rich.rectTransform));

        _ = rootRect;
    }

    /// <summary>
    /// Makes a node of a given size. The size goes to the rect for parents that leave it alone, and
    /// a positive height also becomes the preferred height for layout groups that set heights. A
    /// width of 0 suits parents that control the width.
    /// </summary>
    private static RectTransform Child(Node parent, string name, Vector2 size)
    {
        var n = new Node(name) { Layer = Layers.UI };
        n.SetParent(parent, worldPositionStays: false);
        var rt = n.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        if (size.Y > 0) n.AddComponent<LayoutElement>().preferredHeight = size.Y;
        return rt;
    }

    /// <summary>
    /// Makes a node that fills its parent; callers then set the offsets to inset it. It carries no
    /// LayoutElement, so it is meant for parents without a layout group.
    /// </summary>
    private static RectTransform Stretch(Node parent, string name)
    {
        var n = new Node(name) { Layer = Layers.UI };
        n.SetParent(parent, worldPositionStays: false);
        var rt = n.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    private static RectTransform Panel(Node parent, string name, SpriteAtlas frames, float height)
    {
        var rt = Child(parent, name, new Vector2(0, height));
        var img = rt.Node.AddComponent<Image>();
        img.sprite = frames.GetSprite("Frame_Panel");
        img.type = Image.Type.Sliced;
        return rt;
    }

    /// <summary>
    /// The text's rect fills the parent, so the alignment places the text and callers move it by
    /// changing the offsets.
    /// </summary>
    private static TextGraphic Label(Node parent, string text, float size, TextAnchor align, Color color, bool bold, float outline, bool rich = false)
    {
        var rt = Stretch(parent, "Label");
        TextGraphic t = rich ? rt.Node.AddComponent<RichText>() : rt.Node.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.outlineWidth = outline;
        t.outlineColor = new Color(0.1f, 0.16f, 0.34f, 0.9f);
        // A caption covers its whole button, so it must not take the pointer hits meant for the
        // button behind it.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// The caption also names the node and the probe, as in "button-Play", so captions need to
    /// differ for the probe lines to be told apart. A button that is switched off gets its probe as
    /// well.
    /// </summary>
    private static void MakeButton(Node parent, SpriteAtlas frames, SpriteAtlas common, string face, string caption, string? icon, bool interactable)
    {
        var rt = Child(parent, "Btn_" + caption, new Vector2(0, 96));
        var img = rt.Node.AddComponent<Image>();
        img.sprite = frames.GetSprite(face);
        img.type = Image.Type.Sliced;
        var button = rt.Node.AddComponent<Button>();
        button.interactable = interactable;
        var label = Label(rt.Node, caption, 34, TextAnchor.MiddleCenter, Color.White, bold: true, outline: 2.5f);
        label.rectTransform.offsetMax = new Vector2(0, -4);
        if (icon != null)
        {
            // Insetting the left edge by 52 moves the centred caption 26 units to the right,
            // making room for the icon.
            label.rectTransform.offsetMin = new Vector2(52, 0);
            var ic = Child(rt.Node, "Icon", new Vector2(50, 50));
            ic.anchorMin = ic.anchorMax = new Vector2(0, 0.5f);
            ic.anchoredPosition = new Vector2(42, 4);
            ic.Node.AddComponent<Image>().sprite = common.GetSprite(icon);
        }
        s_probes.Add(("button-" + caption, rt));
    }

    private static void GoodsRow(Node parent, SpriteAtlas frames, SpriteAtlas common, string sprite, int index)
    {
        var rt = Child(parent, "Row" + index, new Vector2(0, 92));
        var bg = rt.Node.AddComponent<Image>();
        // The index counts from 0, so the special frame falls on the row labelled "Bundle 4".
        bg.sprite = frames.GetSprite(index == 3 ? "Frame_Row_Special" : "Frame_Row");
        bg.type = Image.Type.Sliced;
        var icon = Child(rt.Node, "Icon", new Vector2(76, 76));
        icon.anchorMin = icon.anchorMax = new Vector2(0, 0.5f);
        // The icon, 76 wide and centred at 56, ends at 94, and the name starts at 110.
        icon.anchoredPosition = new Vector2(56, 0);
        var ii = icon.Node.AddComponent<Image>();
        ii.sprite = common.GetSprite(sprite);
        ii.preserveAspect = true;
        var name = Label(rt.Node, $"Bundle {index + 1}", 30, TextAnchor.MiddleLeft, Color.FromBytes(0x5A, 0x3A, 0x22), bold: true, outline: 0);
        name.rectTransform.offsetMin = new Vector2(110, 0);
        var buy = Child(rt.Node, "Buy", new Vector2(150, 64));
        buy.anchorMin = buy.anchorMax = new Vector2(1, 0.5f);
        buy.anchoredPosition = new Vector2(-92, 0);
        var bi = buy.Node.AddComponent<Image>();
        bi.sprite = frames.GetSprite("Frame_Button_Green");
        bi.type = Image.Type.Sliced;
        buy.Node.AddComponent<Button>();
        // Prices run from $0.99 for index 0 to $7.99 for index 7; the invariant culture keeps the
        // decimal point.
        Label(buy.Node, "$" + (0.99 + index).ToString("0.00", CultureInfo.InvariantCulture), 28, TextAnchor.MiddleCenter, Color.White, bold: true, outline: 2);
    }

    // Matches the canvas to the screen's width while the screen is narrower than the design, to its height once wider, so the page always fits.
    private sealed class FitAspect : Component
    {
        protected override void Update()
        {
            var scaler = Node.GetComponent<CanvasScaler>();
            // A height of 0 would make the aspect below meaningless, so the last match value is
            // kept until the screen has a size.
            if (scaler == null || Screen.Height <= 0) return;
            var design = scaler.referenceResolution;
            // The design's aspect is about 0.563. A 1920 by 1080 screen is 1.78 and matches the
            // height (1); a 400 by 800 screen is 0.5 and matches the width (0).
            var match = Screen.Width / (float)Screen.Height >= design.X / design.Y ? 1f : 0f;
            // Runs each frame to follow window resizes, but writes only on a change. The exact
            // comparison works because the values written here are just 0 and 1.
            if (scaler.matchWidthOrHeight != match) scaler.matchWidthOrHeight = match;
        }
    }
}
