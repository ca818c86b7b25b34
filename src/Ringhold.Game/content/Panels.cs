/*
 * Builds the interface's panels and pop-ups as template trees out of a few shared helpers for a
 * rectangle, an image, a text and a button. Register ties the builders to resource paths. A
 * panel's component is created before its buttons, because a button needs it as the target of its
 * press, and its fields are filled once the children exist. In the main panel the layout component
 * must be on the root before the logistics list and scrap zone are made, since they are entered
 * into it. Positions run from the top left with y growing downward.
 */
using System.Numerics;
using Ringhold.Engine;
using static Ringhold.Game.Content.Build;

namespace Ringhold.Game.Content;

/// <summary>The panel and pop-up templates of the interface, in 1080 × 1920 reference pixels.</summary>
public static class Panels
{
    public static readonly Color Ink = HexColor.Parse("#FFF8E7");
    /// <summary>
    /// Eight digits carry the opacity in the last two: E6 is 230 of 255, so panel backs in this
    /// colour are about 90% opaque.
    /// </summary>
    public static readonly Color Shade = HexColor.Parse("#2E2622E6");
    public static readonly Color Coin = HexColor.Parse("#F5C542");
    public static readonly Color Go = HexColor.Parse("#4CAF50");
    public static readonly Color BuildBlue = HexColor.Parse("#3F7CC9");
    public static readonly Color Danger = HexColor.Parse("#D9413A");
    /// <summary>
    /// Used twice for an offer, as its image's colour and as the colour its ButtonColor holds, so
    /// the two start out equal.
    /// </summary>
    public static readonly Color OfferColor = HexColor.Parse("#5B4A3F");
    /// <summary>
    /// Same value as Coin but a separate name: the level banner's fill, start marker and passed
    /// sprite use it, so recolouring coins leaves the banner alone.
    /// </summary>
    public static readonly Color Passed = HexColor.Parse("#F5C542");
    /// <summary>
    /// Shared by the banner's marker template and its not-passed sprite, so a fresh marker already
    /// has the look of a boundary still ahead.
    /// </summary>
    public static readonly Color NotPassed = HexColor.Parse("#6E6259");

    /// <summary>
    /// Hands the store a builder for each path and builds nothing itself. The paths are keys that
    /// the loading side must spell the same way, including the mixed case of Panel_win.
    /// </summary>
    public static void Register(ResourceStore resources)
    {
        resources.Register("Prefabs/UIs/Panel_Normal", () => Normal());
        // The handler travels as a string, but nameof makes the compiler catch a renamed method.
        // It must be a method of the same type as the type argument, because the button's target
        // is that component.
        resources.Register("Prefabs/UIs/Panel_GameLost", () => Result<Panel_GameLost>("Panel_GameLost", "The walls have fallen", "Try again", nameof(Panel_GameLost.Btn_GameReStart), Danger));
        resources.Register("Prefabs/UIs/Panel_win", () => Result<Panel_Win>("Panel_win", "Level cleared!", "Continue", nameof(Panel_Win.Btn_Win), Go));
        resources.Register("Prefabs/UIs/Image_coins", () => CoinPopup());
        resources.Register("Prefabs/UIs/Image_UpGrade", () => UpgradePopup());
        resources.Register("Prefabs/UIs/Panel_TowerUpGrade", () => PorterUpgrades());
        resources.Register("Prefabs/UIs/Panel_UpGrade", () => UpgradeDrawer());
        // This key and the next come from constants on the classes they belong to, so the path is
        // written once and cannot drift apart from its user.
        resources.Register(ScrapZone.ConfirmPath, () => ScrapConfirm());
        resources.Register(GameManager.NoticeTemplate, () => NoticePanel.Build());
    }

    // ------------------------------------------------------------ building blocks

    public static SceneObject Element(SceneObject? parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        // A null parent starts a new template, which is how roots and the loose banner marker are
        // made; any other parent gets the new object as its child.
        var obj = parent == null ? SceneObject.CreateTemplate(name) : Child(parent, name);
        // Where the two anchors differ on an axis, Size is added to the stretch between them: the
        // top bar's -48 over a 1080 wide screen gives 1032. Where they are equal, Size is the
        // plain width or height.
        obj.AddComponent(new UiRect { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = position, Size = size });
        return obj;
    }

    /// <summary>
    /// Anchors at opposite corners with a zero size make the rectangle follow its parent's size, so
    /// it needs no numbers of its own. With a null parent it becomes a full-screen root.
    /// </summary>
    public static SceneObject Fill(SceneObject? parent, string name) =>
        Element(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// Blocking the pointer is the default, which suits panel backs and buttons. Decorations pass
    /// false so that they do not take a press meant for what is under them. A corner of half the
    /// side turns a square into a disc.
    /// </summary>
    public static UiImage Image(SceneObject obj, Color color, float corner = 0, bool blocks = true) =>
        obj.AddComponent(new UiImage { Color = color, CornerRadius = corner, BlocksPointer = blocks });

    /// <summary>
    /// The text gets a child object of its own that fills the parent, so an image and its label can
    /// share one rectangle. Returns the text component, not the object, for callers that keep it to
    /// change later.
    /// </summary>
    public static UiText Text(SceneObject parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var obj = Fill(parent, name);
        return obj.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Align = align });
    }

    /// <summary>
    /// The press is bound by a component and a method name, so the target must exist before the
    /// button is built. One anchor point serves as both corners, and with the centred pivot the
    /// position is that of the button's middle.
    /// </summary>
    public static SceneObject Button(SceneObject parent, string name, string label, Color color, Component target, string method, Vector2 anchor, Vector2 position, Vector2 size, string tooltip = "")
    {
        var button = Element(parent, name, anchor, anchor, new Vector2(0.5f), position, size);
        Image(button, color, 36);
        // Takes the same colour as the image above; a button given a new base colour needs both
        // changed.
        button.AddComponent(new ButtonColor { Color = color });
        button.AddComponent(new UiButton { Target = target, Method = method, Tooltip = tooltip });
        // Callers that need a smaller caption find this child by the name Label and lower its 58
        // font size, so the name has to stay.
        Text(button, "Label", label, 58, Ink);
        return button;
    }

    // ------------------------------------------------------------ the panels

    private static SceneObject Normal()
    {
        var root = Fill(null, "Panel_Normal");
        // Added while still empty because the buttons and offers below take it as their press
        // target; its references are filled at the end of the method.
        var panel = root.AddComponent(new Panel_PanelNormal());

        var bar = Element(root, "TopBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-48, 170));
        Image(bar, Shade, 40);
        var coins = Element(bar, "Coins", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(300, 120));
        var icon = Element(coins, "CoinIcon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(90, 90));
        // A corner of 45 on a 90 by 90 square makes a round coin. It does not block the pointer,
        // so the tooltip on the whole counter is still reached.
        Image(icon, Coin, 45, blocks: false);
        // The counter shortens thousands; resting the pointer on it tells the whole number.
        coins.AddComponent(new UiButton { Tooltip = "300 coins" });
        // Moved right by 110 and narrowed by 110, so it runs from 110 to 300 in the counter: 20
        // clear of the 90 wide coin and flush with the right end.
        var coinText = Element(coins, "CoinsNum", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(-110, 0));
        var coinLabel = coinText.AddComponent(new UiText { Text = "300", FontSize = 72, Color = Coin, Align = TextAlign.Left });
        // Two pulses to 1.15 times the size, peaking at 0.06 and 0.18 seconds. The last key
        // returns to 1, so the counter is left at its normal size.
        var coinAnim = coins.AddComponent(new Animator
        {
            Set = new AnimationSet().AddOverlay("Shake", Clip("shake", 0.24f, true,
                [Track("", TrackProperty.LocalScale, (0, Vector3.One), (0.06f, new Vector3(1.15f)), (0.12f, Vector3.One), (0.18f, new Vector3(1.15f)), (0.24f, Vector3.One))])),
        });

        var wave = Element(bar, "Wave", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f), new Vector2(-40, 0), new Vector2(260, 120));
        var waveText = wave.AddComponent(new UiText { Text = "Wave:1", FontSize = 60, Color = Ink });

        var wall = Element(bar, "Wall", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(330, 110));
        // The bar is 34 high at the foot of the 110 high box, so it starts at 76. The health text
        // takes the upper 70%, which is 77, and so sits just above it.
        var wallBack = Element(wall, "WallBack", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 34));
        Image(wallBack, HexColor.Parse("#00000088"), 17, blocks: false);
        // Fills the dark backing exactly, so the red shows the full wall until its image is
        // changed; that image is what the panel receives as WallImage.
        var wallFill = Fill(wallBack, "WallImage");
        var wallImage = Image(wallFill, Danger, 17, blocks: false);
        var wallText = Element(wall, "WallHealth", new Vector2(0, 0), new Vector2(1, 0.7f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var wallLabel = wallText.AddComponent(new UiText { Text = "0/0", FontSize = 52, Color = Ink });

        // Returns nothing; the layout below finds the banner again by its object name,
        // Panel_LevelNum, so the two strings must match.
        LevelBanner(root);
        var timeline = Timeline(root);
        var hint = Element(root, "Hint", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(-60, 70));
        root.AddComponent(new HintLine { Text = hint.AddComponent(new UiText { FontSize = 44, Color = Ink, Wrap = true }) });
        // Start and build are 440 wide with centres at -250 and 250, so they span -470 to -30 and
        // 30 to 470, leaving a gap of 60. Their tops lie 225 above the bottom edge, below the dock
        // at 270.
        var start = Button(root, "BtnStartWar", "Start wave", Go, panel, nameof(Panel_PanelNormal.Btn_StartWar), new Vector2(0.5f, 1), new Vector2(-250, -140), new Vector2(440, 170), "Send the next waves of zombies");
        var build = Button(root, "BtnBuild", "Build tower", BuildBlue, panel, nameof(Panel_PanelNormal.BuildingTower), new Vector2(0.5f, 1), new Vector2(250, -140), new Vector2(440, 170), "Build a tower on the next free slot");

        // The drawer's heights (0 up, -1550 down) are measured from a dock just above the buttons.
        var dock = Element(root, "DrawerDock", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -270), new Vector2(0, 0));
        // Starts lowered: 1550 below the dock, which itself is 270 above the screen's bottom, is
        // well out of sight. The sign is positive because y grows downward here.
        var drawer = Element(dock, "ChoiceBtn", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 1550), new Vector2(1000, 330));
        Image(drawer, Shade, 44);
        drawer.AddComponent(new UiRowLayout { Spacing = 40 });
        // The order matters: it becomes the order of panel.Btns, and the layout's and the purchase
        // hints' offer lists are made from that, so one index means the same offer in all three.
        var offers = new (string Name, string Title, string Method)[]
        {
            ("WallHP", "Walls", nameof(Panel_PanelNormal.Btn_WallUp)),
            ("WorkerVolume", "Loads", nameof(Panel_PanelNormal.Btn_WorkerUp)),
            ("WorkerSpeed", "Speed", nameof(Panel_PanelNormal.Btn_WorkerSpeedUp)),
            ("WorkerNum", "Porters", nameof(Panel_PanelNormal.Btn_WorkerNum)),
            ("Archer", "Towers", nameof(Panel_PanelNormal.Btn_TowerHit)),
        };
        foreach (var (name, title, method) in offers)
        {
            // Two offers start in the drawer; the others wait off screen under the panel.
            var inDrawer = name is "WallHP" or "Archer";
            // The bottom anchor plus 4000 puts an offer far below the 1920 high screen. Those
            // inside the drawer belong to its row layout instead.
            var offer = Offer(inDrawer ? drawer : root, name, title, panel, method, new Vector2(0.5f, 1), new Vector2(0, 4000), new Vector2(420, 270), 54);
            panel.Btns.Add(offer);
        }

        // Must come after the offer loop, because Offers is a list made now and would miss later
        // buttons. It must also come before Logistics and the Scrap assignment, which fetch this
        // component from the root.
        root.AddComponent(new HudLayout
        {
            TopBar = bar.GetComponent<UiRect>(),
            Wave = wave.GetComponent<UiRect>(),
            Banner = root.FindChild("Panel_LevelNum")?.GetComponent<UiRect>(),
            Hint = hint.GetComponent<UiRect>(),
            StartButton = start.GetComponent<UiRect>(),
            BuildButton = build.GetComponent<UiRect>(),
            Dock = dock.GetComponent<UiRect>(),
            Drawer = drawer.GetComponent<UiRect>(),
            Offers = panel.Btns.Select(b => b.GetComponent<UiRect>()!).ToList(),
            Timeline = timeline.GetComponent<UiRect>(),
        });
        // Takes the offers' buttons in the same order as the layout takes their rectangles, from
        // the same list.
        root.AddComponent(new PurchaseHints { Build = build.GetComponent<UiButton>(), Offers = panel.Btns.Select(b => b.GetComponent<UiButton>()!).ToList() });
        Logistics(root);
        var scrap = Scrap(root);
        // Anchors and pivot at zero make its position the distance of its top left corner from the
        // screen's. It does not block the pointer, so it cannot cover what a drag passes over.
        var ghost = Element(root, "BuildGhost", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(150, 110));
        Image(ghost, BuildBlue, 28, blocks: false);
        Text(ghost, "Label", "+1", 60, Ink);
        // Starts switched off; BuildDrag sits on the root and not on the ghost, so it stays on an
        // active object while the ghost is hidden.
        ghost.SetActive(false);
        root.AddComponent(new BuildDrag { Build = build.GetComponent<UiButton>(), Ghost = ghost.GetComponent<UiRect>() });
        // Filled in late because the zone is created after the layout component; the other
        // rectangles were ready when that was built.
        root.GetComponent<HudLayout>()!.Scrap = scrap.GetComponent<UiRect>();
        InfoCard(root);
        panel.BtnStartWar = start;
        panel.CoinsNum = coinLabel;
        panel.LevelNum = waveText;
        panel.WallImage = wallImage;
        panel.WallHealth = wallLabel;
        panel.CoinAnim = coinAnim;
        panel.ChoiceBtn = drawer;
        return root;
    }

    /// <summary>An upgrade offer: a button with its title, level and price, bound to a panel's handler.</summary>
    private static SceneObject Offer(SceneObject parent, string name, string title, Component panel, string method, Vector2 anchor, Vector2 position, Vector2 size, float titleSize)
    {
        // The pivot's height follows the anchor's: an offer anchored at the bottom (y 1) is placed
        // by its bottom edge, one anchored at the middle (y 0.5) by its centre.
        var offer = Element(parent, name, anchor, anchor, new Vector2(0.5f, anchor.Y), position, size);
        Image(offer, OfferColor, 30);
        offer.AddComponent(new ButtonColor { Color = OfferColor });
        offer.AddComponent(new UiButton { Target = panel, Method = method });
        // Title, level and price split the height at 34% and 64% with shared borders, so they fill
        // the button without overlapping at any size.
        var heading = Element(offer, "Title", new Vector2(0, 0), new Vector2(1, 0.34f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        heading.AddComponent(new UiText { Text = title, FontSize = titleSize, Color = Ink });
        var level = Element(offer, "LevelText", new Vector2(0, 0.34f), new Vector2(1, 0.64f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // Level and price scale with the title, so one argument sizes the whole offer: a title of
        // 54 gives a level of 48.6 and a price of about 56.
        var levelText = level.AddComponent(new UiText { Text = "Lv.1", FontSize = titleSize * 0.9f, Color = Ink });
        var price = Element(offer, "CoinText", new Vector2(0, 0.64f), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var priceText = price.AddComponent(new UiText { Text = "0", FontSize = titleSize * 1.04f, Color = Coin });
        offer.AddComponent(new Btn_UpGrade { LevelText = levelText, CoinText = priceText });
        return offer;
    }

    /// <summary>The logistics view's button and its list of the deliveries waiting, in their order.</summary>
    private static void Logistics(SceneObject root)
    {
        // Created unattached so that the toggle button can name it as target; it joins the root
        // further down, once its heading, rows, list and toggle are set.
        var view = new LogisticsView();
        var toggle = Button(root, "BtnLogistics", "Logistics", HexColor.Parse("#6B5B95"), view, nameof(LogisticsView.Switch), new Vector2(1, 1), new Vector2(-150, -370), new Vector2(270, 100), "Porters' routes, deliveries waiting and each tower's supply (L)");
        // The default caption of 58 is meant for larger buttons; this one is 270 by 100 and has a
        // longer word.
        toggle.FindChild("Label")!.GetComponent<UiText>()!.FontSize = 38;
        var list = Element(root, "LogisticsList", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 500), new Vector2(-48, 176));
        Image(list, HexColor.Parse("#2E2622D0"), 24, blocks: false);
        var heading = Element(list, "Heading", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(20, 8), new Vector2(-40, 40));
        view.Heading = heading.AddComponent(new UiText { FontSize = 32, Color = Coin, Align = TextAlign.Left });
        // The quotient i / 3 picks the column and the remainder i % 3 the line, so rows fill
        // downward first: row 4 is at x 520, y 88. The lowest line ends at 162, inside the 176
        // high list.
        for (var i = 0; i < 6; i++)
        {
            // Two columns of three in a tall window; the wide layout stacks them.
            var row = Element(list, $"Row{i}", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(20 + (i / 3) * 500, 50 + (i % 3) * 38), new Vector2(480, 36));
            view.Rows.Add(row.AddComponent(new UiText { FontSize = 27, Color = Ink, Align = TextAlign.Left }));
        }
        // Only the list is hidden. The view goes on the root, so it stays on an active object and
        // can show the list again.
        list.SetActive(false);
        view.List = list.GetComponent<UiRect>();
        view.Toggle = toggle.GetComponent<UiButton>();
        root.AddComponent(view);
        // Relies on the layout component already being on the root; called earlier, this would be
        // null and the next assignment would throw.
        var layout = root.GetComponent<HudLayout>()!;
        layout.LogisticsButton = toggle.GetComponent<UiRect>();
        layout.LogisticsList = list.GetComponent<UiRect>();
        layout.LogisticsRows = view.Rows.Select(r => r.GetComponent<UiRect>()!).ToList();
    }

    /// <summary>The zone a dragged tower is let go over to scrap it; it shows only during a drag and never takes a press.</summary>
    private static SceneObject Scrap(SceneObject parent)
    {
        var zone = Element(parent, "ScrapZone", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -430), new Vector2(420, 150));
        // The visible part is a child, so it can be switched off while the zone, its rectangle and
        // its ScrapZone component stay active.
        var look = Fill(zone, "Look");
        Image(look, HexColor.Parse("#8E2B26DD"), 36, blocks: false);
        var label = Text(look, "Label", "Scrap", 48, Ink);
        look.SetActive(false);
        zone.AddComponent(new ScrapZone { Look = look, Label = label });
        return zone;
    }

    /// <summary>The question before a tower above level 3 is scrapped.</summary>
    private static SceneObject ScrapConfirm()
    {
        var root = Fill(null, "Panel_ScrapConfirm");
        // A black veil at about half opacity over the whole screen. It keeps the default of
        // blocking the pointer, so presses do not reach what lies behind the question.
        Image(root, HexColor.Parse("#00000080"));
        var body = Element(root, "ScoleObj", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 460));
        Image(body, Shade, 56);
        var question = Element(body, "Question", new Vector2(0, 0.08f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-60, 0));
        var text = question.AddComponent(new UiText { Text = "Scrap this tower?", FontSize = 52, Color = Ink });
        // Comes after the question text it refers to and before the buttons that need it as
        // target.
        var panel = root.AddComponent(new Panel_ScrapConfirm { Question = text, ScoleObj = body });
        // The two buttons are 380 wide with centres 210 to either side, which leaves 40 between
        // them inside the 900 wide body.
        Button(body, "BtnYes", "Scrap", Danger, panel, nameof(Panel_ScrapConfirm.Btn_Yes), new Vector2(0.5f, 1), new Vector2(-210, -120), new Vector2(380, 150));
        Button(body, "BtnNo", "Keep it", Go, panel, nameof(Panel_ScrapConfirm.Btn_No), new Vector2(0.5f, 1), new Vector2(210, -120), new Vector2(380, 150));
        return root;
    }

    /// <summary>The card of numbers that follows the pointer; it never takes a press.</summary>
    private static void InfoCard(SceneObject parent)
    {
        // With anchors and pivot at zero the position is simply that of the card's top left
        // corner, so placing it needs no allowance for its size.
        var card = Element(parent, "InfoCard", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(560, 300));
        Image(card, HexColor.Parse("#2E2622EE"), 24, blocks: false);
        var title = Element(card, "Title", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(22, 12), new Vector2(-44, 56));
        var titleText = title.AddComponent(new UiText { FontSize = 40, Color = Coin, Align = TextAlign.Left });
        var info = new InfoCard { Card = card.GetComponent<UiRect>(), Title = titleText };
        // Lines step by 46 for boxes 44 high. The first starts at 70, just below the title, which
        // ends at 12 + 56 = 68. They are added in order, so an index in Lines counts from the top.
        for (var i = 0; i < 6; i++)
        {
            var line = Element(card, $"Line{i}", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(22, 70 + 46 * i), new Vector2(-44, 44));
            info.Lines.Add(line.AddComponent(new UiText { FontSize = 32, Color = Ink, Align = TextAlign.Left }));
        }
        card.SetActive(false);
        // The component goes on the parent and not on the card, which starts switched off.
        parent.AddComponent(info);
    }

    /// <summary>The strip of the level's big waves: a header and a card per wave (the tall layout shows the first few).</summary>
    private static SceneObject Timeline(SceneObject parent)
    {
        var strip = Element(parent, "Timeline", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(-48, 150));
        // Its pivot is at the bottom edge, so the header stands above the strip, ending 2 over its
        // top, and takes no height from the cards.
        var header = Element(strip, "Header", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(8, -2), new Vector2(400, 44));
        var headerText = header.AddComponent(new UiText { Text = "", FontSize = 36, Color = Ink, Align = TextAlign.Left });
        // Added before the cards because they read their size from it and are entered in its
        // CardRects as they are made.
        var line = strip.AddComponent(new WaveTimeline { Header = headerText });
        var row = Fill(strip, "Row");
        row.AddComponent(new UiRowLayout { Spacing = 14 });
        for (var k = 0; k < 6; k++)
        {
            // No position is worked out here: all cards start at the row's centre, and the row
            // layout with its spacing of 14 is there to spread them.
            var card = Element(row, $"Card{k}", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, line.TallCardSize);
            Image(card, WaveTimeline.CardBack, 24, blocks: false);
            var content = Fill(card, "Content");
            // A 60 wide disc with a small square-sized keep at its centre and a dot on top, which
            // also starts at the centre.
            var compass = Element(content, "Compass", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, -4), new Vector2(60, 60));
            Image(compass, HexColor.Parse("#00000066"), 30, blocks: false);
            var keep = Element(compass, "Keep", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(12, 12));
            Image(keep, HexColor.Parse("#E6D1A3"), 6, blocks: false);
            var dot = Element(compass, "Dot", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(20, 20));
            Image(dot, Danger, 10, blocks: false);
            // Texts start at 86, which is 14 past the compass's right side at 12 + 60 = 72. The
            // width of -94 leaves 8 free at the card's right.
            var title = Element(content, "Title", new Vector2(0, 0), new Vector2(1, 0.38f), new Vector2(0, 0.5f), new Vector2(86, 4), new Vector2(-94, 0));
            title.AddComponent(new UiText { FontSize = 34, Color = Ink, Align = TextAlign.Left });
            var kinds = Element(content, "Kinds", new Vector2(0, 0.36f), new Vector2(1, 0.66f), new Vector2(0, 0.5f), new Vector2(86, 0), new Vector2(-94, 0));
            kinds.AddComponent(new UiText { FontSize = 24, Color = HexColor.Parse("#E8DCC4"), Align = TextAlign.Left });
            var time = Element(content, "Time", new Vector2(0, 0.64f), new Vector2(1, 0.92f), new Vector2(0, 0.5f), new Vector2(86, -2), new Vector2(-94, 0));
            time.AddComponent(new UiText { FontSize = 28, Color = Coin, Align = TextAlign.Left });
            var bar = Element(content, "Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(-30, 8));
            Image(bar, Coin, 4, blocks: false);
            // Only the card's rectangle is handed over. The texts, dot and bar are left to be
            // reached through the tree, so take care when renaming or moving these children.
            line.CardRects.Add(card.GetComponent<UiRect>()!);
        }
        return strip;
    }

    /// <summary>The level banner under the counters: a bar and a marker for every level boundary.</summary>
    private static void LevelBanner(SceneObject parent)
    {
        // Spans 4% to 64% of the width, 648 of 1080. Its top at 214 is 20 below the top bar, which
        // ends at 24 + 170 = 194.
        var banner = Element(parent, "Panel_LevelNum", new Vector2(0.04f, 0), new Vector2(0.64f, 0), new Vector2(0, 0), new Vector2(0, 214), new Vector2(0, 64));
        Image(banner, Shade, 32, blocks: false);
        // Narrowed by 80, so 40 stays free at either end: a 40 wide marker centred on an end of
        // the bar reaches out 20 and still fits in the banner.
        var area = Element(banner, "BarArea", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-80, 18));
        Image(area, HexColor.Parse("#00000088"), 9, blocks: false);
        var fill = Fill(area, "Slider");
        var slider = Image(fill, Passed, 9, blocks: false);
        // The fill image spans the whole bar, so without this a fresh banner would show the level
        // as already complete.
        slider.FillAmount = 0;
        // Made with no parent, so it is a template of its own and not part of the banner; it is
        // passed on as PassLevelPrefabs for the boundary markers.
        var marker = Element(null, "Marker", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        Image(marker, NotPassed, 20, blocks: false);
        // Has the markers' size and place at the bar's left end, but is a fixed child in the
        // passed colour from the start.
        var start = Element(area, "Start", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        Image(start, Passed, 20, blocks: false);
        banner.AddComponent(new Panel_LevelNum
        {
            SliderImage = slider,
            PassLevelPrefabs = marker,
            PassLevelSprite = new Sprite("Sprites/LevelPassed", Passed),
            UnPassLevelSprite = new Sprite("Sprites/LevelAhead", NotPassed),
        });
    }

    /// <summary>The base's porter upgrades, opened by a tap on the keep.</summary>
    private static SceneObject PorterUpgrades()
    {
        var root = Fill(null, "Panel_TowerUpGrade");
        Image(root, HexColor.Parse("#00000070"));
        var panel = root.AddComponent(new Panel_TowerUpGrade());
        var body = Element(root, "Scole", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 1060));
        Image(body, Shade, 56);
        var heading = Element(body, "Title", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(0, 110));
        heading.AddComponent(new UiText { Text = "Porters", FontSize = 84, Color = Ink });
        // The order sets both the rows from top to bottom and the indices by which Btn_Num,
        // Btn_Volume and Btn_Speed are picked below; reorder one and the other must follow.
        var rows = new (string Name, string Label, string Method, string Tip)[]
        {
            ("Btn_PorterNum", "More porters", nameof(Panel_TowerUpGrade.BtnUpGradePorterNumber), "One more porter carries ammunition"),
            ("Btn_PorterVolume", "Bigger loads", nameof(Panel_TowerUpGrade.BtnUpGradePoeterVolume), "Each porter carries more in one trip"),
            ("Btn_PorterSpeed", "Faster feet", nameof(Panel_TowerUpGrade.BtnUpGradePorterSpeed), "Porters walk faster"),
        };
        var buttons = new List<SceneObject>();
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, label, method, tip) = rows[i];
            // Rows start at 190, 420 and 650 and are 200 high, so 30 stays between them. The last
            // ends at 850, above the close button, whose top is at 875 in the 1060 high body; a
            // fourth row would not fit.
            var row = Element(body, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 190 + i * 230), new Vector2(780, 200));
            // White at first and handed to the row's component as Bck, together with the price and
            // level texts, so that component holds all it needs of its row.
            var bck = Image(row, Color.White, 34);
            row.AddComponent(new UiButton { Target = panel, Method = method, Tooltip = tip });
            var title = Element(row, "Label", new Vector2(0, 0), new Vector2(0.62f, 0.55f), new Vector2(0, 0.5f), new Vector2(36, 0), Vector2.Zero);
            title.AddComponent(new UiText { Text = label, FontSize = 60, Color = HexColor.Parse("#2E2622"), Align = TextAlign.Left });
            var level = Element(row, "NowLevel", new Vector2(0, 0.55f), new Vector2(0.62f, 1), new Vector2(0, 0.5f), new Vector2(36, 0), Vector2.Zero);
            var levelText = level.AddComponent(new UiText { Text = "Level:1", FontSize = 46, Color = HexColor.Parse("#5B4A3F"), Align = TextAlign.Left, Outline = false });
            var price = Element(row, "coinsNum", new Vector2(0.62f, 0), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            var priceText = price.AddComponent(new UiText { Text = "0", FontSize = 64, Color = Coin });
            row.AddComponent(new Btn_BaseUpGrade { coinsNum = priceText, Bck = bck, NowLevel = levelText });
            buttons.Add(row);
        }
        Button(body, "BtnExit", "Close", Danger, panel, nameof(Panel_TowerUpGrade.BtnExit), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(420, 150));
        // Must follow the loop: the indices are those of the rows table.
        panel.Btn_Num = buttons[0];
        panel.Btn_Volume = buttons[1];
        panel.Btn_Speed = buttons[2];
        panel.Scole = body;
        return root;
    }

    /// <summary>The slide-in offers of tower strength, wall health and porter load.</summary>
    private static SceneObject UpgradeDrawer()
    {
        var root = Fill(null, "Panel_UpGrade");
        var panel = root.AddComponent(new Panel_UpGrade());
        // Placed by its top edge, 477 above the screen's bottom; at 420 high it ends 57 above that
        // bottom.
        var drawer = Element(root, "Scole", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, -477), new Vector2(1000, 420));
        Image(drawer, Shade, 44);
        // Takes the lower 70% less a margin, so the offers begin at about 136, under the button at
        // the top, which reaches down to 95.
        var rowArea = Element(drawer, "Row", new Vector2(0, 0.3f), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-40, -20));
        rowArea.AddComponent(new UiRowLayout { Spacing = 30 });
        foreach (var (name, title, method) in new[] { ("Archer", "Towers", nameof(Panel_UpGrade.Btn_Archer)), ("WallHP", "Walls", nameof(Panel_UpGrade.Btn_WallHp)), ("WorkerVolume", "Loads", nameof(Panel_UpGrade.Btn_Worker)) })
        {
            // Three offers of 280 with two gaps of 30 need 900, which fits the row's 960. Wider or
            // further offers have to stay within that.
            var offer = Offer(rowArea, name, title, panel, method, new Vector2(0.5f), Vector2.Zero, new Vector2(280, 250), 50);
            panel.Btns.Add(offer);
        }
        // Centred 40 below the drawer's top edge and 110 high, so it stands out 15 above it like a
        // tab. Its caption is Upgrades although the handler is Btn_Exit.
        Button(drawer, "Btn_Exit", "Upgrades", BuildBlue, panel, nameof(Panel_UpGrade.Btn_Exit), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(380, 110));
        panel.Scole = drawer;
        return root;
    }

    /// <summary>The level's figures on a result panel: a table of the towers, the sums, and a bar of kills for each wave.</summary>
    private static void LevelStats(SceneObject body)
    {
        var view = new LevelStatsView();
        // Left edges of the columns, matched by index with the heads below. The cell loop indexes
        // this array up to LevelStatsView.Columns, so that count must not exceed the entries here.
        float[] columns = [60, 180, 300, 450, 640];
        string[] heads = ["Slot", "Level", "Kills", "Damage", "Shots"];
        // Places a left-aligned text by its top left corner inside the body; headings and figures
        // share it, so they line up in their columns.
        SceneObject Cell(string name, float x, float y, string text, float size, Color color)
        {
            var cell = Element(body, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(180, 38));
            cell.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Align = TextAlign.Left });
            return cell;
        }
        for (var c = 0; c < heads.Length; c++)
        {
            Cell("Head" + c, columns[c], 168, heads[c], 30, Coin);
        }
        // Cells are stored row by row: the figure for row r and column c is at r * Columns + c.
        // Rows are 38 high from 210, so eight end at 514, above the summary at 526; a ninth would
        // run into it.
        for (var r = 0; r < LevelRecord.Slots; r++)
        {
            for (var c = 0; c < LevelStatsView.Columns; c++)
            {
                view.TowerCells.Add(Cell($"Cell{r}_{c}", columns[c], 210 + 38 * r, "", 30, Ink).GetComponent<UiText>()!);
            }
        }
        // A text line across the body with 60 free at both sides. It returns the text so that the
        // caller can keep it or, as for the chart's title, set it once.
        UiText Line(string name, float y, Color color)
        {
            var line = Element(body, name, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(60, y), new Vector2(-120, 40));
            return line.AddComponent(new UiText { FontSize = 30, Color = color, Align = TextAlign.Left });
        }
        view.Summary = Line("Summary", 526, Ink);
        view.Walls = Line("WallDamage", 570, Ink);
        view.Best = Line("Best", 614, Coin);
        Line("ChartTitle", 662, HexColor.Parse("#E8DCC4")).Text = "Kills per wave";
        for (var i = 0; i < 10; i++)
        {
            // Bars stand 82 apart, the first centred at 80 and the tenth at 818, all within the
            // 960 wide body.
            var x = 80 + 82 * i;
            // The pivot is at the bottom edge, so changing the height leaves the foot at 806 and
            // the bar grows upward. It starts as a stub 4 high.
            var bar = Element(body, $"Bar{i}", Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1), new Vector2(x, 806), new Vector2(46, 4));
            Image(bar, Coin, 6, blocks: false);
            view.Bars.Add(bar.GetComponent<UiRect>()!);
            var label = Element(body, $"BarLabel{i}", Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0), new Vector2(x, 808), new Vector2(80, 30));
            view.BarLabels.Add(label.AddComponent(new UiText { FontSize = 26, Color = Ink }));
        }
        // The room for the tallest bar: 806 - 104 = 702, exactly where the chart title ends (662 +
        // 40). A larger value would draw bars over the title.
        view.BarHeight = 104;
        // Attached last, when its cells, lines and bars are all in place.
        body.AddComponent(view);
    }

    /// <summary>
    /// One layout for both outcomes; the type argument decides which component goes on the root and
    /// with it the buttons and the field set below.
    /// </summary>
    private static SceneObject Result<T>(string name, string title, string button, string method, Color accent) where T : Component, new()
    {
        var root = Fill(null, name);
        Image(root, HexColor.Parse("#00000080"));
        var body = Element(root, "ScoleObj", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(960, 1000));
        Image(body, Shade, 56);
        // The accent runs inside the body's top edge, clear of its rounded corners.
        var stripe = Element(body, "Stripe", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-140, 16));
        Image(stripe, accent, 11, blocks: false);
        var heading = Element(body, "Title", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(0, 100));
        heading.AddComponent(new UiText { Text = title, FontSize = 80, Color = Ink });
        // Created before the buttons, which take it as their target.
        var panel = root.AddComponent(new T());
        LevelStats(body);
        // A lost game offers two choices side by side, 420 wide with 40 between them; any other
        // result gets one centred button. Their tops at 860 stay clear of the bar labels, which
        // end at 838.
        if (panel is Panel_GameLost)
        {
            Button(body, "Btn", button, accent, panel, method, new Vector2(0.5f, 1), new Vector2(230, -75), new Vector2(420, 130));
            var rewind = Button(body, "BtnRewind", "Rewind the wave", BuildBlue, panel, nameof(Panel_GameLost.Btn_Rewind), new Vector2(0.5f, 1), new Vector2(-230, -75), new Vector2(420, 130), "Go back to the start of this wave and play it again");
            // The longer caption needs a smaller font than the default 58 to suit a 420 wide
            // button.
            rewind.FindChild("Label")!.GetComponent<UiText>()!.FontSize = 46;
        }
        else
        {
            Button(body, "Btn", button, accent, panel, method, new Vector2(0.5f, 1), new Vector2(0, -75), new Vector2(480, 130));
        }
        // The constraint on T promises only a Component, so ScoleObj has to be set per type. A new
        // result panel needs a case here, or its body is never handed over.
        switch (panel)
        {
            case Panel_GameLost lost:
                lost.ScoleObj = body;
                break;
            case Panel_Win win:
                win.ScoleObj = body;
                break;
        }
        return root;
    }

    private static SceneObject CoinPopup()
    {
        // Anchored at the top left but with a centred pivot, so its position is that of the
        // pop-up's middle. The corner of 43 is half the height of 86, which gives round ends.
        var root = Element(null, "Image_coins", Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(190, 86));
        Image(root, HexColor.Parse("#2E262299"), 43, blocks: false);
        var icon = Element(root, "Coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56));
        Image(icon, Coin, 28, blocks: false);
        // Shifted and narrowed so the number is centred between 60 and 190, to the right of the
        // coin and not across the whole pop-up.
        var text = Element(root, "coinsNum", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(30, 0), new Vector2(-60, 0));
        var label = text.AddComponent(new UiText { Text = "0", FontSize = 58, Color = Coin });
        root.AddComponent(new Image_Coins { coinsNum = label });
        return root;
    }

    private static SceneObject UpgradePopup()
    {
        // Centred at 40% of the screen's height, 768 of 1920, a little above the middle. Its image
        // does not block the pointer, so play under it can go on.
        var root = Element(null, "Image_UpGrade", new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0.4f), new Vector2(0.5f), Vector2.Zero, new Vector2(700, 200));
        Image(root, Go, 50, blocks: false);
        var text = Element(root, "Word", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var word = text.AddComponent(new UiText { Text = "Upgraded!", FontSize = 80, Color = Ink });
        root.AddComponent(new Image_UpGrade { Word = word });
        return root;
    }
}
