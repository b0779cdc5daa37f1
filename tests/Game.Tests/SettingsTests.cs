/*
 * Drives the settings, profile, name, confirmation and announcement popups in the running "Main"
 * scene and checks what they change in the profile, the saved text, the audio and the device
 * services. Each test gets its harness from Start, opens a popup by the top bar or by name, taps
 * or types, lets time pass and asserts. Profile.instance and AudioManager.instance are reached
 * statically, so Start has to come before a test reads or sets them. Run.Popup reads null as soon
 * as a popup begins to hide, which is why many closings are checked without waiting.
 */
using PantryPile.Game.Scenes;
using PantryPile.Platform;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// Hands a test the same recorder instances the runtime was given, so that it can read back
    /// what the game asked of them.
    /// </summary>
    sealed record Devices(RecordingVibration Vibration, RecordingUrlOpener Browser);

    /// <summary>"Main" on a level with the tutorial passed, a vibration motor and a browser that record what they are asked.</summary>
    static (Harness H, Devices D) Start(MemoryPreferenceStore? prefs = null)
    {
        var d = new Devices(new RecordingVibration(), new RecordingUrlOpener());
        // Without prefs the player is Run.Saved's default: named "Player", no coins, and sound,
        // music and vibration all on. The tests count on that, for instance when a first tap on a
        // switch has to turn it off.
        var h = GameHarness.StartLevel(prefs ?? Run.Saved(), r =>
        {
            r.SetService<IVibration>(d.Vibration);
            r.SetService<IUrlOpener>(d.Browser);
        });
        PassTutorial(h);
        // The curtain that brought the player into the level has begun to open.
        h.Advance(0.5f);
        return (h, d);
    }

    /// <summary>The level's settings, opened from the top bar as a player does.</summary>
    static Node OpenSettings(Harness h)
    {
        h.Tap(Screen + "/TopBar/Settings");
        h.Advance(0.3f);
        return Run.Shown(h, "Setting");
    }

    /// <summary>A popup shown by name, as the home screen or a caller shows it, settled.</summary>
    static Node Show(Harness h, string name, Action<Node>? setup = null)
    {
        // The setup action goes to the popup with the request to show it; the YesNo tests use it
        // to hand over their actions.
        h.Scene.Popups.Show(name, setup);
        h.Advance(0.3f);
        return Run.Shown(h, name);
    }

    /// <summary>
    /// Presses and releases at a point instead of on a node, so the tap goes to whatever lies
    /// there. This is how a tap beside a panel is made.
    /// </summary>
    static void TapAt(Harness h, float x, float y)
    {
        var p = new System.Numerics.Vector2(x, y);
        h.PointerDown(p);
        h.PointerUp(p);
    }

    /// <summary>
    /// A switch shows its state only by its picture here, so the picture's name is what the tests
    /// compare: "ui/toggle_on" or "ui/toggle_off".
    /// </summary>
    static string SwitchPicture(Node popup, string row) => popup.Find(row + "/Switch")!.Require<Image>().Picture!.Name;

    /// <summary>
    /// Single throws unless exactly one music source holds the level's clip, so a missing or
    /// doubled track fails the test here. Sources without a clip are passed over.
    /// </summary>
    static AudioSource LevelMusic() => AudioManager.instance.audioSourceMusics.Single(s => s.Clip?.Name == "music/level");

    [Theory]
    [InlineData("Setting")]
    [InlineData("HomeSetting")]
    public void OpeningTheSettingsWithMusicAndSoundOffFadesThemToSilenceOverASecond(string popup)
    {
        var (h, _) = Start();
        // Both volumes have to stand at full before the switches go off, or a fade still running
        // from the start could be taken for the one under test.
        h.Advance(2.5f);
        Assert.Equal(1f, LevelMusic().Volume, 3);
        Assert.Equal(1f, AudioManager.instance.audioSourceSfx.Volume, 3);
        // Switched off in an earlier visit; nothing applies the switches until a settings popup starts.
        Profile.instance.music = false;
        // Set on the profile directly, past the switches in the popup. The half second that
        // follows shows that the flags alone leave the volume as it was.
        Profile.instance.sound = false;
        h.Advance(0.5f);
        Assert.Equal(1f, LevelMusic().Volume, 3);

        var settings = popup == "Setting" ? OpenSettings(h) : Show(h, popup);
        Assert.Equal("ui/toggle_off", SwitchPicture(settings, "Music"));
        Assert.Equal("ui/toggle_off", SwitchPicture(settings, "Sound"));
        Assert.Equal("ui/toggle_on", SwitchPicture(settings, "Vibration"));
        // Opening the popup already took 0.3 s, so this is about 0.6 s into the one-second fade
        // and both volumes must lie strictly between silence and full. The next 0.45 s brings it
        // to 1.05 s, just past the end.
        h.Advance(0.3f);
        Assert.InRange(LevelMusic().Volume, 0.01f, 0.99f);
        Assert.InRange(AudioManager.instance.audioSourceSfx.Volume, 0.01f, 0.99f);
        h.Advance(0.45f);
        Assert.Equal(0f, LevelMusic().Volume);
        Assert.Equal(0f, AudioManager.instance.audioSourceSfx.Volume);
        // Silenced, not stopped: the track runs on at volume zero.
        Assert.True(LevelMusic().IsPlaying);
    }

    [Theory]
    [InlineData("Music")]
    [InlineData("Sound")]
    [InlineData("Vibration")]
    public void ASwitchFlipsItsSettingSavesItAndShowsIt(string row)
    {
        var (h, _) = Start();
        var settings = OpenSettings(h);
        // A local function, so each call reads the profile afresh after a tap. The discard arm
        // stands for "Vibration", whose saved key is "vibrate" and not the row's name in lower
        // case.
        bool Flag() => row switch { "Music" => Profile.instance.music, "Sound" => Profile.instance.sound, _ => Profile.instance.vibrate };
        string key = row switch { "Music" => "music", "Sound" => "sound", _ => "vibrate" };

        h.Tap(settings.Find(row + "/Switch")!);
        Assert.False(Flag());
        // Looks into the stored text rather than the profile object, which proves that the tap
        // itself wrote the change and that nothing has to be closed first.
        Assert.Contains($"\"{key}\":false", h.Prefs.Values["Profile"]);
        Assert.Equal("ui/toggle_off", SwitchPicture(settings, row));

        h.Tap(settings.Find(row + "/Switch")!);
        Assert.True(Flag());
        Assert.Contains($"\"{key}\":true", h.Prefs.Values["Profile"]);
        Assert.Equal("ui/toggle_on", SwitchPicture(settings, row));
    }

    [Fact]
    public void TheMusicSwitchFadesTheMusicOutAndBackIn()
    {
        var (h, _) = Start();
        h.Advance(2.5f);
        var settings = OpenSettings(h);

        h.Tap(settings.Find("Music/Switch")!);
        // The fade takes one second; the extra 0.05 s keeps the check clear of its last frame.
        h.Advance(1.05f);
        Assert.Equal(0f, LevelMusic().Volume);
        // The effects keep their volume, so the music switch must not touch the other channel.
        Assert.Equal(1f, AudioManager.instance.audioSourceSfx.Volume, 3);

        h.Tap(settings.Find("Music/Switch")!);
        h.Advance(1.05f);
        Assert.Equal(1f, LevelMusic().Volume, 3);
    }

    [Fact]
    public void SwitchingVibrationOnAsksForAPulseAtOnceAndSwitchingItOffAsksForNone()
    {
        var (h, d) = Start();
        var settings = OpenSettings(h);
        // Taken after the popup is open, so that earlier requests don't count. The setting starts
        // on: the first tap turns it off and must leave the count alone, the second turns it on
        // and must add exactly one.
        int before = d.Vibration.Requests;

        h.Tap(settings.Find("Vibration/Switch")!);
        Assert.Equal(before, d.Vibration.Requests);

        h.Tap(settings.Find("Vibration/Switch")!);
        Assert.Equal(before + 1, d.Vibration.Requests);
    }

    [Fact]
    public void TheProfileFollowsHalfASecondAfterTheSettingsGoAndShowsTheNameAsTyped()
    {
        var (h, _) = Start();
        // A name that looks like colour markup, to show whether the profile popup would interpret
        // it.
        Profile.instance.username = "<color=#FF0000>Bo</color>";
        var settings = OpenSettings(h);
        int clicks = Run.Clicks(h);

        h.Tap(settings.Find("Profile")!);
        Assert.Null(Run.Popup(h, "Setting"));
        Assert.Equal(clicks + 1, Run.Clicks(h));
        // The two waits straddle the half second: nothing at 0.45 s, the profile at 0.55 s.
        h.Advance(0.45f);
        Assert.False(h.Scene.Popups.IsOpen("SettingProfile"));
        h.Advance(0.1f);
        var profile = Run.Shown(h, "SettingProfile");

        var name = profile.Find("Name/Text")!.Require<Text>();
        // With rich text off the tags are ordinary characters, so the plain text still holds them.
        // With it on, they would be taken as formatting and only "Bo" would be left.
        Assert.False(name.RichText);
        Assert.Equal("<color=#FF0000>Bo</color>", name.PlainText);
    }

    [Fact]
    public void TheHalfSecondBeforeTheProfileIsRealTimeAndPassesWithTheGameClockStopped()
    {
        var (h, _) = Start();
        var settings = OpenSettings(h);
        // Stopped only once the settings are open, so just the delay after the tap runs against a
        // clock that stands still.
        h.Runtime.Clock.TimeScale = 0;
        h.Tap(settings.Find("Profile")!);
        h.Advance(0.55f);
        Assert.NotNull(Run.Popup(h, "SettingProfile"));
    }

    [Fact]
    public void RenamingThroughTheChainSavesTheNewNameAndTheNextProfileShowsIt()
    {
        var (h, _) = Start();
        var profile = Show(h, "SettingProfile");
        Assert.Equal("Player", profile.Find("Name/Text")!.Require<Text>().Content);
        int clicks = Run.Clicks(h);

        h.Tap(profile.Find("Rename")!);
        Assert.Null(Run.Popup(h, "SettingProfile"));
        Assert.Equal(clicks + 1, Run.Clicks(h));
        // Found with no wait after the tap: the name popup follows the profile at once, unlike the
        // profile, which follows the settings after half a second.
        var nameInput = Run.Shown(h, "NameInput");
        var field = nameInput.Find("Field")!.Require<TextInput>();
        Assert.Equal("Player", field.Value);

        // The field has the keys at once: the player rubs the old name out and types the new one.
        for (int i = 0; i < "Player".Length; i++) h.Key(Key.Backspace);
        h.Type("Mara <3");
        h.Tap(nameInput.Find("Save")!);

        Assert.Null(Run.Popup(h, "NameInput"));
        Assert.Equal("Mara <3", Profile.instance.username);
        Assert.Contains("\"name\":\"Mara \\u003C3\"", h.Prefs.Values["Profile"]);
        Assert.Equal("Mara <3", Show(h, "SettingProfile").Find("Name/Text")!.Require<Text>().Content);
    }

    [Fact]
    public void TheNameFieldTakesSixteenCharactersAndSavingStoresWhatItHolds()
    {
        var (h, _) = Start();
        var nameInput = Show(h, "NameInput");
        var field = nameInput.Find("Field")!.Require<TextInput>();
        Assert.Equal(SettingsPopups.NameLimit, field.CharacterLimit);

        h.Tap(nameInput.Find("Field")!);
        h.Type("ABCDEFGHIJKLMNOPQRSTUVWXYZ");
        // Typing goes on behind the name already there: the six letters of "Player" leave room for
        // ten more, A to J, and the rest of the alphabet is dropped.
        Assert.Equal("PlayerABCDEFGHIJ", field.Value);
        h.Tap(nameInput.Find("Save")!);
        Assert.Equal("PlayerABCDEFGHIJ", Profile.instance.username);
    }

    [Fact]
    public void SavingAnUnchangedNameStillWritesTheProfileAndKeepsALongStoredNameWhole()
    {
        const string longName = "Maximiliana Rosalind";    // longer than the field lets a player type
        var prefs = Run.Saved();
        // The long name is put into the stored text before the game starts, so it arrives by
        // loading and never passes through typing, where the limit applies.
        prefs.Values["Profile"] = prefs.Values["Profile"].Replace("\"Player\"", $"\"{longName}\"");
        var (h, _) = Start(prefs);
        // Guards the test's own premise: the name has 20 characters, and if the limit were raised
        // to that or more the test would no longer show anything.
        Assert.True(longName.Length > SettingsPopups.NameLimit);

        var nameInput = Show(h, "NameInput");
        Assert.Equal(longName, nameInput.Find("Field")!.Require<TextInput>().Value);
        int writes = h.Prefs.Writes;
        h.Tap(nameInput.Find("Save")!);

        // Exactly one write, even though the name is the same as before.
        Assert.Equal(writes + 1, h.Prefs.Writes);
        Assert.Equal(longName, Profile.instance.username);
        Assert.Contains($"\"name\":\"{longName}\"", h.Prefs.Values["Profile"]);
    }

    [Fact]
    public void ABlankNameIsRefusedByTheButtonAndByEnterAndTheLineUnderTheFieldSaysWhy()
    {
        var (h, _) = Start();
        var nameInput = Show(h, "NameInput");
        var field = nameInput.Find("Field")!.Require<TextInput>();
        var note = nameInput.Find("Limit")!.Require<Text>();
        var save = nameInput.Find("Save")!.Require<Button>();
        // Kept to check later that the usual line comes back once the name is valid again.
        string usual = note.Content;
        Assert.True(save.Interactable);

        for (int i = 0; i < "Player".Length; i++) h.Key(Key.Backspace);
        // Two spaces make the field non-empty but still blank, so a check for an empty string
        // alone would not pass this test.
        h.Type("  ");
        Assert.False(save.Interactable);
        Assert.Equal(SettingsPopups.BlankNameNote, note.Content);
        // Counted after the typing, so the comparison below covers just the two refused attempts,
        // Enter and the button.
        int writes = h.Prefs.Writes;
        h.Key(Key.Enter);
        Assert.True(field.IsFocused);     // the refused Enter leaves the keyboard with the field
        h.Tap(nameInput.Find("Save")!);
        Assert.Equal(writes, h.Prefs.Writes);
        Assert.Equal("Player", Profile.instance.username);
        Assert.NotNull(Run.Popup(h, "NameInput"));

        h.Tap(nameInput.Find("Field")!);
        h.Type("Ida");
        Assert.True(save.Interactable);
        Assert.Equal(usual, note.Content);
        h.Key(Key.Enter);
        Assert.Equal("  Ida", Profile.instance.username);   // kept exactly as typed
        Assert.Null(Run.Popup(h, "NameInput"));
    }

    [Fact]
    public void TypingWInTheNameFieldNeverWinsTheLevelBehindItButTheShortcutStillWorksAfter()
    {
        var (h, _) = Start();
        // Three different tiles can't make a match, so the board only changes if the shortcut
        // fires.
        var board = Load(h, Row(A, B, C));
        int coins = Profile.instance.coin;
        Show(h, "NameInput");
        h.Type("Wow w");

        // The last "w" is still held when Enter ends the edit; its key comes up later, outside the field.
        var input = h.Runtime.Input;
        input.KeyDown(Key.W);
        input.Text('w');
        h.Frame();
        input.KeyDown(Key.Enter);
        h.Frame();
        input.KeyUp(Key.Enter);
        // Ten frames with W still down and the edit over: a key held since the edit must not count
        // as a fresh press on the level.
        h.Frame(10);
        input.KeyUp(Key.W);
        h.Advance(1f);

        // "Player", then "Wow w", then the one "w" sent by hand. Enter has saved it, so the edit
        // did end before W came up.
        Assert.Equal("PlayerWow ww", Profile.instance.username);
        Assert.Equal(coins, Profile.instance.coin);
        Assert.Equal(3, board.ChildCount);
        Assert.False(board.IsDestroying);
        Assert.Null(Run.Popup(h, "Retry"));

        h.HoldKey(Key.W);
        h.ReleaseKey(Key.W);
        // A new press outside the field does win, and pays 25: three stars times five, plus ten.
        // Without this check the test would also pass if the shortcut were dead.
        Assert.Equal(coins + 25, Profile.instance.coin);
    }

    [Fact]
    public void EnterInTheNameFieldSavesAsTheButtonDoes()
    {
        var (h, _) = Start();
        var nameInput = Show(h, "NameInput");
        // No tap on the field first; it has the keyboard as soon as the popup shows.
        h.Type("ito");
        h.Key(Key.Enter);

        Assert.Null(Run.Popup(h, "NameInput"));
        Assert.Equal("Playerito", Profile.instance.username);
        Assert.Contains("\"name\":\"Playerito\"", h.Prefs.Values["Profile"]);
    }

    [Fact]
    public void ClosingTheNamePopupDropsWhatWasTyped()
    {
        var (h, _) = Start();
        var nameInput = Show(h, "NameInput");
        h.Type("Zed");
        int writes = h.Prefs.Writes;

        h.Tap(nameInput.Find("Close")!);
        Assert.Null(Run.Popup(h, "NameInput"));
        Assert.Equal("Player", Profile.instance.username);
        Assert.Equal(writes, h.Prefs.Writes);

        // Opened again, the field shows the name the player has, not the edit that was given up.
        h.Advance(0.3f);
        Assert.Equal("Player", Show(h, "NameInput").Find("Field")!.Require<TextInput>().Value);
    }

    [Theory]
    [InlineData("Yes", "yes")]
    [InlineData("No", "no")]
    [InlineData("Close", "")]
    [InlineData("Outside", "")]
    public void TheConfirmationHidesAndThenRunsOnlyTheChosenAction(string press, string expected)
    {
        var (h, _) = Start();
        var ran = new List<string>();
        bool shownWhenRun = false;
        // Each action notes its name and whether the popup still counts as open while it runs. As
        // shownWhenRun also stays false when nothing runs, the list of names is needed beside it.
        var popup = Show(h, "YesNo", root => root.Require<YesNo>().init(
            () => { ran.Add("yes"); shownWhenRun = h.Scene.Popups.IsOpen("YesNo"); },
            () => { ran.Add("no"); shownWhenRun = h.Scene.Popups.IsOpen("YesNo"); }));

        // A tap beside the panel, well away from it, is the same as the close button.
        if (press == "Outside") TapAt(h, 540, 120);
        else h.Tap(popup.Find(press)!);
        h.Advance(0.5f);

        // The whole list is compared, so an action that ran twice, or the other one running as
        // well, fails too. An empty expected value means that neither may run.
        Assert.Equal(expected == "" ? [] : [expected], ran);
        Assert.False(shownWhenRun);
        Assert.Empty(h.Scene.Popups.Open);
    }

    [Fact]
    public void ATapOnTheConfirmationPanelItselfAnswersNothing()
    {
        var (h, _) = Start();
        var ran = 0;
        var popup = Show(h, "YesNo", root => root.Require<YesNo>().init(() => ran++, () => ran++));
        h.Tap(popup.Find("Line")!);
        // Leaves time for an answer that would come only after a delay, as the chosen action does
        // when a button is pressed.
        h.Advance(0.5f);
        Assert.NotNull(Run.Popup(h, "YesNo"));
        Assert.Equal(0, ran);
    }

    [Fact]
    public void AConfirmationWithoutActionsOnlyHidesAndInitReplacesEarlierActions()
    {
        var (h, _) = Start();
        var ran = new List<string>();
        var popup = Show(h, "YesNo", root =>
        {
            var yesNo = root.Require<YesNo>();
            yesNo.init(() => ran.Add("first"), () => ran.Add("first"));
            // The second call replaces both actions, and its null must clear the first "yes" as
            // well. If null meant "keep the earlier one", the tap on Yes would add "first".
            yesNo.init(null, () => ran.Add("second"));
        });
        h.Tap(popup.Find("Yes")!);
        h.Advance(0.5f);
        Assert.Empty(ran);
        Assert.Empty(h.Scene.Popups.Open);
    }

    [Fact]
    public void HomeFromTheLevelSettingsLeavesThroughTheCurtain()
    {
        var (h, _) = Start();
        var settings = OpenSettings(h);

        // Compared as a difference, because the curtain that led into the level may have sounded
        // already.
        int curtains = h.Audio.Started.Count(s => s.Clip.Name == "sounds/curtain");
        h.Tap(settings.Find("Home")!);
        Assert.Null(Run.Popup(h, "Setting"));
        Assert.Equal(curtains + 1, h.Audio.Started.Count(s => s.Clip.Name == "sounds/curtain"));
        // The tap only starts the curtain; the signal that leaves the level must wait until it has
        // shut.
        Assert.DoesNotContain(("MainGame", "Home", ""), h.Scene.Flow.Sent);

        Run.UntilCurtainShut(h, () => h.Scene.Flow.Sent.Contains(("MainGame", "Home", "")), "the way home");
    }

    [Theory]
    [InlineData("HomeSetting")]
    [InlineData("SettingProfile")]
    public void TheHomeSettingsAndTheProfileQuitTheGameAndCarryNoWayOutOfALevel(string popup)
    {
        var (h, _) = Start();
        var shown = Show(h, popup);
        Assert.Null(shown.Find("Home"));

        h.Tap(shown.Find("Quit")!);
        // The request is read as a flag on the runtime, so the test goes on running after it.
        Assert.True(h.Runtime.QuitRequested);
    }

    [Fact]
    public void TheLevelSettingsCarryNoQuitOfTheGame()
    {
        var (h, _) = Start();
        Assert.Null(OpenSettings(h).Find("Quit"));
    }

    [Theory]
    [InlineData("Setting")]
    [InlineData("HomeSetting")]
    public void ThePrivacyButtonOpensTheGamesPolicyPageInTheBrowser(string popup)
    {
        var (h, d) = Start();
        var settings = Show(h, popup);
        h.Tap(settings.Find("Policy")!);
        Assert.Equal([SettingsPopups.PrivacyPolicyUrl], d.Browser.Opened);
        // The recorder takes the place of the real browser opener, so the address is also put
        // through the desktop opener's own check.
        Assert.NotNull(DesktopUrlOpener.Validate(SettingsPopups.PrivacyPolicyUrl));
        // Opening the page leaves the settings showing.
        Assert.NotNull(Run.Popup(h, popup));
    }

    [Theory]
    [InlineData("Ok")]
    [InlineData("Close")]
    [InlineData("Outside")]
    public void TheEventsAnnouncementCloses(string press)
    {
        var (h, _) = Start();
        var popup = Show(h, "EventComingSoon");
        // Aims well below the panel, where the confirmation test aims above its own.
        if (press == "Outside") TapAt(h, 540, 1800);
        else h.Tap(popup.Find(press)!);
        Assert.Null(Run.Popup(h, "EventComingSoon"));
    }
}
