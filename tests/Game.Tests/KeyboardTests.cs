using PantryPile.Game.Scenes;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;
using static PantryPile.Game.Tests.KeyPlayer;

namespace PantryPile.Game.Tests;

/// <summary>The whole game on the keyboard: every run here ends with no pointer event delivered.</summary>
public class KeyboardTests
{
    static Node Focused(Harness h) => Nav(h).Current ?? throw new Xunit.Sdk.XunitException("nothing has the focus");

    /// <summary>When the ring is on a tile, the tile is free.</summary>
    static void AssertFreeTile(Node n)
    {
        if (n.GetComponent<Item>() is not { } item) return;
        Assert.True(item.active && !item.isSelected, $"the ring is on {n.Name}, which is covered or taken");
    }

    static void AssertNoPointer(Harness h) => Assert.Equal(0, h.Runtime.Input.PointerEvents);

    /// <summary>Picks the level's whole winning order with the arrows and Enter.</summary>
    static void PlayToTheEnd(Harness h, int level)
    {
        var solution = LevelTemplates.Read(h.Runtime, level).Solution!;
        foreach (int index in solution)
        {
            var tile = Tile(h, index);
            ArrowTo(h, tile, check: AssertFreeTile);
            Enter(h);
            Assert.True(tile.Require<Item>().isSelected, $"level {level}: Enter did not pick {tile.Name}");
            h.Advance(Flight);
        }
    }

    [Fact]
    public void AKeyboardPlayerPassesTheGuidingStepsAndWinsTheFirstThreeLevels()
    {
        var h = GameHarness.StartMain();
        EnterLevel(h);
        for (int step = 0; step < TutorialScene.Steps.Length; step++)
        {
            // Each step's button takes the focus as the step comes up; Enter presses it without the ring shown.
            Assert.Equal(step, Profile.instance.tutorialStep);
            Enter(h);
        }
        Assert.Equal(TutorialScene.Steps.Length, Profile.instance.tutorialStep);

        for (int level = 1; level <= 3; level++)
        {
            h.Until(() => GameMgr.instance.curentLevel == level && TrayMgr.instance.isSettled(), 5, $"level {level} on the board");
            h.Advance(0.3f);
            PlayToTheEnd(h, level);
            h.Until(() => Run.Popup(h, PopupNames.Retry) != null, 3, "the result");
            h.Advance(0.5f);
            Assert.Equal("Next", Focused(h).Name);
            Enter(h);
            h.Advance(Run.CurtainClose + 0.2f);
        }
        Assert.Equal(4, Profile.instance.currentLevel);
        Assert.Equal(3, Profile.instance.getUnlockStar(2));
        AssertNoPointer(h);
    }

    [Fact]
    public void TheRingNeverRestsOnACoveredTileWhileTheBoardChanges()
    {
        var h = GameHarness.StartMain(Run.Saved(levels: "[" + string.Join(",", Enumerable.Repeat("3", 59)) + ",-1]", skills: "[5,5,5]"));
        EnterLevel(h);
        Assert.Equal(60, GameMgr.instance.curentLevel);
        ShowRing(h);
        var random = new Random(7);
        Key[] moves = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.D2];
        int picks = 0, shuffles = 0;
        for (int i = 0; i < 160; i++)
        {
            var key = moves[random.Next(moves.Length)];
            int stamp = TrayMgr.instance.positionStamp;
            h.Key(key);
            if (key == Key.D2 && Run.Popup(h, PopupNames.Shuffle) != null)
            {
                Enter(h);               // the offer's default: a saved use
                h.Advance(1.6f);        // the shuffle runs a second later, and its tiles settle
                shuffles++;
            }
            else if (key == Key.Enter && TrayMgr.instance.positionStamp != stamp)
            {
                h.Advance(Flight);
                picks++;
            }
            if (TrayMgr.instance.itemContainer!.ChildCount >= 6) TrayMgr.instance.undo();
            h.Frame();
            if (Nav(h).Current is { } focused) AssertFreeTile(focused);
        }
        Assert.True(picks > 5 && shuffles > 0, $"{picks} picks and {shuffles} shuffles");
        AssertNoPointer(h);
    }

    [Fact]
    public void AfterAPickTheRingGoesToTheTileItUncovered()
    {
        var h = GameHarness.StartMain(Run.Saved());
        EnterLevel(h);
        // Tile 1 lies on tile 0; tile 2 stands far off to the right, free all along.
        Load(h, T(A, 300, 300), T(B, 300, 340), T(C, 800, 300));
        ArrowTo(h, Tile(h, 1));
        Enter(h);
        // The picked tile flies up over tile 0 on its way to the tray: it takes no press, and no focus, from it.
        Assert.Same(Tile(h, 0), Focused(h));
        h.Advance(Flight);
        Enter(h);
        Assert.True(ItemOf(h, 0).isSelected);
        AssertNoPointer(h);
    }

    /// <summary>Every popup with a close button, and what opening it takes.</summary>
    public static TheoryData<string> Closable => new()
    {
        PopupNames.Setting, PopupNames.HomeSetting, PopupNames.SettingProfile, PopupNames.NameInput, PopupNames.YesNo,
        PopupNames.EventComingSoon, PopupNames.Shuffle, PopupNames.Return, PopupNames.RemoveCard, PopupNames.AddSlot,
        PopupNames.ExtraBonus, PopupNames.BackgroundBuyConfirm,
    };

    /// <summary>What a way out of a popup leaves behind: the popups up, the saved profile, the flow signals, the tray.</summary>
    static string Outcome(Harness h, string popup, Action<Harness, Node> leave)
    {
        var answers = new List<string>();
        var shown = popup == PopupNames.YesNo
            ? Popups.show<YesNo>(popup, y => y.init(() => answers.Add("yes"), () => answers.Add("no")))!.Node
            : Popups.show(popup)!;
        h.Advance(0.4f);
        if (popup == PopupNames.NameInput) h.Type("Zed");
        leave(h, shown);
        h.Advance(1.5f);
        return string.Join(" | ", h.Scene.Popups.Open.Where(p => !p.IsDestroying).Select(p => p.Name)) + " / " +
               h.Prefs.GetString(Profile.PrefsKey) + " / " + string.Join(",", h.Scene.Flow.Sent) + " / " +
               string.Join(",", answers) + " / " + Run.TraySize + " " + string.Join(",", TrayMgr.instance.skillValues);
    }

    [Theory]
    [MemberData(nameof(Closable))]
    public void EscapeOnAPopupDoesWhatItsCloseButtonDoes(string popup)
    {
        var byClose = GameHarness.StartMain(Run.Saved(skills: "[1,1,1]"));
        var closed = Outcome(byClose, popup, (h, p) => h.Tap(p.Find("Close")!));
        var byEscape = GameHarness.StartMain(Run.Saved(skills: "[1,1,1]"));
        var escaped = Outcome(byEscape, popup, (h, _) => Escape(h));

        Assert.Equal(closed, escaped);
        Assert.Null(Run.Popup(byEscape, popup));
        AssertNoPointer(byEscape);
    }

    [Fact]
    public void EscapeWithNoPopupOpensTheSettingsAndTheDigitsOpenTheBoosterOffers()
    {
        var h = GameHarness.StartMain(Run.Saved());
        EnterLevel(h);
        Escape(h);
        h.Advance(0.4f);
        Assert.NotNull(Run.Popup(h, PopupNames.Setting));
        h.Key(Key.D2);              // under the popup, the booster buttons are out of reach
        Escape(h);
        h.Advance(0.4f);
        Assert.DoesNotContain(h.Scene.Popups.Open, p => !p.IsDestroying);

        (Key Key, string Popup)[] offers =
        [
            (Key.D1, PopupNames.Return), (Key.U, PopupNames.Return), (Key.D2, PopupNames.Shuffle), (Key.S, PopupNames.Shuffle),
            (Key.D3, PopupNames.RemoveCard), (Key.R, PopupNames.RemoveCard), (Key.D4, PopupNames.AddSlot), (Key.E, PopupNames.AddSlot),
        ];
        foreach (var (key, popup) in offers)
        {
            h.Key(key);
            h.Advance(0.4f);
            Assert.True(Run.Popup(h, popup) != null, $"{key} opens {popup}");
            Escape(h);
            h.Advance(0.4f);
        }

        // A booster spent for the level leaves its button dead, and its key with it.
        TrayMgr.instance.btnShuffle!.Interactable = false;
        h.Key(Key.D2);
        h.Advance(0.4f);
        Assert.Null(Run.Popup(h, PopupNames.Shuffle));
        AssertNoPointer(h);
    }

    [Fact]
    public void TheSettingsProfileAndNameAreWorkedWithTabEnterAndTyping()
    {
        var h = GameHarness.StartMain(Run.Saved());
        EnterLevel(h);
        Escape(h);
        h.Advance(0.4f);
        var setting = Run.Shown(h, PopupNames.Setting).Require<Setting>();
        bool music = Profile.instance.music;
        TabTo(h, setting.btnMusic!.Node);
        Enter(h);
        Assert.Equal(!music, Profile.instance.music);
        TabTo(h, setting.btnHelp!.Node);
        Enter(h);
        Assert.False(HelpPreference.enabled);
        Assert.Equal("off", h.Prefs.GetString(HelpPreference.PrefsKey));
        Assert.DoesNotContain("DeadEndHelp", h.Prefs.GetString(Profile.PrefsKey));

        TabTo(h, Run.Shown(h, PopupNames.Setting).Find("Profile")!);
        Enter(h);
        h.Advance(Setting.ProfileDelay + 0.4f);
        Assert.Equal("Rename", Focused(h).Name);
        Enter(h);
        h.Advance(0.4f);
        Assert.NotNull(Run.Popup(h, PopupNames.NameInput));
        // The field has the keyboard: letters and digits that are shortcuts elsewhere are only typed.
        for (int i = 0; i < 10; i++) h.Key(Key.Backspace);
        h.Type("Sue 1");
        h.Key(Key.S);
        h.Key(Key.D1);
        Assert.Null(Run.Popup(h, PopupNames.Shuffle));
        Enter(h);
        h.Advance(0.4f);
        Assert.Equal("Sue 1", Profile.instance.username);
        Assert.Null(Run.Popup(h, PopupNames.NameInput));

        // Escape in the field leaves without saving, as the close button does.
        Popups.show(PopupNames.NameInput);
        h.Advance(0.4f);
        h.Type("x");
        Escape(h);
        h.Advance(0.4f);
        Assert.Null(Run.Popup(h, PopupNames.NameInput));
        Assert.Equal("Sue 1", Profile.instance.username);
        AssertNoPointer(h);
    }

    [Fact]
    public void ABoosterBoughtWithAnAdIsTakenWithTheKeys()
    {
        // The desktop's own ad: a card with a countdown, a skip and a close button.
        var h = GameHarness.StartMain(Run.Saved(), r => r.SetService<PantryPile.Platform.IAdsService>(new PantryPile.Platform.DesktopAds(r, null)));
        EnterLevel(h);
        h.Until(() => h.Runtime.Clock.RealTime > 2, 5, "the ads service is up");
        h.Key(Key.E);
        h.Advance(0.4f);
        Assert.Equal("Ads", Focused(h).Name);
        Enter(h);
        h.Until(() => Nav(h).Current?.Name == "Close" && Nav(h).Current!.ActiveInHierarchy, 15, "the ad card's close");
        Enter(h);
        h.Until(() => !TrayMgr.instance.isHasExtraSlot(), 5, "the eighth slot");
        AssertNoPointer(h);
    }

    [Fact]
    public void ALossIsTakenFromTheHintToTryingAgainAndAWinReplayedWithTheKeys()
    {
        var h = GameHarness.StartMain(Run.Saved(levels: "[3,3,3,3,3,-1]"));
        EnterLevel(h);
        // Seven tiles, never three of a kind, fill the tray with nothing to clear.
        while (TrayMgr.instance.itemContainer!.ChildCount < 7)
        {
            var inTray = TrayMgr.instance.itemContainer.Children.Select(n => n.Require<Item>().type).ToList();
            var pick = TrayMgr.instance.boardItem!.Children.Select(n => n.Require<Item>())
                .First(i => i.active && !i.isSelected && inTray.Count(t => t == i.type) < 2);
            ArrowTo(h, pick.Node, check: AssertFreeTile);
            Enter(h);
            h.Advance(Flight);
        }
        h.Advance(0.6f);
        Assert.True(IsHintShown(h));
        Assert.Equal("AddSlot", Focused(h).Name);
        Escape(h);                  // the hint's close: on to the game-over popup
        h.Advance(0.5f);
        Assert.Equal("TryAgain", Focused(h).Name);
        Enter(h);
        h.Advance(0.6f);
        Assert.Equal(0, TrayMgr.instance.itemContainer.ChildCount);
        Assert.Equal(6, GameMgr.instance.curentLevel);

        Load(h, 6, Row(A, A, A));
        for (int i = 0; i < 3; i++)
        {
            ArrowTo(h, Tile(h, i), check: AssertFreeTile);
            Enter(h);
            h.Advance(Flight);
        }
        h.Until(() => Run.Popup(h, PopupNames.Retry) != null, 3, "the result");
        h.Advance(0.5f);
        TabTo(h, Run.Shown(h, PopupNames.Retry).Find("Again")!);
        Enter(h);
        h.Advance(0.6f);
        Assert.Null(Run.Popup(h, PopupNames.Retry));
        Assert.Equal(6, GameMgr.instance.curentLevel);
        AssertNoPointer(h);
    }

    [Fact]
    public void OnTheHomeScreenTheKeysScrollTheMapEnterPlaysAndEscapeAsksBeforeQuitting()
    {
        var h = GameHarness.StartMain(Run.Saved(levels: Run.Levels(40)));
        h.Advance(0.5f);
        var map = MainMenu.instance.scrollRect!;
        float Scrolled(Key key)
        {
            h.Key(key);
            h.Advance(MapKeys.GlideSeconds + 0.1f);
            return map.NormalizedPosition;
        }
        Assert.Equal(0f, map.NormalizedPosition);
        float up = Scrolled(Key.Up);
        float page = Scrolled(Key.PageUp);
        Assert.True(up > 0 && page - up > 2 * up, $"an arrow scrolls a little ({up}), a page key more ({page - up})");
        Assert.Equal(1f, Scrolled(Key.End));
        Assert.True(Scrolled(Key.Down) < 1f);
        Assert.Equal(0f, Scrolled(Key.Home));

        Escape(h);
        h.Advance(0.4f);
        Assert.NotNull(Run.Popup(h, PopupNames.YesNo));
        Escape(h);
        h.Advance(0.4f);
        Assert.Null(Run.Popup(h, PopupNames.YesNo));
        Assert.False(h.Runtime.QuitRequested);

        // Scrolled anywhere, the level buttons the bars lie over take neither a press nor the focus.
        foreach (float at in new[] { 0.15f, 0.5f, 0.85f })
        {
            map.NormalizedPosition = at;
            h.Frame();
            foreach (var target in Nav(h).Targets().Where(t => t.Parent == MainMenu.instance.levels))
            {
                var c = Navigator.CentreOf(target);
                bool underBars = c.Y < 190 || c.Y > 1730 || (c.Y > 221 && c.Y < 371 && c.X > 90 && c.X < 990);
                Assert.False(underBars, $"level button {target.Name} at {c} lies under a bar");
            }
        }
        map.NormalizedPosition = 0;

        // The shop and back: Tab to its button, Enter, and Escape home.
        TabTo(h, h.Find(GameHarness.Home + "/BottomBar/Shop"));
        Enter(h);
        h.Until(() => h.Find(GameHarness.ShopPath).ActiveInHierarchy, GameHarness.CurtainClose + 1f, "the shop");
        h.Advance(0.5f);
        Escape(h);
        GameHarness.UntilHome(h, GameHarness.CurtainClose + 1f);

        // With the ring on no button, Enter plays the level to play next.
        h.Runtime.Input.PointerMove(new System.Numerics.Vector2(540, 1000));
        h.Advance(0.5f);
        Enter(h);
        h.Until(() => GameHarness.OnLevelScreen(h), GameHarness.CurtainClose + 1f, "the level screen");
        Assert.Equal(40, GameMgr.instance.curentLevel);
    }

    /// <summary>Every stop of the Tab order from where the focus is, once round.</summary>
    static List<Node> TabRound(Harness h)
    {
        ShowRing(h);
        var stops = new List<Node>();
        for (int i = 0; i < 60; i++)
        {
            h.Key(Key.Tab);
            var at = Focused(h);
            if (stops.Contains(at)) break;
            stops.Add(at);
        }
        return stops;
    }

    [Fact]
    public void TabOnTheHomeScreenPassesLockedLevelsAndChestsAndWhatAPopupCovers()
    {
        // Level 12 open, chest 10 ready, chest 20 locked; the map scrolled so that levels on both sides of 12 show.
        var h = GameHarness.StartMain(Run.Saved(levels: Run.Levels(12)));
        h.Advance(0.5f);
        var map = MainMenu.instance.scrollRect!;
        map.NormalizedPosition = map.PositionToCentre(GameHarness.LevelButton(h, 13));
        h.Advance(0.2f);
        var inView = MainMenu.instance.levels!.Children.Where(b => b.ActiveInHierarchy && h.Scene.IsPressable(b)).ToList();
        Assert.Contains(inView, b => b.Name == "Level14");

        var stops = TabRound(h);
        var levels = stops.Where(n => n.Parent == MainMenu.instance.levels).Select(n => n.Name).ToList();
        Assert.Contains("Level12", levels);
        Assert.Contains("Level11", levels);
        Assert.DoesNotContain("Level13", levels);
        Assert.DoesNotContain("Level14", levels);
        var chests = stops.Where(n => n.GetComponent<Treasure>() != null).Select(n => n.Parent!.Name).ToList();
        Assert.DoesNotContain("20", chests);
        // The arrows pass them by as well: from level 12 none of the four ways lands on a locked level.
        foreach (var direction in new[] { new System.Numerics.Vector2(1, 0), new(-1, 0), new(0, 1), new(0, -1) })
        {
            var next = Nav(h).Neighbour(GameHarness.LevelButton(h, 12), direction);
            bool locked = next?.GetComponent<LevelButton>() is { } shown && !Profile.instance.isLevelUnlock(shown.level - 1);
            Assert.False(locked, $"an arrow goes to the locked {next?.Name}");
        }

        // Chest 10 ready in view: a stop; taken, it is passed by.
        map.NormalizedPosition = map.PositionToCentre(h.Find(GameHarness.Home + "/Map/Content/Chests/10/Chest"));
        h.Advance(0.2f);
        Assert.Contains(TabRound(h), n => n.Parent?.Name == "10");
        Profile.instance.openTreasure(10);
        h.Find(GameHarness.Home + "/Map/Content/Chests/10/Chest").Require<Treasure>().refresh();
        h.Frame();
        Assert.DoesNotContain(TabRound(h), n => n.Parent?.Name == "10");

        // The quit question up: every stop is on it.
        Escape(h);
        h.Advance(0.5f);
        var question = Run.Shown(h, PopupNames.YesNo);
        var onTop = TabRound(h);
        Assert.NotEmpty(onTop);
        Assert.All(onTop, n => Assert.True(question.IsAncestorOf(n), $"Tab reached {n.Path} under the question"));
        AssertNoPointer(h);
    }

    [Theory]
    [InlineData(Arrangement.Portrait)]
    [InlineData(Arrangement.Landscape)]
    public void TheArrowsAndTabFollowTheLevelScreensArrangement(Arrangement arrangement)
    {
        var h = GameHarness.StartMain(Run.Saved(levels: Run.Levels(3), skills: "[1,1,1]"));
        h.Resize(arrangement);
        EnterLevel(h);
        const string screen = GameHarness.LevelScreenPath;
        string[] boosters = ["Undo", "Shuffle", "Remove", "AddSlot"];
        var buttons = boosters.Select(b => h.Find(screen + "/Boosters/" + b)).ToList();

        // Every arrow from a booster goes the way it points on the screen as drawn now, to the nearest booster
        // there; the four boosters follow one another one arrow apart along the row or the column they form.
        var first = Navigator.CentreOf(buttons[0]);
        var last = Navigator.CentreOf(buttons[^1]);
        var along = MathF.Abs(last.X - first.X) > MathF.Abs(last.Y - first.Y) ? new System.Numerics.Vector2(MathF.Sign(last.X - first.X), 0)
            : new System.Numerics.Vector2(0, MathF.Sign(last.Y - first.Y));
        for (int i = 0; i + 1 < buttons.Count; i++)
        {
            Assert.Same(buttons[i + 1], Nav(h).Neighbour(buttons[i], along));
            Assert.Same(buttons[i], Nav(h).Neighbour(buttons[i + 1], -along));
        }
        // Tab: the board is one stop, and every booster and the settings button one stop each, in reading order.
        var stops = TabRound(h);
        foreach (var b in buttons) Assert.Contains(b, stops);
        Assert.Contains(h.Find(screen + "/TopBar/Settings"), stops);
        Assert.Single(stops, s => s.GetComponent<Focusable>()?.Group == KeyTable.BoardGroup);
        // Picked with the keys in this arrangement, a tile goes to the tray.
        var tile = TrayMgr.instance.boardItem!.Children.First(t => t.Require<Item>().active);
        ArrowTo(h, tile, check: AssertFreeTile);
        Enter(h);
        Assert.True(tile.Require<Item>().isSelected);
        AssertNoPointer(h);
    }

    [Fact]
    public void TheBonusGameIsPlayedWithTheArrowsAndEnter()
    {
        var h = GameHarness.StartMain(Bonus.Before(5));
        EnterLevel(h);
        Load(h, 5, Row(A, A, A));
        for (int i = 0; i < 3; i++)
        {
            ArrowTo(h, Tile(h, i));
            Enter(h);
            h.Advance(Flight);
        }
        h.Until(() => Run.Popup(h, PopupNames.MinigameStart) != null, 0.5f + Run.CurtainClose + 0.2f, "the bonus offer");
        h.Advance(0.3f);
        Enter(h);               // "Play", the offer's default
        h.Until(() => h.Find(Bonus.Screen).ActiveInHierarchy, Run.CurtainClose + 0.2f, "the bonus screen");
        var faces = Bonus.Cards(h).ToDictionary(c => c, c => c.type);   // read off while they show
        Bonus.UntilRunning(h);

        // Escape asks whether to leave; Escape again says no more and the game goes on.
        Escape(h);
        h.Advance(0.4f);
        Assert.NotNull(Run.Popup(h, PopupNames.YesNo));
        Escape(h);
        h.Advance(0.4f);
        Assert.False(MiniGame.instance.isPause);

        // The ring moves among the cards still face down; Enter turns one, a pair at a time.
        foreach (var kind in faces.Values.Distinct())
        {
            var pairs = faces.Where(f => f.Value == kind).Select(f => f.Key).ToList();
            for (int k = 0; k + 1 < pairs.Count; k += 2)
            {
                foreach (var card in pairs.Skip(k).Take(2))
                {
                    ArrowTo(h, card.Node, check: n => Assert.False(n.Require<PuzzleItem>().isSelected, "the ring is on a turned card"));
                    Enter(h);
                }
                h.Advance(Bonus.Turn + 0.05f);
            }
        }
        h.Until(() => Run.Popup(h, PopupNames.MinigameWin) != null, 3, "the win");
        h.Advance(0.4f);
        Enter(h);               // "Next"
        h.Until(() => GameHarness.OnLevelScreen(h) && GameMgr.instance.curentLevel == 6, Run.CurtainClose + 3f, "level 6");
        AssertNoPointer(h);
    }
}
