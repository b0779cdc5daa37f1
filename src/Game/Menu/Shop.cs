using System.Globalization;
using System.Numerics;

namespace PantryPile.Game.Menu;

/// <summary>
/// The shop: a row of tabs, each showing its page, and the balance. On the backgrounds page ("3") beans buy
/// backgrounds for good, and an owned one can be chosen; the chosen background shows behind the screens from
/// the next visit home on.
/// </summary>
public sealed class Shop : Singleton<Shop>
{
    public const string FirstTab = "1";
    public const string BackgroundsTab = "3";
    public const string PriceText = "150";

    /// <summary>The tab buttons, each named by its tab id.</summary>
    public Node? tab;
    /// <summary>The pages, each named by the tab id it belongs to.</summary>
    public Node? content;
    public Picture? tabActive;
    public Picture? tabDeActive;
    /// <summary>The shop's bean balance.</summary>
    public Text? coin;
    /// <summary>The entries of the backgrounds page, gathered when that page is selected.</summary>
    public List<SkinItem> listSkinItem = new();

    /// <summary>The small picture of a background, as the shop shows it.</summary>
    public static string ThumbPath(int id) => "backgrounds/thumb_" + id.ToString(CultureInfo.InvariantCulture);

    public void init()
    {
        showBalance();
        selectTab(FirstTab);
    }

    /// <summary>Lights the tab named <paramref name="id"/>, shows its page alone and gives the tab a little bounce.</summary>
    public void selectTab(string id)
    {
        listSkinItem.Clear();
        if (tab != null)
            foreach (var child in tab.Children)
                if (child.GetComponent<Image>() is { } look) look.Picture = child.Name == id ? tabActive : tabDeActive;
        if (content != null)
        {
            foreach (var page in content.Children)
            {
                page.SetActive(page.Name == id);
                if (id != BackgroundsTab || page.Name != BackgroundsTab) continue;
                page.CollectComponents(listSkinItem, includeInactive: true);
                var profile = Profile.instance;
                foreach (var item in listSkinItem)
                {
                    if (profile.isBgUnlocked(item.id)) Words.say(item.priceText, SkinItem.Owned);
                    else if (item.priceText != null) item.priceText.Content = PriceText;
                }
            }
        }
        if (tab?.Find(id) is { } pressed) Motion.punchScale(pressed, new Vector3(0.1f, 0.1f, 0.1f), 0.1f, 10, 1f);
    }

    /// <summary>A background not owned is offered for beans; an owned one is chosen after a yes.</summary>
    public void selectBackground(int id)
    {
        if (!Profile.instance.isBgUnlocked(id))
        {
            Popups.show<BackgroundBuyConfirm>(PopupNames.BackgroundBuyConfirm, popup => popup.init(id, () =>
            {
                setBackground(id);
                showBalance();
            }));
        }
        else
        {
            Popups.show<YesNo>(PopupNames.YesNo, yesNo =>
            {
                yesNo.init(() => setBackground(id), null);
                yesNo.ask(YesNo.UseBackgroundKey);
            });
        }
    }

    /// <summary>Makes <paramref name="id"/> the chosen background; the picture behind the screens follows on the next visit home.</summary>
    void setBackground(int id)
    {
        Profile.instance.bgId = id;
        var name = id.ToString(CultureInfo.InvariantCulture);
        foreach (var item in listSkinItem)
        {
            if (item.Node.Name != name) continue;
            Words.say(item.priceText, SkinItem.Owned);
            break;
        }
        showBalance();
    }

    /// <summary>Writes the bean balance.</summary>
    public void showBalance()
    {
        if (coin != null) coin.Content = Counts.Text(Profile.instance.coin);
    }
}
