/*
 * Builds one flat list of sprite definitions, each tying a name and canvas size to the drawing
 * that paints it. Icon, Hd and Frame choose the atlas, and Build uses them to fill All when the
 * type is initialised. Nothing is painted here: SpriteGenerator goes through All at full and half
 * definition, gives each drawing a new Painter, then gathers the sprites of each name in Atlases.
 * A definition whose atlas is not in that array would be painted but not packed. Drawings run in
 * parallel, so they must not share mutable state.
 */
using System.Numerics;
using static Moxaro.ContentBuild.Sprites.Palette;

namespace Moxaro.ContentBuild.Sprites;

/// <summary>Every sprite the screens use, by atlas: the shared icons, goods and effects, and the frames.</summary>
public static class SpriteCatalog
{
    /// <summary>The atlas of the shared icons, items, goods, piggy bank, gift boxes, markers and effects.</summary>
    public const string CommonAtlas = "CommonAtlas";

    /// <summary>The atlas of the nine-sliced frames: panels, buttons, rows, bars.</summary>
    public const string FrameAtlas = "FrameAtlas";

    /// <summary>The atlases in build order.</summary>
    public static readonly string[] Atlases = { CommonAtlas, FrameAtlas };

    /// <summary>
    /// The canvas is a square of size art units without nine-slice borders. The size must suit the
    /// drawing's coordinates, because Painter visits only the pixels of its canvas: art reaching
    /// 160 units is cut off at the default 128.
    /// </summary>
    private static SpriteDef Icon(string name, Action<Painter> draw, int size = 128) => new(CommonAtlas, name, size, size, Vector4.Zero, draw);

    /// <summary>
    /// Keeps the 128-unit canvas, so a drawing made for Icon works unchanged, and raises only the
    /// pixels per unit: 128 * 1.5 gives 192 pixels at full definition and 96 at half, against 128
    /// and 64 for a plain icon.
    /// </summary>
    private static SpriteDef Hd(string name, Action<Painter> draw) => new(CommonAtlas, name, 128, 128, Vector4.Zero, draw, ArtScale: 1.5f);

    /// <summary>
    /// Borders are in art units, ordered left, bottom, right, top; SpriteGenerator.Page scales and
    /// rounds them to pixels. Opposite borders must not exceed the size together: Frame_TopBar is
    /// at the limit, its 36 + 36 taking the full height of 72.
    /// </summary>
    private static SpriteDef Frame(string name, int w, int h, Vector4 border, Action<Painter> draw) => new(FrameAtlas, name, w, h, border, draw);

    /// <summary>All sprites.</summary>
    public static IReadOnlyList<SpriteDef> All { get; } = Build();

    /// <summary>
    /// Runs from the initialiser of All, and static initialisers run in textual order. A static
    /// field of this class that is read here must be declared above All, or it still holds its
    /// default value.
    /// </summary>
    private static List<SpriteDef> Build()
    {
        // One drawing can serve several names, so a change to it shows in all of them:
        // IconArt.Magnifier is behind Common_Find_icon, Common_AutoMatch_icon and its "_hd" form.
        // Each entry is still painted and packed separately, and its name goes unchanged into the
        // atlas table.
        var list = new List<SpriteDef>
        {
            Icon("Common_Heart_icon", IconArt.Heart),
            Icon("Common_infiniteHeart_icon", IconArt.InfiniteHeart),
            Icon("Common_Coin_icon", IconArt.Coin),
            Icon("Common_Star_icon", IconArt.Star),
            Icon("Common_StarEmpty_icon", IconArt.StarEmpty),
            Icon("Common_Plus_icon", IconArt.Plus),
            Icon("Common_Close_icon", IconArt.Close),
            Icon("Common_Pause_icon", IconArt.Pause),
            Icon("Common_Setting_icon", IconArt.Gear),
            Icon("Common_AD_icon", IconArt.Ad),
            Icon("Common_VoiceOpen_icon", g => IconArt.Voice(g, true)),
            Icon("Common_VoiceClose_icon", g => IconArt.Voice(g, false)),
            Icon("Common_ShakeOpen_icon", g => IconArt.Shake(g, true)),
            Icon("Common_ShakeClose_icon", g => IconArt.Shake(g, false)),
            Icon("Common_Find_icon", IconArt.Magnifier),
            Icon("Common_Time_icon", IconArt.Clock),
            Icon("Common_Infinity_icon", IconArt.Infinity),
            Icon("Common_Combo_icon", IconArt.Combo),
            Icon("Common_Shop_icon", IconArt.Shop),
            Icon("Common_Home_icon", IconArt.Home),
            Icon("Common_Restart_icon", IconArt.Restart),
            Icon("Common_Check_icon", IconArt.Check),
            Icon("Common_Loading_icon", IconArt.Loading),
            Icon("Common_RedPoint", IconArt.RedPoint, 48),

            // Item icons of the configuration table, and their larger forms for the reward list.
            Icon("Common_Energy_icon", IconArt.Energy),
            Icon("Common_AutoMatch_icon", IconArt.Magnifier),
            Icon("Common_AddTime_icon", IconArt.AddTime),
            Icon("Common_InfiniteEnergy_icon", IconArt.InfiniteHeart),
            Icon("Common_NoAds_icon", IconArt.NoAds),
            Hd("Common_Energy_icon_hd", IconArt.Energy),
            Hd("Common_Coin_icon_hd", IconArt.Coin),
            Hd("Common_AutoMatch_icon_hd", IconArt.Magnifier),
            Hd("Common_AddTime_icon_hd", IconArt.AddTime),
            Hd("Common_InfiniteEnergy_icon_hd", IconArt.InfiniteHeart),
            Hd("Common_NoAds_icon_hd", IconArt.NoAds),

            // Goods of the shop table.
            Icon("ShopUI_Coin1", g => GoodsArt.Coins(g, 1), 160),
            Icon("ShopUI_Coin2", g => GoodsArt.Coins(g, 2), 160),
            Icon("ShopUI_Coin3", g => GoodsArt.Coins(g, 3), 160),
            Icon("ShopUI_Coin4", g => GoodsArt.Coins(g, 4), 160),
            Icon("ShopUI_ShopIcon1", g => GoodsArt.Chest(g, 1), 160),
            Icon("ShopUI_ShopIcon2", g => GoodsArt.Chest(g, 2), 160),
            Icon("ShopUI_ShopIcon3", g => GoodsArt.Chest(g, 3), 160),
            Icon("ShopUI_Flash1", g => GoodsArt.GiftBox(g, 1, false, 160), 160),
            Icon("ShopUI_Flash2", g => GoodsArt.GiftBox(g, 2, false, 160), 160),
            Icon("ShopUI_Flash3", g => GoodsArt.GiftBox(g, 2, true, 160), 160),
            Icon("ShopUI_NoAds", IconArt.NoAds, 128),
            Icon("ShopUI_PiggyBank", g => GoodsArt.Piggy(g, 2), 160),

            // The piggy bank's states.
            Icon("PiggyBank_Anim_StateNormal_Complete_1", g => GoodsArt.Piggy(g, 0), 160),
            Icon("PiggyBank_StateNormal", g => GoodsArt.Piggy(g, 1), 160),
            Icon("PiggyBank_StateFull", g => GoodsArt.Piggy(g, 2), 160),
            Icon("PiggyBank_StateOpen", g => GoodsArt.Piggy(g, 3), 160),

            // Level boxes, closed and opened.
            Icon("Common_GiftBox1", g => GoodsArt.GiftBox(g, 1, false)),
            Icon("Common_GiftBox1_Opened", g => GoodsArt.GiftBox(g, 1, true)),
            Icon("Common_GiftBox2", g => GoodsArt.GiftBox(g, 2, false)),
            Icon("Common_GiftBox2_Opened", g => GoodsArt.GiftBox(g, 2, true)),

            // Level markers and effects.
            Icon("Common_LevelNode", g => GoodsArt.LevelNode(g, 0), 96),
            Icon("Common_LevelNode_Reached", g => GoodsArt.LevelNode(g, 1), 96),
            Icon("Common_LevelNode_Current", g => GoodsArt.LevelNode(g, 2), 96),
            Icon("Common_Sparkle", g => GoodsArt.Sparkle(g, new Vector2(64, 64), 44)),
            Icon("Common_Burst", GoodsArt.Burst),
            Icon("Common_Glow", GoodsArt.Glow),

            Frame("Frame_Panel", 192, 192, new Vector4(56), FrameArt.Panel),
            Frame("Frame_Inner", 128, 128, new Vector4(36), FrameArt.Inner),
            Frame("Frame_Title_Orange", 224, 84, new Vector4(48, 0, 48, 0), g => FrameArt.Title(g, Orange)),
            Frame("Frame_Title_Blue", 224, 84, new Vector4(48, 0, 48, 0), g => FrameArt.Title(g, Blue)),
            Frame("Frame_Row", 176, 124, new Vector4(40), g => FrameArt.Row(g, false)),
            Frame("Frame_Row_Special", 176, 124, new Vector4(40), g => FrameArt.Row(g, true)),
            Frame("Frame_Bar_Back", 96, 48, new Vector4(24), g => FrameArt.BarBack(g, 96)),
            Frame("Frame_Progress_Back", 512, 48, new Vector4(24), g => FrameArt.BarBack(g, 512)),
            Frame("Frame_Slider_Handle", 64, 64, Vector4.Zero, FrameArt.Handle),
            Frame("Frame_TopBar", 192, 72, new Vector4(36), FrameArt.TopBar),
            Frame("Frame_Badge", 56, 56, new Vector4(26), FrameArt.Badge),
            Frame("Frame_Deal", 180, 68, new Vector4(28, 0, 40, 0), FrameArt.Deal),
        };
        // Adds four frames for each of seven colours, 28 in all. The lambdas run only when the
        // sprites are painted, yet each keeps its own colour, because foreach gives every pass new
        // variables.
        foreach (var (name, color) in new[] { ("Green", Green), ("Blue", Blue), ("Orange", Orange), ("Red", Red), ("Purple", Purple), ("Yellow", Yellow), ("Gray", Gray) })
        {
            // The bottom border is deeper than the top one, 46 against 40, which leaves 104 - 86 =
            // 18 units of height between them. At half definition the borders become 26, 23, 26
            // and 20 pixels.
            list.Add(Frame("Frame_Button_" + name, 176, 104, new Vector4(52, 46, 52, 40), g => FrameArt.Button(g, color)));
            list.Add(Frame("Frame_CircleButton_" + name, 112, 112, Vector4.Zero, g => FrameArt.CircleButton(g, color)));
            // Borders of 24 use up the whole height of 48 and leave 96 - 48 = 48 units between the
            // sides. The last argument repeats the canvas width, so change both together.
            list.Add(Frame("Frame_Bar_Fill_" + name, 96, 48, new Vector4(24), g => FrameArt.BarFill(g, color, 96)));
            // Long fills for images filled part way, which cannot be nine-sliced.
            list.Add(Frame("Frame_Progress_" + name, 512, 48, Vector4.Zero, g => FrameArt.BarFill(g, color, 512)));
        }
        return list;
    }
}
