using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The settings popups of the home screen ("HomeSetting") and of a level ("Setting"), the profile and rename
/// popups, the generic confirmation and the events announcement.
/// </summary>
public static class SettingsPopups
{
    /// <summary>The game's privacy policy page.</summary>
    public const string PrivacyPolicyUrl = "https://pantrypile.example/privacy";

    /// <summary>Longest player name the rename field takes.</summary>
    public const int NameLimit = 16;

    // The settings popup's switch rows, top to bottom, from the panel's middle.
    const float SwitchRowTop = -475;
    const float SwitchRowPitch = 130;
    const float RowHeight = 120;
    static readonly Color Placeholder = new(190, 160, 130);

    public static void Register(Scene scene)
    {
        Kit.Popup(scene, PopupNames.Setting, () => BuildSetting(PopupNames.Setting, inLevel: true));
        Kit.Popup(scene, PopupNames.HomeSetting, () => BuildSetting(PopupNames.HomeSetting, inLevel: false));
        Kit.Popup(scene, PopupNames.SettingProfile, BuildSettingProfile);
        Kit.Popup(scene, PopupNames.NameInput, BuildNameInput);
        Kit.Popup(scene, PopupNames.YesNo, BuildYesNo);
        Kit.Popup(scene, PopupNames.EventComingSoon, BuildEventComingSoon);
    }

    // ---- settings ----------------------------------------------------------------------

    /// <summary>
    /// Four switch rows (music, sound, vibration, hints), the language with an arrow either side of its name, then
    /// the profile and the privacy policy side by side,
    /// the statistics, and the way out: from a level back home, from the home screen out of the game.
    /// </summary>
    public static Node BuildSetting(string name, bool inLevel)
    {
        var root = Kit.Panel(name, 860, 1290, "settings.title", y: 1030);
        var setting = root.AddComponent(new Setting
        {
            disableSprite = Kit.Pic("ui/toggle_off"),
            enbaleSprite = Kit.Pic("ui/toggle_on"),
            privacyPolicyUrl = PrivacyPolicyUrl,
        });
        setting.btnMusic = SwitchRow(root, "Music", "music", "settings.music", SwitchRowTop, setting.music);
        setting.btnSound = SwitchRow(root, "Sound", "speaker", "settings.sound", SwitchRowTop + SwitchRowPitch, setting.sound);
        setting.btnVibrate = SwitchRow(root, "Vibration", "vibration", "settings.vibration", SwitchRowTop + 2 * SwitchRowPitch, setting.vibrate);
        setting.btnHelp = SwitchRow(root, "Hints", "bulb", "settings.hints", SwitchRowTop + 3 * SwitchRowPitch, setting.help);

        const float languageY = SwitchRowTop + 4 * SwitchRowPitch;
        (setting.btnLanguagePrevious, setting.btnLanguageNext) = LanguageRow(root, languageY, setting);

        const float buttonsY = languageY + 140;
        Kit.Button("Profile", root, "ui/button_blue", -190, buttonsY, 350, 140, label: "settings.profile", onClick: setting.profile, icon: "profile", fontSize: 46);
        Kit.Button("Policy", root, "ui/button_blue", 190, buttonsY, 350, 140, label: "settings.privacy", onClick: setting.policy, icon: "policy", fontSize: 46);
        Kit.Button("Statistics", root, "ui/button_blue", 0, buttonsY + 150, 560, 124, label: "settings.statistics", onClick: setting.statistics, icon: "star_on",
            fontSize: 46);
        if (inLevel)
            Kit.Button("Home", root, "ui/button_orange", 0, buttonsY + 310, 560, 150, label: "common.home", onClick: setting.quitGame, icon: "home", fontSize: 56);
        else
            Kit.Button("Quit", root, "ui/button_red", 0, buttonsY + 310, 560, 150, label: "settings.quit_game", onClick: setting.quit, icon: "exit", fontSize: 56);
        Kit.CloseButton(root, setting.close);
        return root;
    }

    /// <summary>
    /// The language row: "Language" over the language's own name, between an arrow back and an arrow on. The name
    /// reads in the language it names, so a player who cannot read the one in use still finds their own.
    /// </summary>
    static (Button Previous, Button Next) LanguageRow(Node root, float y, Setting setting)
    {
        var row = Kit.Image("Language", root, "ui/panel_inner", 0, y, 720, RowHeight);
        Kit.Say("Caption", row.Node, "settings.language", 0, -35, 440, 38, fontSize: 30, color: Palette.InkSoft);
        Kit.Say("Name", row.Node, "language.name", 0, 15, 460, 66, fontSize: 48, color: Palette.Ink);
        Button Arrow(string name, float x, float turn, Action onClick)
        {
            var b = Kit.Button(name, row.Node, "ui/button_round", x, -2, 96, 104, onClick: onClick);
            Kit.Icon("Icon", b.Node, "play", turn < 0 ? -3 : 3, -4, 52).Node.LocalScale = new Vector3(turn, 1, 1);
            return b;
        }
        return (Arrow("Previous", -295, -1, setting.previousLanguage), Arrow("Next", 295, 1, setting.nextLanguage));
    }

    /// <summary>A row on an inner panel: the icon, the name and, at the right, the switch, which is the button.</summary>
    static Button SwitchRow(Node root, string name, string icon, string caption, float y, Action flip)
    {
        var row = Kit.Image(name, root, "ui/panel_inner", 0, y, 720, RowHeight);
        Kit.Icon("Icon", row.Node, icon, -290, -2, 88);
        Kit.Say("Caption", row.Node, caption, -50, -4, 340, 100, fontSize: 54, color: Palette.Ink, align: TextAlign.Left);
        var image = Kit.Image("Switch", row.Node, "ui/toggle_on", 225, 0, 200, 100, raycast: true);
        var button = image.Node.AddComponent(new Button { TargetGraphic = image });
        button.OnClick(flip);
        return button;
    }

    // ---- profile and name ------------------------------------------------------------------

    /// <summary>The player's picture and name on a plate; the plate and "Rename" both lead to renaming, and "Quit" leaves the game.</summary>
    public static Node BuildSettingProfile()
    {
        var root = Kit.Panel(PopupNames.SettingProfile, 820, 860, "profile.title", y: 930);
        var profile = root.AddComponent(new SettingProfile());
        var halo = Kit.Image("Halo", root, "ui/circle", 0, -175, 270, 270, Palette.Halo);
        Kit.Icon("Icon", halo.Node, "profile", 0, 0, 200);

        var plate = Kit.Image("Name", root, "ui/input_field", 0, 40, 620, 124, raycast: true);
        plate.Node.AddComponent(new Button { TargetGraphic = plate }).OnClick(profile.onProfileClick);
        profile.usernameText = Kit.Label("Text", plate.Node, "", 0, -2, 560, 110, fontSize: 58, color: Palette.Ink, rich: false);

        Kit.Default(Kit.Button("Rename", root, "ui/button_green", -175, 225, 330, 150, label: "profile.rename", onClick: profile.onProfileClick, icon: "profile", fontSize: 52));
        Kit.Button("Quit", root, "ui/button_red", 175, 225, 330, 150, label: "profile.quit", onClick: profile.quitGame, icon: "exit", fontSize: 52);
        Kit.CloseButton(root, profile.close);
        return root;
    }

    /// <summary>Said under the rename field while it holds no name.</summary>
    public static string BlankNameNote => Words.text(BlankNameNoteKey);
    public const string BlankNameNoteKey = "name.blank";

    static readonly Color Warning = new(200, 60, 40);

    /// <summary>
    /// The rename field, which has the keys as soon as the popup is up, and "Save". A blank name is never
    /// stored: while the field holds nothing but spaces, "Save" is off, Enter does nothing and the line under the
    /// field says why.
    /// </summary>
    public static Node BuildNameInput()
    {
        var root = Kit.Panel(PopupNames.NameInput, 820, 680, "name.title", y: 880);
        var nameInput = root.AddComponent(new NameInput());

        var field = Kit.Image("Field", root, "ui/input_field", 0, -120, 640, 130, raycast: true);
        var label = Kit.Label("Text", field.Node, "", 0, -2, 580, 110, fontSize: 58, color: Palette.Ink, rich: false);
        var placeholder = Kit.Label("Placeholder", field.Node, "", 0, -2, 580, 110, fontSize: 52, color: Placeholder, rich: false);
        Words.say(placeholder, "name.placeholder");
        var input = field.Node.AddComponent(new TextInput { Label = label, Placeholder = placeholder, CharacterLimit = NameLimit });
        input.ValueChanged += nameInput.onChange;
        nameInput.inputField = input;

        var limitNote = new Phrase("name.limit", NameLimit);
        var note = Kit.Label("Limit", root, limitNote, 0, -10, 640, 60, fontSize: 38, color: Palette.InkSoft);
        var save = Kit.Button("Save", root, "ui/button_green", 0, 140, 440, 150, label: "name.save", onClick: nameInput.onUpdate, icon: "check", fontSize: 56);
        void judge(string text)
        {
            bool blank = string.IsNullOrWhiteSpace(text);
            save.Interactable = !blank;
            Words.say(note, blank ? new Phrase(BlankNameNoteKey) : limitNote);
            note.Color = blank ? Warning : Palette.InkSoft;
        }
        judge(input.Value);
        input.ValueChanged += judge;
        // Enter in the field saves as the button does, and is refused as the button is; Escape closes the popup
        // without saving, as its close does.
        input.Accepts = text => !string.IsNullOrWhiteSpace(text);
        input.Submit += _ => nameInput.onUpdate();
        input.Cancel += _ => nameInput.close();
        Kit.CloseButton(root, nameInput.close);
        return root;
    }

    // ---- confirmation and announcement -----------------------------------------------------

    /// <summary>"Are you sure?" with yes and no; a tap beside the panel closes it without an answer.</summary>
    public static Node BuildYesNo()
    {
        var root = Kit.Panel(PopupNames.YesNo, 780, 560, "confirm.title", y: 940);
        var yesNo = root.AddComponent(new YesNo());
        Outside(root, yesNo.close);
        yesNo.line = Kit.Say("Line", root, "confirm.line", 0, -95, 660, 120, fontSize: 46, color: Palette.InkSoft);
        yesNo.line.WordWrap = true;
        Kit.Button("Yes", root, "ui/button_green", -165, 80, 300, 150, label: "common.yes", onClick: yesNo.onYesClick, icon: "check", fontSize: 56);
        // The safe answer is the default: Enter on a question to quit or to leave says no.
        Kit.Default(Kit.Button("No", root, "ui/button_red", 165, 80, 300, 150, label: "common.no", onClick: yesNo.onNoClick, icon: "close", fontSize: 56));
        Kit.CloseButton(root, yesNo.close);
        return root;
    }

    /// <summary>The events announcement with its one way out.</summary>
    public static Node BuildEventComingSoon()
    {
        var root = Kit.Panel(PopupNames.EventComingSoon, 820, 800, "soon.title", y: 930);
        var popup = root.AddComponent(new EventComingSoon());
        Outside(root, popup.close);
        var halo = Kit.Image("Halo", root, "ui/circle", 0, -140, 290, 290, Palette.Halo);
        Kit.Icon("Icon", halo.Node, "trophy", 0, 0, 220);
        var line = Kit.Say("Line", root, "soon.line", 0, 95, 700, 140, fontSize: 50, color: Palette.Ink);
        line.WordWrap = true;
        Kit.Default(Kit.Button("Ok", root, "ui/button_green", 0, 255, 360, 140, label: "common.ok", onClick: popup.close, fontSize: 60));
        Kit.CloseButton(root, popup.close);
        return root;
    }

    /// <summary>
    /// An invisible press area over the whole canvas, under the panel, that runs <paramref name="onTap"/>; the
    /// panel's body takes its own presses so that only a tap beside it counts.
    /// </summary>
    static void Outside(Node root, Action onTap)
    {
        // Larger than either canvas, however the popup is placed and scaled on it.
        float reach = 2 * MathF.Max(Kit.Canvas.Y, Kit.Wide.X) / MathF.Max(0.1f, MathF.Min(1f, root.LocalScale.X));
        var area = Kit.Rect("Outside", root, 0, 0, reach, reach, Color.Transparent, raycast: true);
        area.Node.SetSiblingIndex(0);
        area.Node.AddComponent(new Button { TargetGraphic = area, PressedScale = 1f }).OnClick(onTap);
        root.Find("Body")!.Require<Image>().RaycastTarget = true;
    }
}
