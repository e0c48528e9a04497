/*
 * Builds each screen in code as a tree of nodes with its texts, sprites, sizes and first
 * visibility. The All list pairs an asset name with a builder, which runs when its delegate is
 * called and returns a new tree. The window builders start from Window and add nodes through
 * Stretch and Rect, both of which go through Child; Img, Label, Btn and the effect helpers then
 * put components on those nodes. Sibling order matters, since later children draw over earlier
 * ones. Node names matter too, because windows find their parts by path, such as
 * Root/Panel/Title/TitleText in the reward list.
 */
using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Ui;
using Moxaro.Game.Play;

namespace Moxaro.Game.UI;

/// <summary>Builds the level screen, dialog, lose, reward and fly-effect templates at the 768x1365 reference; the content bundles are written from these.</summary>
public static class ScreenTemplates
{
    /// <summary>
    /// Sprites named Frame_ belong to this atlas and those named Common_ to the next one; Img
    /// stores the pair as plain strings, so a mismatch shows up only when the sprite is looked up.
    /// </summary>
    private const string F = "FrameAtlas";
    private const string C = "CommonAtlas";
    /// <summary>
    /// Labels in this colour pass an outline of 0 and stay plain, while the white and yellow ones
    /// pass 2 to 5.
    /// </summary>
    private static readonly Color Ink = Color.FromBytes(0x5A, 0x3A, 0x22);
    private static readonly Color Outline = Color.FromBytes(0x4A, 0x2A, 0x10);

    /// <summary>Every template by asset name.</summary>
    public static IReadOnlyList<(string Name, Func<Node> Build)> All { get; } = new (string, Func<Node>)[]
    {
        ("MainUI", MainUI),
        ("PopUI", () => PopUI("PopUI")),
        ("PopMsgUI", () => PopUI("PopMsgUI")),
        ("LoseUI", LoseUI),
        ("RewardUI", RewardUI),
        (Util.effectFlyObject, FlyObject),
    };

    // ---- level screen ----

    /// <summary>The level screen.</summary>
    public static Node MainUI()
    {
        var w = Window("MainUI");
        var root = Stretch(w, "Root");
        // The bar hangs from the top edge: its centre is 110 below it and it is 200 high, so it
        // covers 10 to 210 below the edge. At the reference width of 768 it leaves 14 free on each
        // side.
        var top = Rect(root, "TopGroup", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(740, 200));
        Img(Stretch(top, "Back"), F, "Frame_TopBar", true);
        var pause = Rect(top, "Btn_Pause", new Vector2(0, 0.5f), new Vector2(70, 10), new Vector2(96, 96));
        Img(pause, F, "Frame_CircleButton_Blue");
        Btn(pause);
        Img(Rect(pause, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56)), C, "Common_Pause_icon").raycastTarget = false;
        Label(Rect(top, "__LevelText", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(300, 56)), "Level1", 40, Color.White, TextAnchor.MiddleCenter, 3);
        var second = Rect(top, "IconSecond", new Vector2(0.5f, 0.5f), new Vector2(-70, -10), new Vector2(56, 56));
        Img(second, C, "Common_Time_icon");
        Effect(Rect(second, "vfx_star", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110)), "Common_Burst", 0.6f, 0.5f, 1.4f);
        Label(Rect(top, "__TimeText", new Vector2(0.5f, 0.5f), new Vector2(40, -10), new Vector2(150, 56)), "00:00", 40, Color.White, TextAnchor.MiddleLeft, 3);
        // Stands in the same place as the time text: it covers -6 to 66 from the middle, and the
        // text covers -35 to 115. Both are active in the template, so showing one cleanly means
        // hiding the other.
        Img(Rect(top, "__IconInfinite", new Vector2(0.5f, 0.5f), new Vector2(30, -10), new Vector2(72, 44)), C, "Common_Infinity_icon");
        Img(Rect(top, "__SliderBack", new Vector2(0.5f, 0f), new Vector2(-40, 40), new Vector2(440, 36)), F, "Frame_Progress_Back", true);
        // The fill is 8 smaller than its back both ways, which leaves a rim of 4 all round. It is
        // built without slicing because its image type becomes Filled, where fillAmount runs from
        // 0 for empty to 1 for full.
        var fill = Img(Rect(top, "__SliderFill", new Vector2(0.5f, 0f), new Vector2(-40, 40), new Vector2(432, 28)), F, "Frame_Progress_Green");
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        Label(Rect(top, "__PlanText", new Vector2(0.5f, 0f), new Vector2(-40, 40), new Vector2(300, 36)), "0/0", 26, Color.White, TextAnchor.MiddleCenter, 2);
        var star = Rect(top, "Star", new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(150, 150));
        var starIcon = Rect(star, "IconStar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        Img(starIcon, C, "Common_Star_icon");
        // With autoStart off the icon rests at its normal size until code starts the tween. The
        // tween then goes from 1.25 down to 1, so the icon ends at the size it started from.
        var pop = starIcon.AddComponent<TweenScale>();
        pop.from = new Vector3(1.25f);
        pop.to = Vector3.One;
        pop.duration = 0.2f;
        pop.autoStart = false;
        Label(Rect(starIcon, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(120, 50)), "0", 34, Color.White, TextAnchor.MiddleCenter, 3);

        var buttons = Stretch(root, "ButtonGroup");
        // Label returns the Text, so the hint can be hidden in the same statement; it stays hidden
        // until code activates it.
        Label(Rect(buttons, "GuideText", new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(680, 90)), "Drag two matching objects into the tray!", 34, Color.White, TextAnchor.MiddleCenter, 3).Node.SetActive(false);
        // Hangs just under the top bar: its centre is 250 below the edge and it is 60 high, so it
        // begins at 220, 10 clear of the bar's lower end at 210.
        var combo = Rect(buttons, "Combo", new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(320, 60));
        Img(Rect(combo, "Back", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(240, 30)), F, "Frame_Progress_Back", true);
        var comboFill = Img(Rect(combo, "Fill", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(232, 22)), F, "Frame_Progress_Orange");
        comboFill.type = Image.Type.Filled;
        comboFill.fillAmount = 0f;
        Img(Rect(combo, "Icon", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(60, 60)), C, "Common_Combo_icon");
        Label(Rect(combo, "Text", new Vector2(0f, 0.5f), new Vector2(30, -28), new Vector2(90, 36)), "x1", 28, Color.White, TextAnchor.MiddleCenter, 3);
        // Out at the sides, beside the tray's round ends, where the slots' rings do not reach even with the lids open.
        Booster(buttons, "BGDownLeft", "Btn_Find", new Vector2(-306, 110), "Common_Find_icon", "Frame_CircleButton_Green");
        Booster(buttons, "BGDownRight", "Btn_Time", new Vector2(306, 110), "Common_AddTime_icon", "Frame_CircleButton_Blue");

        // Added after the bar and the buttons so that effects draw over them. The group spans the
        // screen but has no image of its own, so it offers nothing to touch in front of the
        // buttons.
        var effects = Stretch(root, "EffectGroup");
        Effect(Rect(effects, "Match", new Vector2(0.5f, 0f), new Vector2(0, 240), new Vector2(260, 260)), "Common_Glow", 0.5f, 0.6f, 1.3f);
        // An empty marker without an image, at the same point as Match. It shares its name with
        // the Star of the top bar, so look it up by its path under EffectGroup.
        Rect(effects, "Star", new Vector2(0.5f, 0f), new Vector2(0, 240), new Vector2(10, 10));
        var win = Stretch(effects, "Win");
        // The space inside the node name is part of the name; a lookup has to repeat it exactly.
        var fireworks = Rect(win, "vfx_ fireworks_01", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(560, 560));
        Img(fireworks, C, "Common_Burst").raycastTarget = false;
        // Set up by hand rather than through Effect, which would hide this node itself and leaves
        // spin and hideWhenDone alone. Here the parent Win is what gets hidden, and the burst
        // stays once its time is up.
        var fw = fireworks.AddComponent<TimedEffect>();
        fw.duration = 1.2f;
        fw.fromScale = 0.3f;
        fw.toScale = 1.4f;
        fw.spin = 90f;
        fw.hideWhenDone = false;
        Label(Rect(win, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(600, 100)), "Complete!", 72, Color.FromBytes(0xFF, 0xE0, 0x4A), TextAnchor.MiddleCenter, 5);
        // Hides the burst and the text together, so activating this one node brings up the whole
        // win display.
        win.SetActive(false);
        // The four praises share one place and one timing and differ only in name and text. Each
        // starts hidden; two shown at once would lie on top of each other.
        var names = new[] { ("vfx_DoubleHit_Good", "Good!"), ("vfx_DoubleHit_Great", "Great!"), ("vfx_DoubleHit_Perfect", "Perfect!"), ("vfx_DoubleHit_Amazing", "Amazing!") };
        foreach (var (name, text) in names)
        {
            var n = Rect(effects, name, new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(520, 120));
            Label(n, text, 70, Color.FromBytes(0xFF, 0xC8, 0x3C), TextAnchor.MiddleCenter, 5);
            Timed(n, 0.9f, 0.5f, 1.15f);
            n.SetActive(false);
        }
        var line = Rect(effects, "vfx_ComboLine_effect", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        // The line runs through the world from the tray to an automatic piece: the world camera draws it, not the canvas.
        line.Layer = Layers.Default;
        // The width is a world measure, unlike the canvas sizes around it, because this line is
        // drawn in the world.
        var strip = line.AddComponent<LineRenderer>();
        strip.Width = 0.14f;
        strip.Color = Color.FromBytes(0xFF, 0xD5, 0x4A, 0xE6);
        line.SetActive(false);
        return w;
    }

    /// <summary>
    /// Builds one round helper button inside a slightly larger group that hangs from the bottom
    /// edge. The callers place the groups at 306 to either side of the middle; half the group's
    /// width is 68, so they end at 374, 10 short of the screen's edge at 384.
    /// </summary>
    private static void Booster(Node parent, string group, string name, Vector2 pos, string icon, string frame)
    {
        var g = Rect(parent, group, new Vector2(0.5f, 0f), pos, new Vector2(136, 136));
        var b = Rect(g, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        Img(b, F, frame);
        Btn(b);
        Img(Rect(b, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(74, 74)), C, icon).raycastTarget = false;
        // The badge and its number are siblings at the same spot, so the number must be added
        // second to be drawn on top, and hiding the badge does not hide the number.
        var badge = Rect(b, "Badge", new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(52, 52));
        Img(badge, F, "Frame_Badge", true).raycastTarget = false;
        Label(Rect(b, "NumberText", new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(52, 52)), "0", 26, Color.White, TextAnchor.MiddleCenter, 2);
    }

    // ---- dialogs ----

    /// <summary>The numbered dialogs' window.</summary>
    public static Node PopUI(string name)
    {
        var w = Window(name);
        var root = Stretch(w, "Root");
        // An image without a sprite serves as a plain tinted sheet. It is a sibling of Content,
        // the node the dialogs name for their animation, so the dimming does not move with the
        // panel.
        Img(Stretch(root, "Shade"), null, null).color = new Color(0, 0, 0, 0.55f);
        var content = Rect(root, "Content", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(640, 760));
        Img(Stretch(content, "Panel"), F, "Frame_Panel", true);
        var ribbon = Rect(content, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(480, 96));
        Img(ribbon, F, "Frame_Title_Orange", true);
        Label(Rect(content, "TitleText", new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(460, 80)), "Title", 46, Color.White, TextAnchor.MiddleCenter, 4);
        // Centred 30 inside the right edge and 84 wide, the button sticks out 12 past the panel's
        // side.
        var close = Rect(content, "Btn_Close", new Vector2(1f, 1f), new Vector2(-30, -40), new Vector2(84, 84));
        Img(close, F, "Frame_CircleButton_Red");
        Btn(close);
        Img(Rect(close, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48)), C, "Common_Close_icon").raycastTarget = false;

        // Holds one panel per dialog type, all stretched over the same 560 by 420 area. None is
        // hidden here, so a dialog has to leave just the wanted one active or they show through
        // each other.
        var center = Rect(content, "Center", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(560, 420));
        Settings(center);
        var win = Panel(center, "Win");
        Img(Rect(win, "Star", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(200, 200)), C, "Common_Star_icon");
        Label(Rect(win, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(400, 80)), "x0", 60, Color.White, TextAnchor.MiddleCenter, 4);
        Lose(center);
        var pause = Panel(center, "Pause");
        Label(Rect(pause, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(520, 80)), "Take a breath.", 36, Ink, TextAnchor.MiddleCenter, 0);
        // The node names are the same as those of the two switches in Settings, but these buttons
        // read Restart and Home. Reach them through the Pause panel, since a search by name alone
        // could find the wrong pair.
        WideButton(pause, "Btn_Shake", new Vector2(0, 40), "Frame_Button_Green", "Common_Restart_icon", "Restart");
        WideButton(pause, "Btn_Voice", new Vector2(0, -110), "Frame_Button_Blue", "Common_Home_icon", "Home");
        Offer(center, "Energy", "Common_Energy_icon_hd");
        Offer(center, "Coin", "Common_Coin_icon_hd");
        Offer(center, "AutoMatch", "Common_AutoMatch_icon_hd");
        Offer(center, "AddTime", "Common_AddTime_icon_hd");
        var rate = Panel(center, "RateUS");
        // Five stars, Star0 to Star4, 100 apart and centred: the first is at -200 and the last at
        // -200 + 4 * 100 = 200. At 90 wide they leave gaps of 10.
        for (var i = 0; i < 5; i++) Img(Rect(rate, "Star" + i, new Vector2(0.5f, 0.5f), new Vector2(-200 + i * 100, 40), new Vector2(90, 90)), C, "Common_Star_icon");
        Label(Rect(rate, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(520, 100)), "Enjoying the game? Tell us!", 34, Ink, TextAnchor.MiddleCenter, 0);
        var info = Panel(center, "Info");
        Label(Rect(info, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 300)), "", 36, Ink, TextAnchor.MiddleCenter, 0);

        // The OK, coin and advertisement buttons are all built at the centre of this strip and
        // overlap. Showing two together means moving them apart first.
        var buttons = Rect(content, "Buttons", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(560, 120));
        var ok = Rect(buttons, "Btn_OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 110));
        Img(ok, F, "Frame_Button_Green", true);
        Btn(ok);
        Label(Rect(ok, "OK", new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(280, 80)), "OK", 44, Color.White, TextAnchor.MiddleCenter, 4);
        var coin = Rect(buttons, "Btn_Coin", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 110));
        Img(coin, F, "Frame_Button_Green", true);
        Btn(coin);
        // The shown parts of an action button stand side by side in its middle, whichever of them the dialog type hides.
        var coinIcon = Row(Rect(coin, "ButtonIcon_Coin", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 100)));
        // The row sets the positions, so they are all left at zero here. What counts is the order
        // of the children, which gives the order from left to right: amount gained, coin, price.
        Label(Rect(coinIcon, "__GetNumber", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 70)), "+0s", 38, Color.White, TextAnchor.MiddleCenter, 3);
        Fixed(Img(Rect(coinIcon, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56)), C, "Common_Coin_icon"), 56);
        Label(Rect(coinIcon, "__ForNumber", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 70)), "0", 38, Color.White, TextAnchor.MiddleCenter, 3);
        var ad = Rect(buttons, "Btn_Ad", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 110));
        Img(ad, F, "Frame_Button_Orange", true);
        Btn(ad);
        var adIcon = Row(Rect(ad, "ButtonIcon_Advertising", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100)));
        Fixed(Img(Rect(adIcon, "__icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64)), C, "Common_AD_icon"), 64);
        // This row uses the same child names as the coin button's row, so code can fill either one
        // by the same relative path once it has the right parent.
        Label(Rect(adIcon, "__GetNumber", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 70)), "Get", 40, Color.White, TextAnchor.MiddleCenter, 3);
        Label(Rect(adIcon, "__ForNumber", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60)), "", 30, Color.White, TextAnchor.MiddleCenter, 2);
        // The Win dialog's extra stars carry their icon; the offers of energy and coins name their price, which is only watching.
        var adStar = Rect(adIcon, "__Star", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        Fixed(Img(adStar, C, "Common_Star_icon"), 60);
        // Hidden children take no room in the row, so the star and the label below cost no space
        // until a dialog activates them.
        adStar.SetActive(false);
        var adLabel = Rect(adIcon, "__Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 70));
        Label(adLabel, "Free", 40, Color.White, TextAnchor.MiddleCenter, 3);
        adLabel.SetActive(false);
        // Below the panel the decline stands on a dark plate of its own, so it reads over whatever screen lies under the dialog.
        var no = Rect(content, "Btn_No", new Vector2(0.5f, 0f), new Vector2(0, -48), new Vector2(300, 68));
        var noImage = Rect(no, "Image", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 68));
        Img(noImage, F, "Frame_TopBar", true);
        // The button component sits on the child Image, not on Btn_No itself, so a click listener
        // belongs on Btn_No/Image.
        Btn(noImage);
        Label(Rect(noImage, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 60)), "No, thanks", 34, Color.White, TextAnchor.MiddleCenter, 3);
        return w;
    }

    private static void Settings(Node center)
    {
        var s = Panel(center, "Settings");
        Switch(s, "Btn_Voice", new Vector2(-120, 90), "__Icon_VoiceOpen", "Common_VoiceOpen_icon", "__Icon_VoiceClose", "Common_VoiceClose_icon");
        Switch(s, "Btn_Shake", new Vector2(120, 90), "__Icon_ShakeOpen", "Common_ShakeOpen_icon", "__Icon_ShakeClose", "Common_ShakeClose_icon");
        var info = Rect(s, "Info", new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(520, 140));
        // Two rows 60 high at 35 above and below the middle, which leaves a gap of 10. Each is a
        // button as well as a text field, and its text starts empty for the window to fill.
        foreach (var (name, y) in new[] { ("Version", 35f), ("PlayerID", -35f) })
        {
            var row = Rect(info, name, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(520, 60));
            Img(row, F, "Frame_Inner", true);
            Btn(row);
            Label(Rect(row, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 50)), "", 28, Ink, TextAnchor.MiddleCenter, 0);
        }
    }

    /// <summary>
    /// Builds a round button with an on icon and an off icon at the same spot. Both are active in
    /// the template, so the window must hide one of them to show the current state.
    /// </summary>
    private static void Switch(Node parent, string name, Vector2 pos, string on, string onSprite, string off, string offSprite)
    {
        var b = Rect(parent, name, new Vector2(0.5f, 0.5f), pos, new Vector2(150, 150));
        Img(b, F, "Frame_CircleButton_Blue");
        Btn(b);
        Img(Rect(b, on, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90)), C, onSprite).raycastTarget = false;
        Img(Rect(b, off, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90)), C, offSprite).raycastTarget = false;
    }

    /// <summary>
    /// The time-out offer inside the numbered dialogs, which asks whether to keep going. It is
    /// separate from LoseUI, the window that offers a retry or the way home.
    /// </summary>
    private static void Lose(Node center)
    {
        var lose = Panel(center, "Lose");
        Label(Rect(lose, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(520, 70)), "Time is up! Keep going?", 36, Ink, TextAnchor.MiddleCenter, 0);
        var gold = Rect(lose, "MyGold", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(300, 80));
        Img(gold, F, "Frame_Inner", true);
        Img(Rect(gold, "Icon", new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(70, 70)), C, "Common_Coin_icon");
        Label(Rect(gold, "GoldNumberText", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(200, 70)), "0", 40, Ink, TextAnchor.MiddleCenter, 0);
        var ad = Rect(lose, "BtnAdvertising", new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(300, 96));
        Img(ad, F, "Frame_Button_Orange", true);
        Btn(ad);
        // One button carries both ways to pay: the advertisement icon with its count, and a coin
        // with its price. The count is a child of its icon and disappears with it, but the coin
        // and the price are siblings and must be switched separately.
        var icon = Rect(ad, "Icon", new Vector2(0f, 0.5f), new Vector2(50, 4), new Vector2(60, 60));
        Img(icon, C, "Common_AD_icon").raycastTarget = false;
        Label(Rect(icon, "numberText", new Vector2(1f, 0f), new Vector2(0, 0), new Vector2(40, 36)), "0", 24, Color.White, TextAnchor.MiddleCenter, 2);
        Img(Rect(ad, "Coin", new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(56, 56)), C, "Common_Coin_icon").raycastTarget = false;
        Label(Rect(ad, "GoldNumberText", new Vector2(1f, 0.5f), new Vector2(-70, 4), new Vector2(110, 70)), "0", 36, Color.White, TextAnchor.MiddleCenter, 3);
    }

    /// <summary>
    /// The offers share one shape, so the relative paths Icon and Text work in each of these
    /// panels. The glow is added first to lie behind the icon.
    /// </summary>
    private static void Offer(Node center, string name, string icon)
    {
        var p = Panel(center, name);
        Img(Rect(p, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(300, 300)), C, "Common_Glow").raycastTarget = false;
        Img(Rect(p, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(200, 200)), C, icon);
        Label(Rect(p, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(300, 80)), "x0", 56, Color.White, TextAnchor.MiddleCenter, 4);
    }

    /// <summary>
    /// The icon is centred 70 from the left end, and the text is shifted 30 to the right of the
    /// middle to make room for it.
    /// </summary>
    private static void WideButton(Node parent, string name, Vector2 pos, string frame, string icon, string text)
    {
        var b = Rect(parent, name, new Vector2(0.5f, 0.5f), pos, new Vector2(380, 110));
        Img(b, F, frame, true);
        Btn(b);
        Img(Rect(b, "Icon", new Vector2(0f, 0.5f), new Vector2(70, 4), new Vector2(64, 64)), C, icon).raycastTarget = false;
        Label(Rect(b, "Text", new Vector2(0.5f, 0.5f), new Vector2(30, 4), new Vector2(240, 80)), text, 42, Color.White, TextAnchor.MiddleCenter, 4);
    }

    // ---- lose and reward ----

    /// <summary>The lose window.</summary>
    public static Node LoseUI()
    {
        var w = Window("LoseUI");
        var root = Stretch(w, "Root");
        Img(Stretch(root, "Shade"), null, null).color = new Color(0.05f, 0.08f, 0.18f, 0.8f);
        // The result stands on a panel of its own, so the pile beneath never shows through its text.
        Img(Rect(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(640, 800)), F, "Frame_Panel", true);
        // The panel reaches up to -60 + 400 = 340 and the ribbon covers 275 to 385, so it
        // straddles the upper edge. Both are children of Root, so the ribbon has to come after the
        // panel or be covered by it.
        var ribbon = Rect(root, "Ribbon", new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(560, 110));
        Img(ribbon, F, "Frame_Title_Orange", true);
        Label(Rect(ribbon, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(520, 90)), "Level Failed", 52, Color.White, TextAnchor.MiddleCenter, 4);
        Img(Rect(root, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(260, 260)), C, "Common_Time_icon");
        Label(Rect(root, "Hint", new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(640, 80)), "Out of time. Try again?", 38, Ink, TextAnchor.MiddleCenter, 0);
        WideButton(root, "Btn_Restart", new Vector2(0, -230), "Frame_Button_Green", "Common_Restart_icon", "Retry");
        WideButton(root, "Btn_Home", new Vector2(0, -370), "Frame_Button_Blue", "Common_Home_icon", "Home");
        return w;
    }

    /// <summary>The reward list window.</summary>
    public static Node RewardUI()
    {
        var w = Window("RewardUI");
        var root = Stretch(w, "Root");
        Img(Stretch(root, "Shade"), null, null).color = new Color(0, 0, 0, 0.6f);
        var panel = Rect(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(660, 720));
        Img(panel, F, "Frame_Panel", true);
        // The whole panel is the button: RewardWindow puts its close listener on Root/Panel, so a
        // tap on the panel closes the list.
        Btn(panel);
        var title = Rect(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(480, 96));
        Img(title, F, "Frame_Title_Orange", true);
        Label(Rect(title, "TitleText", new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(460, 80)), "GET ITEM", 46, Color.White, TextAnchor.MiddleCenter, 4);
        // No ScrollRect is added here. RewardWindow sets the content and viewport and turns off
        // horizontal scrolling when it finds a scroll view without content.
        var scroll = Rect(panel, "Scroll View", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(580, 520));
        var viewport = Stretch(scroll, "Viewport");
        viewport.AddComponent<RectMask2D>();
        var content = Rect(viewport, "Content", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 0));
        var rt = content.GetComponent<RectTransform>()!;
        // Replaces the single anchor point from Rect: the content now spans the viewport's width,
        // and with a size of zero it is exactly as wide. Its height comes from the fitter below.
        // After the list is filled, RewardWindow resets the vertical anchors and pivot, centred
        // for a short list and at the top for one taller than the viewport.
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0, 0);
        var grid = content.AddComponent<GridLayoutGroup>();
        // Matches the regular cell of RewardWindow, which sets size and columns again for each
        // list. Three regular cells need 3 * 170 + 2 * 20 + 20 = 570 of the 580 available. Four
        // items become two by two: the height allows (520 - 20 - 20) / 2 = 240, so a cell is 204
        // by 240.
        grid.cellSize = new Vector2(170, 200);
        grid.spacing = new Vector2(20, 20);
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectOffset(10, 10, 10, 10);
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Serves both as the first cell and as the pattern that RewardWindow clones for more. It
        // must stay a child of Content, and anything else added there would be filled as a cell
        // too.
        var cell = Rect(content, "PopGetUiCell", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 200));
        // Cells are taller than wide and change size with the list, so the icon keeps its own
        // proportions instead of stretching.
        Img(cell, C, "Common_Coin_icon_hd").preserveAspect = true;
        Label(Rect(cell, "__NumberText", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(170, 50)), "x0", 38, Color.White, TextAnchor.MiddleCenter, 3);
        // The surface for the live previews is a sibling of Content, so it is not counted as a
        // cell, and comes after it, so previews draw over the cells. It takes no touches, which
        // leaves dragging to what lies beneath.
        var raw = Stretch(viewport, "RawImage");
        raw.AddComponent<RawImage>().raycastTarget = false;
        // Inside the panel's foot, clear of whatever screen lies under the window.
        Label(Rect(panel, "Tap", new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(500, 50)), "Tap to continue", 32, Ink, TextAnchor.MiddleCenter, 0);
        return w;
    }

    /// <summary>The flying icon of star and coin flights.</summary>
    public static Node FlyObject()
    {
        // Uses the same constant as its entry in the list of templates, so node name and asset
        // name cannot drift apart.
        var n = SceneManager.CreateTemplate(Util.effectFlyObject);
        n.Layer = Layers.UI;
        // Has a fixed size rather than going through Window, whose root stretches over its parent
        // and could not serve as a small moving icon.
        var rt = n.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(64, 64);
        var icon = Rect(n, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        Img(icon, C, "Common_Star_icon").raycastTarget = false;
        n.AddComponent<FlyEffect>();
        return n;
    }

    // ---- building blocks ----

    private static Node Window(string name)
    {
        var w = SceneManager.CreateTemplate(name);
        w.Layer = Layers.UI;
        w.AddComponent<RectTransform>().Stretch();
        return w;
    }

    /// <summary>
    /// Sets the layer on each new node, because the parent's layer is not relied on. Keeping the
    /// local transform rather than the world one lets the layout values set next count relative to
    /// the parent.
    /// </summary>
    private static Node Child(Node parent, string name)
    {
        var n = SceneManager.CreateTemplate(name);
        n.Layer = Layers.UI;
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }

    private static Node Stretch(Node parent, string name)
    {
        var n = Child(parent, name);
        n.AddComponent<RectTransform>().Stretch();
        return n;
    }

    private static Node Panel(Node parent, string name) => Stretch(parent, name);

    /// <summary>
    /// Both anchors sit on one point, so size is the node's real size and pos the distance of its
    /// pivot from that point, with y upwards. Anchor (0.5, 1) with pos (0, -110) therefore means
    /// centred and 110 below the parent's top edge. The pivot keeps its default.
    /// </summary>
    private static Node Rect(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var n = Child(parent, name);
        var rt = n.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return n;
    }

    /// <summary>
    /// With an atlas, a UIAtlas component carries the atlas and sprite names; without one the image
    /// stays plain and the caller tints it. Slicing keeps a frame's corners undistorted at sizes
    /// other than its own.
    /// </summary>
    private static Image Img(Node n, string? atlas, string? sprite, bool sliced = false)
    {
        var img = n.AddComponent<Image>();
        if (sliced) img.type = Image.Type.Sliced;
        if (atlas != null)
        {
            var a = n.AddComponent<UIAtlas>();
            a.atlas = atlas;
            a.sprite = sprite;
        }
        return img;
    }

    /// <summary>
    /// Text never takes touches here, so a label on top of a button does not get in its way. An
    /// outline of 0 leaves the outline settings untouched.
    /// </summary>
    private static Text Label(Node n, string text, float size, Color color, TextAnchor align, float outline)
    {
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.fontStyle = FontStyle.Bold;
        t.raycastTarget = false;
        if (outline > 0)
        {
            t.outlineWidth = outline;
            t.outlineColor = Outline;
        }
        return t;
    }

    /// <summary>
    /// Each caller puts an image on the same node first, which gives the button a surface to be
    /// touched.
    /// </summary>
    private static void Btn(Node n) => n.AddComponent<Button>();

    // Lays the active children out in a centred row, each text as wide as it reads.
    private static Node Row(Node n)
    {
        var row = n.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 12;
        row.childAlignment = TextAnchor.MiddleCenter;
        // Lets the row overrule the widths given to Rect and use each child's preferred width
        // instead, so a short text such as "0" takes only the room it needs.
        row.childControlWidth = true;
        return n;
    }

    // An icon keeps its width in a row.
    private static void Fixed(Image icon, float width)
    {
        // Leaves touches to the button's own image behind the row.
        icon.raycastTarget = false;
        icon.Node.AddComponent<LayoutElement>().preferredWidth = width;
    }

    /// <summary>
    /// Builds a sprite effect that waits hidden until its node is activated. The node is switched
    /// off last, once image and timing are in place.
    /// </summary>
    private static void Effect(Node n, string sprite, float duration, float from, float to)
    {
        Img(n, C, sprite).raycastTarget = false;
        Timed(n, duration, from, to);
        n.SetActive(false);
    }

    /// <summary>
    /// Sets only the timing and the two scales and leaves the node active, so callers that want it
    /// hidden must do that themselves, as the praises do.
    /// </summary>
    private static void Timed(Node n, float duration, float from, float to)
    {
        var e = n.AddComponent<TimedEffect>();
        e.duration = duration;
        e.fromScale = from;
        e.toScale = to;
    }
}
