/*
 * Pushes raw JSON to database paths and checks what the session keeps and what the scene shows of
 * it: room history, own history, balance, avatar, log switch, piggy bank and release switch. Data
 * runs from the fake database through the manager's handlers into its fields, and from there to
 * the panels and open dialogs. Much of the coverage is about values of the wrong shape, which must
 * leave the last good state and write an error line, and about what still happens while a view or
 * dialog is closed.
 */
using System.Globalization;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;
using Newtonsoft.Json;

namespace LiveDice.Game.Tests.Dialogs;

/// <summary>The session's smaller feeds, pushed through the database into the real scene.</summary>
public sealed class RoomFeedsTests
{
    private readonly DialogScene scene = new();

    private FirebaseManager Manager => scene.Manager;

    /// <summary>
    /// Gives the sprites of the last result panel in dice order, so a test can compare the whole
    /// result at once.
    /// </summary>
    private IReadOnlyList<string?> PanelDice()
    {
        var table = Manager.resultTable!;
        return [table.diceResult1!.SpriteId, table.diceResult2!.SpriteId, table.diceResult3!.SpriteId];
    }

    [Fact]
    public void Room_history_listed_a_b_c_is_kept_c_b_a_and_the_last_result_panel_shows_c()
    {
        scene.RoomHistoryValue(DialogScene.RoomHistoryJson((1, 1, 2, "SMALL"), (3, 4, 5, "BIG"), (6, 6, 6, "TRIPLE")));

        // The feed lists the oldest round first; the list is kept newest first, so index 0 is the
        // round the panel shows.
        Assert.Equal(["TRIPLE", "BIG", "SMALL"], Manager.historyList!.Select(h => h.Gate));
        Assert.Equal(["dice/6", "dice/6", "dice/6"], PanelDice());
    }

    [Fact]
    public void Scalar_entries_empty_the_list_and_hide_the_panel_while_no_value_changes_nothing()
    {
        scene.RoomHistoryValue(DialogScene.RoomHistoryJson((3, 4, 5, "BIG")));
        // A null value is no news, not an empty history: the one round must stay.
        scene.Push(Utils.PATH_ROOM_HISTORY, "null");
        Assert.Single(Manager.historyList!);

        // This is a map, but none of its entries is a round, so the list is rebuilt with nothing
        // in it and the panel has no result to draw.
        scene.RoomHistoryValue("""{"a":1,"b":"x","c":true}""");
        Assert.Empty(Manager.historyList!);
        Assert.False(Manager.resultTable!.diceResult1!.Drawn);

        // A value that is not a map at all changes nothing either.
        scene.RoomHistoryValue("[1,2,3]");
        Assert.Empty(Manager.historyList!);
    }

    [Fact]
    public void While_the_view_is_closed_the_list_is_rebuilt_without_showing_it_and_the_event_is_kept_for_the_resume()
    {
        scene.RoomHistoryValue(DialogScene.RoomHistoryJson((1, 2, 2, "SMALL")));
        Manager.OnCloseGameView("");
        scene.RoomHistoryValue(DialogScene.RoomHistoryJson((1, 2, 2, "SMALL"), (5, 5, 6, "BIG")));

        Assert.Equal("BIG", Manager.historyList![0].Gate);
        // The panel still shows the round from before the closing, although the list already
        // starts with the new BIG round.
        Assert.Equal(["dice/1", "dice/2", "dice/2"], PanelDice());
        Assert.NotNull(Manager.argfRoomHistory);
    }

    [Fact]
    public void Entries_that_cannot_be_read_are_skipped_with_their_error_line_and_the_others_kept()
    {
        // r2 has a text for a die and r3 a text for its time, so both are skipped with an error
        // line. r4 lacks its first die, which reads as 0 and is no error.
        scene.RoomHistoryValue("""
            {"r1":{"dice1":1,"dice2":2,"dice3":3,"gate":"SMALL","dateTime":1},
             "r2":{"dice1":"six","dice2":2,"dice3":3,"gate":"SMALL","dateTime":2},
             "r3":{"dice1":4,"dice2":4,"dice3":5,"gate":"BIG","dateTime":"yesterday"},
             "r4":{"dice2":6,"dice3":6,"gate":"BIG","dateTime":4}}
            """);

        // Newest first, the kept rounds are r4 with 0 and r1 with 1.
        Assert.Equal([0, 1], Manager.historyList!.Select(h => h.Dice1));
        Assert.Equal(2, scene.Platform.Log.Errors.Count(e => e.StartsWith("Error reading history entry", StringComparison.Ordinal)));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Ten_thousand_entries_build_only_the_newest_rounds_the_lists_keep()
    {
        // Keys are padded to five digits so that sorting them as text gives the numeric order;
        // "k10" would otherwise come before "k2". Times run from 1,000 to 10,999 in the same
        // order.
        var map = Enumerable.Range(0, 10_000).ToDictionary(
            i => "k" + i.ToString("D5", CultureInfo.InvariantCulture),
            i => new { dice1 = 1 + (i % 6), dice2 = 2, dice3 = 3, gate = "SMALL", dateTime = 1_000L + i });
        scene.RoomHistoryValue(JsonConvert.SerializeObject(map));

        // The history list and the results road have separate limits, and both must hold after one
        // oversized event.
        Assert.Equal(FirebaseManager.MaxHistoryEntries, Manager.historyList!.Count);
        Assert.Equal(10_999L, Manager.historyList[0].DateTime);
        Assert.Equal(ResultsRoad.Capacity, Manager.resultsRoad.Count);
    }

    [Fact]
    public void An_open_room_history_follows_the_database()
    {
        scene.RoomHistoryValue(DialogScene.RoomHistoryJson((1, 2, 3, "SMALL")));
        scene.RoomHistory.OpenDialog(Manager.historyList);
        Assert.Equal("1" + Utils.lastRound, scene.RoomHistory.title!.Text);

        // The dialog is not reopened: the new title and the second row have to come from the event
        // itself.
        scene.RoomHistoryValue(DialogScene.RoomHistoryJson((1, 2, 3, "SMALL"), (4, 5, 6, "BIG")));

        Assert.Equal("2" + Utils.lastRound, scene.RoomHistory.title!.Text);
        Assert.True(scene.RoomHistory.gameObjectsList[1].ShownSelf);
    }

    [Fact]
    public void An_open_game_history_is_cleared_and_refilled_when_the_users_history_changes()
    {
        scene.MyHistoryValue(DialogScene.Map(DialogScene.MyRound(1_000, 100, big: 100)));
        scene.GameHistory.OpenDialog(Manager.gameHistories);
        scene.Step();

        // The event carries the whole history again, the known round included, so adding its rows
        // to the present ones would double that round.
        scene.MyHistoryValue(DialogScene.Map(DialogScene.MyRound(1_000, 100, big: 100), DialogScene.MyRound(2_000, -50, small: 50)));
        scene.Step();

        var rows = scene.HistoryRows();
        Assert.Equal(2, rows.Count);
        // The newer round, at 2,000, comes first.
        Assert.Equal("-50", DialogScene.Text(rows[0], "TextIcoinWin"));
        // A count of three would mean that the earlier row was left in place beside the two new
        // ones.
        Assert.Equal(2, scene.GameHistory.scrollContent!.Children.Count);
    }

    [Fact]
    public void An_own_round_with_a_stake_past_32_bits_is_skipped_and_a_negative_stake_shows_as_it_stands()
    {
        // The stake in g2 is 10 to the power of 12, far past 2,147,483,647, the largest 32-bit
        // integer. Such a round is dropped whole, while the -50 of g1 fits and is shown unaltered.
        scene.MyHistoryValue("""
            {"g1":{"gate":"BIG","dateTime":1000,"totalIcoin":-50,"dice1":4,"dice2":5,"dice3":6,"BIG":{"icoinBetting":-50,"icoinResult":0}},
             "g2":{"gate":"BIG","dateTime":2000,"totalIcoin":0,"dice1":4,"dice2":5,"dice3":6,"BIG":{"icoinBetting":1000000000000,"icoinResult":0}}}
            """);
        scene.GameHistory.OpenDialog(Manager.gameHistories);
        scene.Step();

        var row = Assert.Single(scene.HistoryRows());
        // The second label in the gate's container is the one that holds the stake.
        Assert.Equal("-50", row.Find("ContainerBet/Big")!.GetComponentsInSubtree<StyledLabel>()[1].Text);
        Assert.Single(scene.Platform.Log.Errors, e => e.StartsWith("Error reading history entry g2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_balance_is_stored_even_while_closed_and_a_text_that_is_no_whole_number_keeps_the_old_one()
    {
        var path = Utils.FillPath(Utils.PATH_TOTAL_ICOIN, DialogScene.FacebookId);
        scene.Push(path, "1000");
        Assert.Equal(1000, Manager.totalIcoin);
        Assert.Contains("<Orvan_Info>: HandleValueMyProfileTotalIcoinChanged: 1000", scene.Platform.Log.Texts);

        Manager.OnCloseGameView("");
        // While the view is closed the handler still stores the balance but leaves out its log
        // line.
        scene.Push(path, "750");
        Assert.Equal(750, Manager.totalIcoin);
        Assert.DoesNotContain("<Orvan_Info>: HandleValueMyProfileTotalIcoinChanged: 750", scene.Platform.Log.Texts);

        // Three ways to be no balance: a fraction, a text, and a whole number too large for 32
        // bits. After each one 750 must stand.
        scene.Push(path, "12.5");
        scene.Push(path, "\"lots\"");
        scene.Push(path, "99999999999");
        Assert.Equal(750, Manager.totalIcoin);
    }

    [Fact]
    public void The_avatar_link_follows_the_users_record()
    {
        // The link is replaced in the profile the manager already holds.
        scene.Push(Utils.FillPath(Utils.PATH_PROFILE_IMAGE, DialogScene.FacebookId), "\"https://example.invalid/new.png\"");
        Assert.Equal("https://example.invalid/new.png", Manager.myProfile!.profileImageLink);
    }

    /// <summary>
    /// Columns are the pushed value, the switch afterwards and whether an error line is expected. A
    /// refused value leaves the switch as it was, which is off in a new scene.
    /// </summary>
    [Theory]
    [InlineData("true", true, false)]
    [InlineData("false", false, false)]
    [InlineData("\"maybe\"", false, true)]
    [InlineData("{\"on\":true}", false, true)]
    public void The_log_switch_takes_booleans_and_refuses_anything_else_with_its_error_line(string value, bool on, bool refused)
    {
        scene.Push(Utils.FillPath(Utils.LOGCAT, uid: 4242), value);

        Assert.Equal(on, Manager.isSendLogcat);
        // The manager's flag and the logger's static one must agree, since they are two separate
        // fields.
        Assert.Equal(on, Logger.IsSendLog);
        Assert.Equal(refused, scene.Platform.Log.Errors.Any(e => e.StartsWith("Error parsing JSON: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_piggy_bank_record_refreshes_the_button_always_and_the_figures_only_while_the_dialog_is_open()
    {
        scene.PiggyValue("""{"BonusIcoinShow":30,"IsReceiveReward":false,"Reward":1200}""");
        Assert.True(scene.PiggyBank.Element.FindDescendant(DialogPiggyBank.ReceiveBtnName)!.ShownSelf);
        // The dialog is closed, so the figure stays at zero although the record says 1200; the
        // button above has already followed it.
        Assert.Equal(0, Figure(DialogPiggyBank.YesterdayRefundName));

        scene.PiggyBank.OpenDialog();
        // The same feed with the dialog open now updates the figures too, and the received flag
        // swaps the two buttons.
        scene.PiggyValue("""{"BonusIcoinShow":45,"IsReceiveReward":true,"Reward":1200}""");

        Assert.False(scene.PiggyBank.Element.FindDescendant(DialogPiggyBank.ReceiveBtnName)!.ShownSelf);
        Assert.True(scene.PiggyBank.Element.FindDescendant(DialogPiggyBank.ReceivedBtnName)!.ShownSelf);
        Assert.Equal(1200, Figure(DialogPiggyBank.YesterdayRefundName));
        Assert.Equal(45, Figure(DialogPiggyBank.TodayRefundName));
    }

    /// <summary>
    /// A list, a bare text, and a map whose field cannot be read as a number: the last has the
    /// right outer shape and fails at the field.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"full\"")]
    [InlineData("{\"Reward\":\"lots\"}")]
    public void A_piggy_bank_record_of_the_wrong_shape_keeps_the_last_good_one(string value)
    {
        // A good record goes first, so that the test can tell keeping it from never having had
        // one.
        scene.PiggyValue("""{"BonusIcoinShow":30,"IsReceiveReward":false,"Reward":1200}""");
        scene.PiggyValue(value);

        Assert.Equal(1200, Manager.piggyBankInfo!.Reward);
        Assert.Contains(scene.Platform.Log.Errors, e => e.StartsWith("Error in HandlePiggyBankValue: ", StringComparison.Ordinal));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void The_release_switch_shows_the_cat_and_runs_its_cycle_and_off_hides_both()
    {
        var cat = scene.Find(DialogsSection.LuckyCatName);
        Assert.False(cat.ShownSelf);

        scene.ReleaseValue("true");
        Assert.True(cat.ShownSelf);
        Assert.True(Manager.refundCoroutine!.IsRunning);

        var cycle = Manager.refundCoroutine;
        // A repeated true stops the running cycle and starts another. Without the stop, two cycles
        // would open and close the same form.
        scene.ReleaseValue("true");
        Assert.False(cycle.IsRunning);
        Assert.True(Manager.refundCoroutine!.IsRunning);

        // Switching off clears the routine as well as hiding the cat and the form; a cleared field
        // is how the tests see that no cycle is left.
        scene.ReleaseValue("false");
        Assert.False(cat.ShownSelf);
        Assert.Null(Manager.refundCoroutine);
        Assert.False(scene.LuckyCat.formTodayRefund!.ShownSelf);
    }

    [Theory]
    [InlineData("\"yes\"")]
    [InlineData("{}")]
    public void A_release_switch_that_is_no_boolean_changes_nothing(string value)
    {
        // Starts from the switched-on state, so a bad value read as false would hide the cat and
        // fail the test.
        scene.ReleaseValue("true");
        scene.ReleaseValue(value);

        Assert.True(scene.Find(DialogsSection.LuckyCatName).ShownSelf);
        Assert.True(Manager.refundCoroutine!.IsRunning);
        Assert.Contains(scene.Platform.Log.Errors, e => e.StartsWith("Error in HandleIsReleaseStatusValue: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_room_history_row_shows_whether_its_seed_confirms_its_dice()
    {
        // Hashing a fixed text gives a seed of 64 hexadecimal characters that is the same in each
        // run, so the dice drawn from it are too.
        var seed = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("the room's secret"u8));
        var commitment = LiveDice.Backend.Rounds.FairDice.Commitment(seed);
        var (d1, d2, d3) = LiveDice.Backend.Rounds.FairDice.Roll(seed, "g-1");
        // Picks a face that differs from the drawn one and stays within 1 to 6: a 6 becomes 1, a 3
        // becomes 4. The row is thus a possible throw that only the seed can disprove.
        var wrong = d1 == 6 ? 1 : d1 + 1;
        // Builds one history entry. The gate is worked out from the dice given, triples first and
        // then BIG from a total of 11, so that a changed die does not also leave a gate that
        // contradicts it. The hash of the seed is present in all three rows, the seed itself may
        // be null.
        string Row(string at, int first, string? withSeed) => JsonConvert.SerializeObject(new Dictionary<string, object?>
        {
            ["dice1"] = first, ["dice2"] = d2, ["dice3"] = d3, ["dateTime"] = long.Parse(at, CultureInfo.InvariantCulture),
            ["gate"] = first == d2 && d2 == d3 ? "TRIPLE" : first + d2 + d3 >= 11 ? "BIG" : "SMALL",
            ["seedHash"] = commitment, ["seed"] = withSeed,
        });
        // Newest last: g-3 (no seed yet), g-2 (dice that its seed does not draw), g-1 (verified).
        scene.RoomHistoryValue("{\"g-1\":" + Row("1", d1, seed) + ",\"g-2\":" + Row("2", wrong, seed) + ",\"g-3\":" + Row("3", d1, null) + "}");

        scene.RoomHistory.OpenDialog(Manager.historyList);

        var marks = scene.RoomHistory.gameObjectsList.Take(3).Select(r => r.Find(DialogRoomHistory.VerdictName)!).ToList();
        // Rows run newest first: g-3 has no seed to check and so no mark, g-2 is marked unverified
        // and g-1 verified.
        Assert.Equal([false, true, true], marks.Select(m => m.ShownSelf));
        Assert.Equal(SpriteIds.UnverifiedMark, marks[1].GetComponent<Image>()!.SpriteId);
        Assert.Equal(SpriteIds.VerifiedMark, marks[2].GetComponent<Image>()!.SpriteId);
        // The mark is an image too, so this makes sure that the row's first three images are still
        // its dice.
        Assert.Equal(3, scene.RoomHistory.gameObjectsList[2].GetComponentsInSubtree<Image>().Take(3).Count(i => i.SpriteId!.StartsWith("dice/", StringComparison.Ordinal)));
    }

    private int Figure(string name) => NumberDisplay.Read(scene.PiggyBank.Element.FindDescendant(name)!);
}
