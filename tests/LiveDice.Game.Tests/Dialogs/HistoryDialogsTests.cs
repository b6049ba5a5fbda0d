/*
 * Checks the two history dialogs by opening them on lists built in the tests and reading the rows
 * back. The room history reuses a fixed set of rows, so a row can keep what an earlier opening
 * wrote; the game history makes its rows anew from a template at each opening. Replaced rows are
 * only marked for removal at first, so tests that count the children of scrollContent run a step
 * before they look. Bad input differs as well: a wrong die costs the room history one sprite, but
 * the game history the whole row.
 */
using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Dialogs;

/// <summary>The room history's fixed rows and title, and the game history's rows from the template.</summary>
public sealed class HistoryDialogsTests
{
    private readonly DialogScene scene = new();

    /// <summary>
    /// The times rise by one per entry, and only the first die can be chosen; the other two are 5
    /// and 6.
    /// </summary>
    private static List<HistoryModel> Rounds(int count, string gate = "BIG", int die = 4) =>
        Enumerable.Range(0, count).Select(i => new HistoryModel(die, 5, 6, 1_000 + i, gate)).ToList();

    private static IReadOnlyList<Image> Dice(Element row) => row.GetComponentsInSubtree<Image>();

    [Fact]
    public void An_empty_room_history_only_writes_its_info_line()
    {
        // An empty list is an expected case: it writes a plain log line and returns with the
        // dialog still closed.
        scene.RoomHistory.OpenDialog([]);

        Assert.False(scene.RoomHistory.IsOpen());
        Assert.False(scene.RoomHistory.Element.ShownSelf);
        Assert.Contains("Error: History list is empty", scene.Platform.Log.Texts);
    }

    [Fact]
    public void No_room_history_yet_leaves_the_dialog_closed()
    {
        // Unlike an empty list, null ends in the error log, with exactly one line of this kind.
        scene.RoomHistory.OpenDialog(null);

        Assert.False(scene.RoomHistory.IsOpen());
        Assert.False(scene.RoomHistory.Element.ShownSelf);
        Assert.Single(scene.Platform.Log.Errors, e => e.StartsWith("An error occurred while opening the dialog: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// There are ten rows to fill, so 25 entries show ten of them, while the title still gives 25.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(25, 10)]
    public void The_rows_fill_up_to_the_entries_and_the_title_counts_every_entry(int entries, int filled)
    {
        scene.RoomHistory.OpenDialog(Rounds(entries));

        var rows = scene.RoomHistory.gameObjectsList;
        Assert.Equal(filled, rows.Count(r => r.ShownSelf));
        Assert.All(rows.Take(filled), r => Assert.Equal("Lớn", r.GetComponentInSubtree<StyledLabel>()!.Text));
        Assert.Equal(entries + Utils.lastRound, scene.RoomHistory.title!.Text);
        Assert.True(scene.RoomHistory.IsOpen());
    }

    [Fact]
    public void An_unknown_gate_keeps_the_rows_label_and_a_bad_die_costs_only_its_own_sprite()
    {
        // The first opening leaves SMALL in row 0. The second gives that row an empty gate, so its
        // label must keep the old text and colour.
        scene.RoomHistory.OpenDialog([new HistoryModel(1, 2, 3, 1, "SMALL"), new HistoryModel(1, 2, 3, 2, "BIG")]);
        scene.RoomHistory.OpenDialog([new HistoryModel(0, 2, 7, 1, ""), new HistoryModel(6, 6, 6, 2, "TRIPLE")]);

        var first = scene.RoomHistory.gameObjectsList[0];
        var label = first.GetComponentInSubtree<StyledLabel>()!;
        Assert.Equal("Nhỏ", label.Text);
        Assert.Equal(Rgba.FromHex(ConstantColor.SMALL_COLOR), label.Color);
        Assert.Contains("Invalid input for GetTextMeshPro!", scene.Platform.Log.Texts);
        // The dice 0 and 7 fail one by one, with a line each; the 2 between them is still drawn,
        // and the next row is not affected.
        Assert.Equal(2, scene.Platform.Log.Errors.Count(e => e.StartsWith("An error occurred while getting dice sprite: ", StringComparison.Ordinal)));
        Assert.Equal([false, true, false], Dice(first).Take(3).Select(d => d.Drawn));
        Assert.Equal("dice/2", Dice(first)[1].SpriteId);
        Assert.Equal("Nhân ba", scene.RoomHistory.gameObjectsList[1].GetComponentInSubtree<StyledLabel>()!.Text);
    }

    /// <summary>
    /// One gate played gives 30 and each further one adds 13: 43 for two, 56 for three. With none
    /// played, the height is also 56, the same as for a full row.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 56f)]
    [InlineData(true, false, false, 30f)]
    [InlineData(false, true, true, 43f)]
    [InlineData(false, false, false, 56f)]
    public void A_rows_height_follows_the_gates_played_and_unplayed_gate_boxes_go(bool big, bool small, bool triple, float height)
    {
        var round = new GameHistoryModel
        {
            gate = "BIG", dateTime = 0, dice1 = 4, dice2 = 5, dice3 = 6, totalIcoin = 10,
            BIG = big ? new GameHistoryModel.GateModel { icoinBetting = 200 } : null,
            SMALL = small ? new GameHistoryModel.GateModel { icoinBetting = 50 } : null,
            TRIPLE = triple ? new GameHistoryModel.GateModel { icoinBetting = 10 } : null,
        };
        scene.GameHistory.OpenDialog([round]);
        scene.Step();

        var row = Assert.Single(scene.HistoryRows());
        Assert.Equal(height, row.GetComponent<LayoutItem>()!.PreferredHeight);
        Assert.Equal(height, row.Size.Y);
        // The box of a gate without a stake is removed from the row, not just hidden, so the
        // lookup finds nothing.
        Assert.Equal(big, row.Find("ContainerBet/Big") is not null);
        Assert.Equal(small, row.Find("ContainerBet/Small") is not null);
        Assert.Equal(triple, row.Find("ContainerBet/Triple") is not null);
        if (big)
        {
            var texts = row.Find("ContainerBet/Big")!.GetComponentsInSubtree<StyledLabel>();
            Assert.Equal(["Lớn", "200"], texts.Take(2).Select(t => t.Text));
        }
    }

    /// <summary>
    /// The number is written out in full, so 1500 is not shortened as it is in the balance. Zero
    /// has a colour of its own, and a loss takes the colour of BIG.
    /// </summary>
    [Theory]
    [InlineData(0, "0", ConstantColor.white)]
    [InlineData(1500, "1500", ConstantColor.SMALL_COLOR)]
    [InlineData(-200, "-200", ConstantColor.BIG_COLOR)]
    public void The_net_result_is_plain_decimal_in_its_colour(int net, string text, string colour)
    {
        scene.GameHistory.OpenDialog([new GameHistoryModel { gate = "SMALL", dice1 = 1, dice2 = 1, dice3 = 2, totalIcoin = net }]);

        var label = scene.HistoryRows()[0].Find("TextIcoinWin")!.GetComponent<StyledLabel>()!;
        Assert.Equal(text, label.Text);
        Assert.Equal(Rgba.FromHex(colour), label.Color);
    }

    [Fact]
    public void Dates_show_in_the_devices_zone_and_the_result_box_gets_the_dice_and_gate()
    {
        // Time 0 is midnight UTC on 1 January 1970, so an offset of seven hours must show 07:00:00
        // on the same day.
        scene.Platform.Clock.LocalOffset = TimeSpan.FromHours(7);
        scene.GameHistory.OpenDialog([new GameHistoryModel { gate = "TRIPLE", dateTime = 0, dice1 = 2, dice2 = 2, dice3 = 2 }]);

        var row = scene.HistoryRows()[0];
        Assert.Equal("01/01/1970", DialogScene.Text(row, "TextDay"));
        Assert.Equal("07:00:00", DialogScene.Text(row, "TextHMS"));
        Assert.Equal(["dice/2", "dice/2", "dice/2"], row.Find("Result")!.GetComponentsInSubtree<Image>().Take(3).Select(i => i.SpriteId));
        Assert.Equal("Nhân ba", DialogScene.Text(row, "Result"));
    }

    [Fact]
    public void Reopening_leaves_one_row_per_entry_and_no_list_opens_an_empty_dialog()
    {
        var list = Enumerable.Range(0, 5).Select(i => new GameHistoryModel { gate = "BIG", dateTime = i, dice1 = 4, dice2 = 5, dice3 = 6 }).ToList();
        scene.GameHistory.OpenDialog(list);
        scene.GameHistory.CloseDialog();
        scene.GameHistory.OpenDialog(list);
        // HistoryRows leaves out rows marked for removal, so this holds even before a step; the
        // count of all children below needs the step first.
        Assert.Equal(5, scene.HistoryRows().Count);
        scene.Step();
        Assert.Equal(5, scene.GameHistory.scrollContent!.Children.Count);

        // In contrast to the room history, null is accepted here: the old rows go and the dialog
        // opens empty.
        scene.GameHistory.OpenDialog(null);
        scene.Step();
        Assert.True(scene.GameHistory.IsOpen());
        Assert.Empty(scene.GameHistory.scrollContent.Children);
    }

    /// <summary>
    /// Two bad dice in one round still give a single error line, since the first failure ends that
    /// row. The rounds before and after it keep theirs.
    /// </summary>
    [Fact]
    public void A_round_with_a_die_outside_one_to_six_costs_its_own_row_only()
    {
        scene.GameHistory.OpenDialog(
        [
            new GameHistoryModel { gate = "BIG", dice1 = 4, dice2 = 5, dice3 = 6 },
            new GameHistoryModel { gate = "BIG", dice1 = 0, dice2 = 5, dice3 = 9 },
            new GameHistoryModel { gate = "SMALL", dice1 = 1, dice2 = 1, dice3 = 1 },
        ]);
        scene.Step();

        Assert.True(scene.GameHistory.IsOpen());
        Assert.Equal(2, scene.HistoryRows().Count);
        Assert.Single(scene.Platform.Log.Errors, e => e.StartsWith("Error opening dialog: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refresh_while_open_keeps_the_place_and_a_new_opening_starts_at_the_top()
    {
        // Forty rows make the content long enough to be scrolled by the 300 used below.
        var list = Enumerable.Range(0, 40).Select(i => new GameHistoryModel { gate = "BIG", dateTime = i, dice1 = 4, dice2 = 5, dice3 = 6 }).ToList();
        scene.GameHistory.OpenDialog(list);
        scene.Step();
        var view = scene.GameHistory.scrollView!;
        view.ScrollBy(300);

        // Clearing and opening again without a close counts as a refresh: the rows are rebuilt,
        // yet the offset of 300 must survive. Only after CloseDialog does an opening go back to
        // the top.
        scene.GameHistory.ClearOldData();
        scene.GameHistory.OpenDialog(list);
        scene.Step();
        Assert.Equal(300, view.Offset);

        scene.GameHistory.CloseDialog();
        scene.GameHistory.OpenDialog(list);
        scene.Step();
        Assert.Equal(0, view.Offset);
    }

    [Fact]
    public void Two_hundred_rows_scroll_by_wheel_and_drag()
    {
        var list = Enumerable.Range(0, 200).Select(i => new GameHistoryModel { gate = "BIG", dateTime = i * 1000L, dice1 = 4, dice2 = 5, dice3 = 6, BIG = new() { icoinBetting = 10 } }).ToList();
        scene.GameHistory.OpenDialog(list);
        scene.Step();
        var view = scene.GameHistory.scrollView!;
        // With one gate played, a row is 30 high, so the rows alone come to 200 x 30 = 6000 and
        // the scroll range has to exceed that.
        Assert.True(view.MaxOffset > 200 * 30);

        var input = scene.Stage.Input;
        // Wheel and pointer calls take screen coordinates while SceneRect is in scene coordinates,
        // so the centre is converted first.
        var centre = input.SceneToScreen(new System.Numerics.Vector2(view.Element.SceneRect.CenterX, view.Element.SceneRect.CenterY));
        input.Wheel(centre, -3);
        scene.Step(30);
        Assert.True(view.Offset > 0);

        // Read half a second after the wheel turn (30 frames), so the drag is measured against
        // where the wheel left the list.
        var before = view.Offset;
        input.PointerDown(centre);
        // Moving the pointer to a screen Y that is 120 smaller pulls the list further along, so
        // the offset must grow again.
        input.PointerMoved(centre - new System.Numerics.Vector2(0, 120));
        input.PointerUp(centre - new System.Numerics.Vector2(0, 120));
        scene.Step(30);
        Assert.True(view.Offset > before);
    }
}
