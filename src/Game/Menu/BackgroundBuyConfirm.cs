namespace PantryPile.Game.Menu;

/// <summary>
/// The question before a background is bought. Its texts and its yes button are set once, as the popup comes
/// up: with too few beans the yes button is off and names the beans still missing.
/// </summary>
public sealed class BackgroundBuyConfirm : Component
{
    // The catalogue's keys of the question and of the yes button's word.
    public const string MessageFormat = "buy.message";
    public const string Yes = "buy.yes";
    public const string MissingFormat = "buy.missing";
    /// <summary>The price of every background but the first.</summary>
    public const int Price = 150;

    /// <summary>Runs after a purchase.</summary>
    public Action? onOk;
    public Text? msgText;
    public Text? yesText;
    public Button? btnYes;
    public int price;
    public int id;
    /// <summary>The question, as it read when the popup was set up.</summary>
    public string msg = "";
    /// <summary>The background's picture, shown beside the question.</summary>
    public Image? preview;

    public void init(int id, Action? onOk)
    {
        price = id < 2 ? 0 : Price;
        this.id = id;
        this.onOk = onOk;
        msg = Words.format(MessageFormat, price);
    }

    protected override void Start()
    {
        int coin = Profile.instance.coin;
        bool enough = coin >= price;
        Words.say(msgText, MessageFormat, price);
        if (btnYes != null) btnYes.Interactable = enough;
        if (enough) Words.say(yesText, Yes);
        else Words.say(yesText, MissingFormat, price - coin);
        if (preview != null) preview.Picture = World.runtime.Resources.Load<Picture>(Shop.ThumbPath(id));
    }

    /// <summary>Buys the background when the beans cover it, then hands over to the shop.</summary>
    public void onYes()
    {
        var profile = Profile.instance;
        if (profile.coin < price) return;
        // The beans paid, the background owned and chosen: one save.
        using (profile.batch())
        {
            profile.unlockBg(id, price);
            close();
            onOk?.Invoke();
        }
    }

    public void onNo() => close();

    public void close() => Popups.hide(this);
}
