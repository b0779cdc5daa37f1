using System.Globalization;
using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>What the shop screen hands to the flow: the screen and its way home.</summary>
public sealed record ShopParts(Node Screen, Shop Shop, Button Home);

/// <summary>
/// The shop: a wooden bar (home, title, beans), a row of tabs and their pages. Page "1" sells saved booster
/// uses for beans; page "3" holds the backgrounds, each with its picture, its price and a tick on the chosen one.
/// </summary>
public static class ShopScreen
{
    public const string Name = "ShopScreen";

    /// <summary>
    /// One booster on sale: which, the name of its row, its price in beans. Its name and what it does are the
    /// catalogue's texts "shop.&lt;icon&gt;.title" and "shop.&lt;icon&gt;.line".
    /// </summary>
    public sealed record Deal(Skills Skill, string Icon, string Name, int Price)
    {
        public string Title => "shop." + Icon + ".title";
        public string Line => "shop." + Icon + ".line";
    }

    public static readonly Deal[] Deals =
    [
        new(Skills.retry, "undo", "Undo", 30),
        new(Skills.shuffle, "shuffle", "Shuffle", 40),
        new(Skills.remove, "remove", "Remove", 60),
    ];

    /// <summary>The ids of the backgrounds on sale; the shop names each by the catalogue's text "shop.background.&lt;id&gt;".</summary>
    public static readonly int[] Backgrounds = [1, 2, 3, 4, 5, 6, 7, 8];

    const float BarHeight = 190;
    const float RowY = 92;
    const float TabY = 292;
    const float PageTop = 380;

    // Landscape: the tabs sit in the bar between the title and the beans, and the pages fill the wide canvas under
    // it; the boosters stand two and one, the backgrounds in one row of eight.
    static readonly float[] WideTabX = [760, 1240];
    static readonly Vector2 WidePage = new(Kit.Wide.X / 2, BarHeight + 445), WidePageSize = new(1840, 880);
    // The hint under the deals spans the wide page in two lines, clear of the last deal's card.
    const float WideHeadingY = -385, WideHintY = 360;
    static readonly Vector2 WideHint = new(1500, 100);
    static readonly Vector2[] WideDeals = [new(-460, -175), new(460, -175), new(0, 155)];

    public static ShopParts Build(Node screens, Node managers)
    {
        var screen = Kit.Layer(Name, screens);

        // --- bar: home, title, beans ------------------------------------------------------
        var top = Kit.Node("TopBar", screen, 0, 0, Kit.Canvas.X, BarHeight, Kit.TopLeft);
        var barLook = Kit.Image("Bar", top, "ui/topbar", 540, BarHeight / 2 - 6, 1100, BarHeight + 12);
        barLook.SliceScale = 0.8f;
        Kit.WideBar(top, barLook.Node);
        // Escape leaves the shop for home, as this button does.
        var home = Kit.Shortcut(Kit.Button("Home", top, "ui/button_round", 100, RowY - 4, 132, 142), KeyActions.Back);
        Kit.Icon("Icon", home.Node, "home", 0, -6, 84);
        Kit.Landscape(Kit.Say("Title", top, "shop.title", 420, RowY - 4, 360, 110, fontSize: 76, color: Color.White, outline: true).Node, 330, RowY - 4);
        var beans = Kit.Image("Beans", top, "ui/pill", 840, RowY, 340, 112);
        Kit.Landscape(beans.Node, Kit.Wide.X - (Kit.Canvas.X - 840), RowY);
        Kit.Icon("Icon", beans.Node, "beans", -150, -2, 112);
        var coin = Kit.Label("Count", beans.Node, "0", 25, -3, 240, 100, fontSize: 60, color: Color.White, outline: true);

        // --- tabs, each named by the page it shows --------------------------------------------
        var tabs = Kit.Group("Tabs", screen);
        Tab(tabs, Shop.FirstTab, "shop.tab.boosters", "remove", 300, WideTabX[0]);
        Tab(tabs, Shop.BackgroundsTab, "shop.tab.backgrounds", "gift", 780, WideTabX[1]);

        // --- pages ------------------------------------------------------------------------
        var pages = Kit.Group("Pages", screen);
        BoostersPage(pages);
        BackgroundsPage(pages);

        var shop = Kit.Node("Shop", managers, 0, 0).AddComponent(new Shop
        {
            tab = tabs,
            content = pages,
            tabActive = Kit.Pic("ui/tab_active"),
            tabDeActive = Kit.Pic("ui/tab_inactive"),
            coin = coin,
        });
        return new ShopParts(screen, shop, home);
    }

    static void Tab(Node tabs, string id, string caption, string icon, float x, float wideX)
    {
        var look = Kit.Image(id, tabs, "ui/tab_inactive", x, TabY, 440, 124, raycast: true);
        Kit.Landscape(look.Node, wideX, RowY);
        look.SliceScale = 1f;
        look.Node.AddComponent(new Button { TargetGraphic = look }).OnClick(() =>
        {
            AudioManager.instance.onClick();
            Shop.instance.selectTab(id);
        });
        Kit.Icon("Icon", look.Node, icon, -150, -6, 84);
        Kit.Say("Label", look.Node, caption, 40, -8, 300, 90, fontSize: 54, color: Color.White, outline: true);
    }

    /// <summary>A cream page under the tabs, the shape of the space left on the screen.</summary>
    static Node Page(Node pages, string id, float height)
    {
        return Kit.Landscape(Kit.Image(id, pages, "ui/panel", 540, PageTop + height / 2, 1000, height).Node, WidePage.X, WidePage.Y, WidePageSize);
    }

    /// <summary>Each booster on a row of its own: what it is, how many the player has, and its price on the buy button.</summary>
    static void BoostersPage(Node pages)
    {
        var page = Page(pages, Shop.FirstTab, 1420);
        Kit.Landscape(Kit.Say("Heading", page, "shop.boosters.heading", 0, -590, 860, 90, fontSize: 60, color: Palette.Ink).Node, 0, WideHeadingY);
        var rows = Kit.Group("Deals", page);
        for (int i = 0; i < Deals.Length; i++)
        {
            var deal = Deals[i];
            float y = -360 + i * 330;
            var row = Kit.Image(deal.Name, rows, "ui/panel_inner", 0, y, 900, 300);
            Kit.Landscape(row.Node, WideDeals[i].X, WideDeals[i].Y);
            var halo = Kit.Image("Halo", row.Node, "ui/circle", -320, 0, 200, 200, Palette.Halo);
            Kit.Icon("Icon", halo.Node, deal.Icon, 0, 0, 150);
            Kit.Say("Title", row.Node, deal.Title, -20, -80, 400, 80, fontSize: 62, color: Palette.Ink, align: TextAlign.Left);
            var line = Kit.Say("Line", row.Node, deal.Line, -20, 8, 400, 100, fontSize: 40, color: Palette.InkSoft, align: TextAlign.Left);
            line.WordWrap = true;
            var owned = Kit.Label("Owned", row.Node, "", -20, 92, 400, 60, fontSize: 40, color: Palette.Wood, align: TextAlign.Left);
            var buy = Kit.Button("Buy", row.Node, "ui/button_green", 310, 0, 240, 140, plain: deal.Price.ToString(CultureInfo.InvariantCulture),
                icon: "beans", fontSize: 60);
            var offer = row.Node.AddComponent(new BoosterDeal
            {
                skill = deal.Skill,
                price = deal.Price,
                btnBuy = buy,
                countText = owned,
                soundBuy = Kit.Clip("sounds/coin"),
            });
            buy.OnClick(offer.buy);
        }
        var hint = Kit.Say("Hint", page, "shop.boosters.hint", 0, 590, 900, 140, fontSize: 42, color: Palette.InkSoft);
        hint.WordWrap = true;
        Kit.Landscape(hint.Node, 0, WideHintY, WideHint);
    }

    /// <summary>The backgrounds in a grid of four by two, each entry named by its id.</summary>
    static void BackgroundsPage(Node pages)
    {
        var page = Page(pages, Shop.BackgroundsTab, 1420);
        Kit.Landscape(Kit.Say("Heading", page, "shop.backgrounds.heading", 0, -630, 860, 90, fontSize: 60, color: Palette.Ink).Node, 0, WideHeadingY);
        var grid = Kit.Node("Grid", page, 0, 20, 980, 1080);
        var layout = grid.AddComponent(new GridLayout { CellSize = new Vector2(228, 500), Spacing = new Vector2(14, 36), Columns = 4, PaddingTop = 0 });
        // Wide, the eight stand in one row.
        Kit.Landscape(grid, 0, 10, new Vector2(8 * 228 + 7 * 14, 500), 0.9f);
        grid.AddComponent(new ArrangeAction { Run = a => layout.Columns = a == Arrangement.Landscape ? 8 : 4 });
        foreach (var id in Backgrounds) SkinEntry(grid, id);
        var hint = Kit.Say("Hint", page, "shop.backgrounds.hint", 0, 590, 900, 140, fontSize: 40, color: Palette.InkSoft);
        hint.WordWrap = true;
        Kit.Landscape(hint.Node, 0, WideHintY, WideHint);
    }

    static void SkinEntry(Node grid, int id)
    {
        var entry = Kit.Node(id.ToString(CultureInfo.InvariantCulture), grid, 0, 0, 228, 500);
        var frame = Kit.Image("Frame", entry, "ui/panel_inner", 0, -46, 228, 408);
        var chosen = Kit.Image("Chosen", entry, "ui/skin_chosen", 0, -46, 240, 420);
        var thumb = Kit.Image("Picture", frame.Node, "backgrounds/thumb_" + id.ToString(CultureInfo.InvariantCulture), 0, 0, 196, 348, raycast: true);
        // Between the frame and the price: a name's tails (the y of "Sky") keep off the pill below.
        Kit.Say("Title", entry, "shop.background." + id.ToString(CultureInfo.InvariantCulture), 0, 180, 228, 40, fontSize: 38, color: Palette.Ink);
        var pill = Kit.Image("Price", entry, "ui/pill", 0, 232, 200, 64);
        var bean = Kit.Icon("Beans", pill.Node, "beans", -62, -2, 60);
        var price = Kit.Label("Text", pill.Node, Shop.PriceText, 18, -2, 130, 56, fontSize: 40, color: Color.White, outline: true);
        var tick = Kit.Image("Tick", entry, "ui/tick", 86, -232, 88, 88);
        var item = entry.AddComponent(new SkinItem { priceText = price });
        thumb.Node.AddComponent(new Button { TargetGraphic = thumb, PressedScale = 0.96f }).OnClick(() =>
        {
            AudioManager.instance.onClick();
            item.onBuy();
        });
        entry.AddComponent(new SkinLook { id = id, chosen = chosen.Node, tick = tick.Node, beans = bean.Node, price = price });
    }
}

/// <summary>
/// How a background entry looks: a gold frame and a tick on the chosen background, the bean next to a price
/// and none next to "FREE".
/// </summary>
public sealed class SkinLook : Component
{
    public int id;
    public Node? chosen;
    public Node? tick;
    public Node? beans;
    public Text? price;

    protected override void Update()
    {
        bool isChosen = Profile.exists && Profile.instance.bgId == id;
        chosen?.SetActive(isChosen);
        tick?.SetActive(isChosen);
        if (beans != null && price != null)
        {
            bool free = price.Phrase?.Key == SkinItem.Owned;
            beans.SetActive(!free);
            // "FREE" alone is centred on the pill; a price leaves room for the bean.
            var p = price.Node.LocalPosition;
            float x = free ? 0 : 18;
            if (p.X != x) price.Node.LocalPosition = p with { X = x };
        }
    }
}
