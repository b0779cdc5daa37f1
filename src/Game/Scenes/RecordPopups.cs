/*
 * Builds the panels for two popups, the statistics and the daily calendar, and registers their
 * builders with the scene by popup name. Each builder makes a panel, attaches its component, then
 * lays out the children, storing the texts and nodes that will change in the component's fields
 * and wiring the buttons to its methods. Figures start as "0" or blank here, since no profile or
 * puzzle data is read. Positions are offsets from the middle of the parent, with y growing
 * downwards.
 */
using System.Globalization;

namespace PantryPile.Game.Scenes;

/// <summary>The popups of the player's record: the statistics, and the daily puzzle's calendar.</summary>
public static class RecordPopups
{
    /// <summary>
    /// A pitch of 104 against a height of 94 leaves a gap of 10 between rows.
    /// </summary>
    const float RowPitch = 104;
    const float RowHeight = 94;
    const float RowWidth = 780;

    public static void Register(Scene scene)
    {
        Kit.Popup(scene, PopupNames.Statistics, BuildStatistics);
        Kit.Popup(scene, PopupNames.DailyCalendar, BuildDailyCalendar);
    }

    /// <summary>
    /// Cells are 104 by 96, so these pitches leave 8 between neighbours both ways. GridTop is the
    /// middle of the first week's row, not its upper edge.
    /// </summary>
    const float CellPitchX = 112, CellPitchY = 104, GridTop = -390;

    /// <summary>
    /// The calendar: the month's name, the weekdays, six weeks of days (a solved day carries a check, today a
    /// gold ring), the streak and the best streak, a line, and the buttons: today's puzzle from home, the puzzle
    /// again or home after a solve.
    /// </summary>
    public static Node BuildDailyCalendar()
    {
        const float h = 1420;
        var root = Kit.Panel(PopupNames.DailyCalendar, 880, h, "daily.title", y: 975);
        // Added before the layout because the lines below fill its fields and bind its methods to
        // the buttons.
        var calendar = root.AddComponent(new DailyCalendar());
        calendar.monthText = Kit.Label("Month", root, "", 0, -560, 760, 80, fontSize: 54, color: Palette.Ink);
        string[] weekdays = ["Mo", "Tu", "We", "Th", "Fr", "Sa", "Su"];
        // The keys run from 1 for Monday to 7 for Sunday, and c - 3 centres the seven columns on
        // the panel.
        for (int c = 0; c < 7; c++)
            Kit.Say("Day" + weekdays[c], root, "daily.weekday." + (c + 1).ToString(CultureInfo.InvariantCulture), (c - 3) * CellPitchX, -478, 100, 56, fontSize: 36,
                color: Palette.InkSoft);
        var grid = Kit.Node("Days", root, 0, 0);
        // Six full weeks, because a 31-day month that begins on a Sunday needs 6 + 31 = 37 cells,
        // more than five rows hold.
        const int count = 42;
        calendar.cells = new Node[count];
        calendar.numbers = new Text[count];
        calendar.marks = new Node[count];
        calendar.rings = new Node[count];
        for (int k = 0; k < count; k++)
        {
            // The integer division k / 7 runs first and gives the week. For k = 9 that is column
            // 2, row 1: x = (2 - 3) * 112 = -112 and y = -390 + 104 = -286.
            var cell = Kit.Image("Cell" + k, grid, "ui/panel_inner", (k % 7 - 3) * CellPitchX, GridTop + k / 7 * CellPitchY, 104, 96).Node;
            // Made before the number and the check so that both draw over the ring.
            var ring = Kit.Image("Today", cell, "ui/circle", 0, -2, 84, 84, Palette.Gold).Node;
            calendar.numbers[k] = Kit.Label("Number", cell, "", 0, -4, 96, 80, fontSize: 42, color: Palette.Ink);
            var mark = Kit.Icon("Solved", cell, "check", 30, 26, 50).Node;
            calendar.cells[k] = cell;
            calendar.rings[k] = ring;
            calendar.marks[k] = mark;
        }

        var streaks = Kit.Image("Streak", root, "ui/panel_inner", 0, GridTop + 6 * CellPitchY + 36, 760, 104);
        Kit.Icon("Icon", streaks.Node, "star_on", -325, -2, 70);
        calendar.streakText = Kit.Label("Now", streaks.Node, "", -55, -3, 420, 90, fontSize: 44, color: Palette.Ink, align: TextAlign.Left);
        calendar.bestText = Kit.Label("Best", streaks.Node, "", 250, -3, 220, 90, fontSize: 44, color: Palette.Wood, align: TextAlign.Right);
        calendar.lineText = Kit.Label("Line", root, "", 0, GridTop + 6 * CellPitchY + 140, 760, 70, fontSize: 42, color: Palette.InkSoft);

        // Play spans x from -280 to 280 and Home from 15 to 365 at this same height, so they would
        // overlap if shown together. The component gets each button's node to switch them; none is
        // hidden here.
        const float buttonsY = h / 2 - 125;
        calendar.playButton = Kit.Default(Kit.Button("Play", root, "ui/button_green", 0, buttonsY, 560, 150, label: "daily.play_today", onClick: calendar.play,
            icon: "play", fontSize: 58)).Node;
        calendar.againButton = Kit.Button("Again", root, "ui/button_blue", -190, buttonsY, 350, 140, label: "common.again", onClick: calendar.again, icon: "undo",
            fontSize: 50).Node;
        calendar.homeButton = Kit.Shortcut(Kit.Default(Kit.Button("Home", root, "ui/button_orange", 190, buttonsY, 350, 140, label: "common.home",
            onClick: calendar.home, icon: "home", fontSize: 50)), KeyActions.Back).Node;
        calendar.closeButton = Kit.CloseButton(root, calendar.close).Node;
        return root;
    }

    /// <summary>
    /// The statistics: one row per figure on an inner panel, its name at the left and the figure at the right,
    /// and the boosters used as four icons with their counts.
    /// </summary>
    public static Node BuildStatistics()
    {
        const float h = 1260;
        var root = Kit.Panel(PopupNames.Statistics, 880, h, "stats.title", y: 985);
        var stats = root.AddComponent(new Statistics());
        // Row places itself at y and then moves y down one pitch, so the order of the calls below
        // is the order on screen. Nine rows run from -510 to 322 and leave y at 426.
        float y = -h / 2 + 120;
        Text Row(string name, string caption)
        {
            var row = Kit.Image(name, root, "ui/panel_inner", 0, y, RowWidth, RowHeight);
            Kit.Say("Caption", row.Node, caption, -60, -3, RowWidth - 200, RowHeight, fontSize: 42, color: Palette.Ink, align: TextAlign.Left);
            var value = Kit.Label("Value", row.Node, "0", 250, -3, 240, RowHeight, fontSize: 48, color: Palette.Wood, align: TextAlign.Right);
            y += RowPitch;
            return value;
        }
        stats.wonText = Row("Won", "stats.won");
        stats.attemptsText = Row("Attempts", "stats.attempts");
        stats.rateText = Row("WinRate", "stats.rate");
        stats.runText = Row("Run", "stats.run");
        stats.bestRunText = Row("BestRun", "stats.best_run");
        stats.starsText = Row("Stars", "stats.stars");
        stats.bonusText = Row("Bonus", "stats.bonus");
        stats.dailyText = Row("Daily", "stats.daily");
        stats.timeText = Row("Time", "stats.time");

        // The boosters used, by kind, left to right as on the level screen.
        var boosters = Kit.Image("Boosters", root, "ui/panel_inner", 0, y + 40, RowWidth, 170);
        Kit.Say("Caption", boosters.Node, "stats.boosters", 0, -52, RowWidth - 40, 56, fontSize: 38, color: Palette.InkSoft);
        // Both arrays and boosterTexts share the index k, so a new kind needs an entry at the same
        // place in each.
        string[] icons = ["undo", "shuffle", "remove", "add_slot"];
        string[] names = ["Undo", "Shuffle", "Remove", "ExtraSlot"];
        stats.boosterTexts = new Text[icons.Length];
        for (int k = 0; k < icons.Length; k++)
        {
            // Subtracting 1.5 centres four cells, at x = -277.5, -92.5, 92.5 and 277.5; another
            // count needs another offset.
            var cell = Kit.Node(names[k], boosters.Node, (k - 1.5f) * 185, 22, 170, 90);
            Kit.Icon("Icon", cell, icons[k], -38, 0, 76);
            stats.boosterTexts[k] = Kit.Label("Count", cell, "0", 42, -2, 90, 80, fontSize: 46, color: Palette.Wood, align: TextAlign.Left);
        }
        Kit.CloseButton(root, stats.close);
        return root;
    }
}
