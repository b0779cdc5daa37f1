using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The four booster offers: a cream panel with the booster's name, its icon large on a soft halo, a line saying
/// what it does and one saying what it costs the run's stars, and the offer: a green "Use" for a saved use, or
/// an ad button ("Watch ad", with the film mark the booster's badge wears) for the rest; a quiet "No thanks" and
/// the close button say no.
/// </summary>
public static class BoosterPopups
{
    const float Width = 860;
    const float Height = 1000;
    const float PanelY = 930;
    // The offer's one button, a saved use or an ad, in one place under the line.
    const float OfferY = 220;
    static readonly Vector2 OfferSize = new(520, 170);
    const float OfferFontSize = 64;

    /// <summary>A booster as its offer shows it: the catalogue's keys of its title and line, and its icon.</summary>
    readonly record struct Look(string Title, string Icon, string Line);

    static readonly Look ShuffleLook = new("booster.shuffle.title", "shuffle", "booster.shuffle.line");
    static readonly Look ReturnLook = new("booster.undo.title", "undo", "booster.undo.line");
    static readonly Look RemoveLook = new("booster.remove.title", "remove", "booster.remove.line");
    static readonly Look AddSlotLook = new("booster.add_slot.title", "add_slot", "booster.add_slot.line");

    public static void Register(Scene scene)
    {
        Kit.Popup(scene, PopupNames.Shuffle, () => BuildCounted(PopupNames.Shuffle, new Shuffle(), ShuffleLook));
        Kit.Popup(scene, PopupNames.Return, () => BuildCounted(PopupNames.Return, new Return(), ReturnLook));
        Kit.Popup(scene, PopupNames.RemoveCard, () => BuildCounted(PopupNames.RemoveCard, new RemoveCard(), RemoveLook));
        Kit.Popup(scene, PopupNames.AddSlot, BuildAddSlot);
    }

    /// <summary>The offer of a counted booster: the use button and the ad button stand in one place; the popup shows one.</summary>
    static Node BuildCounted(string name, CountedSkillOffer offer, Look look)
    {
        var root = Body(name, look);
        root.AddComponent(offer);
        offer.btnUse = Kit.Default(Kit.Button("Use", root, "ui/button_green", 0, OfferY, OfferSize.X, OfferSize.Y, label: "booster.use", onClick: offer.onUseClick,
            icon: look.Icon, fontSize: OfferFontSize)).Node;
        offer.btnAds = AdButton(root, offer.watchAds).Node;
        Refusal(root, offer);
        return root;
    }

    /// <summary>The extra slot is had only for an ad.</summary>
    static Node BuildAddSlot()
    {
        var root = Body(PopupNames.AddSlot, AddSlotLook);
        var offer = root.AddComponent(new AddSlot());
        AdButton(root, offer.watchAds);
        Refusal(root, offer);
        return root;
    }

    static Node Body(string name, Look look)
    {
        var root = Kit.Panel(name, Width, Height, look.Title, y: PanelY);
        var halo = Kit.Image("Halo", root, "ui/circle", 0, -225, 310, 310, Palette.Halo);
        Kit.Icon("Icon", halo.Node, look.Icon, 0, 0, 235);
        var line = Kit.Say("Line", root, look.Line, 0, -10, 720, 120, fontSize: 52, color: Palette.Ink);
        line.WordWrap = true;
        // The star and its line side by side, the pair about the panel's middle: the line starts at the star.
        var cost = Kit.Node("Cost", root, 0, 92, 720, 60);
        Kit.Icon("Star", cost, "star_on", -180, -2, 54);
        var costText = Kit.Say("Text", cost, StarCost.CostsAStar, 100, 0, 480, 60, fontSize: 40, color: Palette.InkSoft, align: TextAlign.Left);
        cost.AddComponent(new StarCost { text = costText });
        return root;
    }

    /// <summary>The ad offer: the ad marker and what it asks. Whichever of it and "Use" shows is the offer's default.</summary>
    static Button AdButton(Node root, Action watchAds) =>
        Kit.Default(Kit.Button("Ads", root, "ui/button_orange", 0, OfferY, OfferSize.X, OfferSize.Y, label: "common.watch_ad", onClick: watchAds, icon: "ad",
            fontSize: OfferFontSize));

    static void Refusal(Node root, SkillOffer offer)
    {
        Kit.Button("NoThanks", root, "ui/button_grey", 0, 375, 380, 110, label: "common.no_thanks", onClick: offer.noThanks, fontSize: 44);
        // The close button says no as "No thanks" does: both let a stuck tray bring its hint back.
        Kit.CloseButton(root, offer.noThanks);
    }
}
