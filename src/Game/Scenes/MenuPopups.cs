namespace PantryPile.Game.Scenes;

/// <summary>The popups of the meta-game: a chest's reward ("ExtraBonus") and the purchase of a background ("BackgroundBuyConfirm").</summary>
public static class MenuPopups
{
    /// <summary>The line under a chest's reward that says the two ways to take it give the same.</summary>
    public const string SameRewardKey = "chest.same_reward";
    public static string SameReward => Words.text(SameRewardKey);

    /// <summary>Registers the popups; a chest's reward, once taken, is shown by <paramref name="reveal"/>.</summary>
    public static void Register(Scene scene, RewardReveal? reveal = null)
    {
        Kit.Popup(scene, PopupNames.ExtraBonus, () => BuildExtraBonus(reveal));
        Kit.Popup(scene, PopupNames.BackgroundBuyConfirm, BuildBackgroundBuyConfirm);
    }

    /// <summary>
    /// The reward: one panel per kind under "Container", all hidden until the chest's kind is shown, and the two
    /// ways to take it, at once or after an ad, which give the same and say so.
    /// </summary>
    public static Node BuildExtraBonus(RewardReveal? reveal = null)
    {
        var root = Kit.Panel(PopupNames.ExtraBonus, 860, 1060, "chest.title", y: 930);
        var popup = root.AddComponent(new ExtraBonus());
        if (reveal != null) popup.shown = reveal.show;
        var container = Kit.Group("Container", root);
        container.LocalPosition = new System.Numerics.Vector3(0, -60, 0);

        var skill = Reward(container, ExtraBonus.Skill, "chest.skill.title", "chest.skill.line");
        Kit.Icon("Icon", skill.Find("Halo")!, "remove", 0, 0, 230);

        var skin = Reward(container, ExtraBonus.Skin, "chest.skin.title", "chest.skin.line");
        var frame = Kit.Image("Frame", skin.Find("Halo")!, "ui/panel_inner", 0, 0, 190, 310);
        Kit.Image("Picture", frame.Node, "backgrounds/thumb_" + GameMgr.BonusBackground, 0, 0, 164, 284);

        var twice = Reward(container, ExtraBonus.Double, "chest.double.title", "chest.double.line");
        Kit.Icon("Icon", twice.Find("Halo")!, "beans", -20, -10, 210);
        Kit.Say("Times", twice.Find("Halo")!, "chest.times_two", 80, 75, 160, 110, fontSize: 96, color: Palette.Gold, outline: true);

        // Both buttons give the one reward shown: the ad is a way of saying thanks, not a bigger prize.
        Kit.Say("Same", root, SameRewardKey, 0, 262, 760, 56, fontSize: 38, color: Palette.InkSoft);
        Kit.Default(Kit.Button("Claim", root, "ui/button_green", -190, 380, 340, 150, label: "chest.claim", onClick: popup.claim, icon: "check", fontSize: 56));
        Kit.Button("Watch", root, "ui/button_blue", 190, 380, 340, 150, label: "common.watch_ad", onClick: popup.watchVideo, icon: "ad", fontSize: 42);
        Kit.CloseButton(root, popup.close);
        return root;
    }

    /// <summary>One reward panel, hidden: a warm halo for its picture, a title and a line (the catalogue's keys).</summary>
    static Node Reward(Node container, string kind, string title, string line)
    {
        var panel = Kit.Group(kind, container);
        Kit.Image("Halo", panel, "ui/circle", 0, -140, 340, 340, Palette.Halo);
        Kit.Say("Title", panel, title, 0, 100, 760, 90, fontSize: 64, color: Palette.Ink);
        var text = Kit.Say("Line", panel, line, 0, 200, 720, 130, fontSize: 46, color: Palette.InkSoft);
        text.WordWrap = true;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The background's picture, the question, and yes or no; a tap beside the panel is a no.</summary>
    public static Node BuildBackgroundBuyConfirm()
    {
        var root = Kit.Panel(PopupNames.BackgroundBuyConfirm, 860, 1060, "buy.title", y: 930);
        var popup = root.AddComponent(new BackgroundBuyConfirm());
        var frame = Kit.Image("Frame", root, "ui/panel_inner", 0, -170, 250, 430);
        popup.preview = Kit.Image("Picture", frame.Node, null, 0, 0, 218, 388);
        popup.msgText = Kit.Label("Message", root, "", 0, 150, 720, 140, fontSize: 52, color: Palette.Ink);
        popup.msgText.WordWrap = true;
        popup.btnYes = Kit.Button("Yes", root, "ui/button_green", -180, 345, 340, 150, label: BackgroundBuyConfirm.Yes, onClick: popup.onYes, fontSize: 56);
        popup.yesText = popup.btnYes.Node.Find("Label")!.Require<Text>();
        // Enter on the question that spends beans says no unless the player moves to yes.
        Kit.Default(Kit.Button("No", root, "ui/button_red", 180, 345, 340, 150, label: "common.no", onClick: popup.onNo, icon: "close", fontSize: 56));
        Kit.CloseButton(root, popup.close);
        return root;
    }
}
