/*
 * Checks how the bets in player records become chips flying onto the table. Records come through
 * two feeds: those of other players, whose chips start from one shared seat, and the top-five
 * list, whose chips start from the player's own slot in the strip. Both respect the same memory of
 * chips already flown, so a chip flies once whichever feed brings it first. Chips fly only while
 * the room state is betting, and the seat's records pass through background reading before a scene
 * step throws them. The user's own record supplies a name and picture but no chips.
 */
using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Players;

public sealed class PlayerFeedsTests
{
    private readonly PlayersScene scene = new();

    /// <summary>
    /// A chip's name is made of its value, player, dateTime and gate, as in
    /// ButtonBetChip10-bot-01-1-BIG, so comparing names checks which chips flew and in what order.
    /// </summary>
    private List<string> ChipNames => scene.Chips.Select(c => c.Name).ToList();

    [Fact]
    public void Each_chip_of_a_growing_record_flies_once_from_the_other_players_seat()
    {
        scene.State(Utils.STATUS_BETTING);
        // Each tuple is a chip's dateTime, gate and value. Every message repeats the whole record
        // so far, so the three messages hold 1 + 2 + 3 = 6 entries but must cause only three
        // flights.
        scene.OtherPlayer("bot-01", PlayersScene.Player("Minh Anh", 0, (1, "BIG", 10)), added: true);
        scene.Step();
        scene.OtherPlayer("bot-01", PlayersScene.Player("Minh Anh", 0, (1, "BIG", 10), (2, "SMALL", 50)));
        scene.Step();
        scene.OtherPlayer("bot-01", PlayersScene.Player("Minh Anh", 0, (1, "BIG", 10), (2, "SMALL", 50), (3, "TRIPLE", 500)));
        scene.Step();

        Assert.Equal(["ButtonBetChip10-bot-01-1-BIG", "ButtonBetChip50-bot-01-2-SMALL", "ButtonBetChip500-bot-01-3-TRIPLE"], ChipNames);
        Assert.Equal([1L, 2L, 3L], scene.Manager.expelledOtherPlayerItems);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_chip_starts_at_the_seat_and_the_seat_flashes_grey_for_a_tenth_then_turns_white()
    {
        scene.State(Utils.STATUS_BETTING);
        scene.OtherPlayer("bot-01", PlayersScene.Player("Minh Anh", 0, (1, "BIG", 10)));
        scene.Step();

        var chip = Assert.Single(scene.Chips);
        var seat = scene.Others.image!;
        Assert.Equal(new LiveDice.Toolkit.Rgba(200, 200, 200), seat.Color);
        // These steps outlast the grey flash and also give the chip time to leave the seat, which
        // the last check relies on.
        scene.Step(7);
        Assert.Equal(LiveDice.Toolkit.Rgba.White, seat.Color);
        Assert.NotEqual(scene.OthersSeat, PlayersScene.Scene(chip));
    }

    [Fact]
    public void Chips_of_no_value_the_users_own_record_and_a_repeated_dateTime_do_not_fly()
    {
        scene.State(Utils.STATUS_BETTING);
        // Values 0 and -50 are refused for their amount. The 200 chip of bot-02 is refused because
        // bot-01 has already used dateTime 3: the dateTime alone identifies a chip, even across
        // players.
        scene.OtherPlayer("bot-01", PlayersScene.Player("Minh Anh", 0, (1, "BIG", 0), (2, "BIG", -50), (3, "SMALL", 10)));
        scene.OtherPlayer("bot-02", PlayersScene.Player("Hoàng Long", 0, (3, "BIG", 200)));
        scene.OtherPlayer(PlayersScene.Me, PlayersScene.Player("Nguyễn Văn An", 0, (9, "BIG", 500)));
        scene.Step();

        Assert.Equal(["ButtonBetChip10-bot-01-3-SMALL"], ChipNames);
        Assert.DoesNotContain(0L, scene.Manager.expelledOtherPlayerItems);
    }

    [Fact]
    public void The_users_own_record_yields_no_chips_and_the_seat_drops_it()
    {
        // The last argument is the user's own id; when it equals the record's id, the chips are
        // left out while reading.
        var own = FirebaseManager.ReadPlayer(PlayersScene.Me, PlayersScene.Player("Nguyễn Văn An", 0, (9, "BIG", 500)), PlayersScene.Me)!;
        Assert.Empty(own.icoinToken);

        // Even with chips handed to it, the seat throws nothing for the user.
        scene.State(Utils.STATUS_BETTING);
        own.icoinToken = [new IcoinTokenModel { dateTime = 9, gate = "BIG", icoinValue = 500 }];
        scene.Others.ThrowCoinOtherPlayer(own);
        scene.Step();
        Assert.Empty(scene.Chips);
    }

    [Fact]
    public void A_top_five_player_flies_from_his_slot_and_never_from_the_seat()
    {
        scene.State(Utils.STATUS_BETTING);
        // The list goes in first because the seat passes over a player who is in it. Scores of 900
        // and 100 put bot-01 in slot 1 and bot-02 in slot 2, whatever order they were sent in.
        scene.TopFive(("bot-02", PlayersScene.Player("Hoàng Long", 100)), ("bot-01", PlayersScene.Player("Minh Anh", 900)));
        scene.OtherPlayer("bot-02", PlayersScene.Player("Hoàng Long", 100, (5, "BIG", 50)));
        scene.Step();
        Assert.Empty(scene.Chips);

        scene.TopFive(("bot-02", PlayersScene.Player("Hoàng Long", 100, (5, "BIG", 50))), ("bot-01", PlayersScene.Player("Minh Anh", 900)));

        // The best score takes the first slot; the chip's flight starts at the second slot's avatar.
        var chip = Assert.Single(scene.Chips);
        Assert.Equal("ButtonBetChip50-bot-02-5-BIG", chip.Name);
        Assert.True(Vector2.Distance(scene.SlotAvatar(2), PlayersScene.Scene(chip)) < 0.1f);
        Assert.Equal("Minh Anh", scene.Manager.listTop5Player[0].name);

        // The same list sent again must not fly the chip a second time.
        scene.TopFive(("bot-02", PlayersScene.Player("Hoàng Long", 100, (5, "BIG", 50))), ("bot-01", PlayersScene.Player("Minh Anh", 900)));
        Assert.Single(scene.Chips);
    }

    [Fact]
    public void A_chip_flown_from_the_seat_is_not_flown_again_by_the_strip_nor_the_other_way()
    {
        scene.State(Utils.STATUS_BETTING);
        scene.OtherPlayer("bot-03", PlayersScene.Player("Thu Trang", 0, (7, "SMALL", 10)));
        scene.Step();
        scene.TopFive(("bot-03", PlayersScene.Player("Thu Trang", 0, (7, "SMALL", 10), (8, "SMALL", 10))));
        // Emptying the list hands bot-03 back to the seat. Chip 7 flew from the seat and chip 8
        // from the strip, and the record that follows offers both again.
        scene.TopFive();
        scene.OtherPlayer("bot-03", PlayersScene.Player("Thu Trang", 0, (7, "SMALL", 10), (8, "SMALL", 10)));
        scene.Step();

        Assert.Equal(["ButtonBetChip10-bot-03-7-SMALL", "ButtonBetChip10-bot-03-8-SMALL"], ChipNames);
    }

    [Fact]
    public void The_user_in_the_top_five_flies_nothing_from_the_strip()
    {
        scene.State(Utils.STATUS_BETTING);
        scene.TopFive((PlayersScene.Me, PlayersScene.Player("Nguyễn Văn An", 50, (4, "BIG", 10))));

        Assert.Empty(scene.Chips);
        // The user keeps a place in the strip; only the chips are removed from the record.
        Assert.Empty(scene.Manager.listTop5Player[0].icoinToken);
        Assert.True(scene.Slot(1).ShownSelf);
    }

    [Fact]
    public void Outside_betting_the_list_is_kept_but_the_strip_refreshed_only_at_first_load()
    {
        // Before any room state: the first load shows the strip.
        scene.TopFive(("bot-01", PlayersScene.Player("Minh Anh", 9)));
        Assert.True(scene.Strip.IsOpen());
        // The slot shows a shortened form of "Minh Anh".
        Assert.Equal("Minh...", scene.SlotName(1));

        scene.State(Utils.STATUS_RESULT);
        scene.TopFive(("bot-01", PlayersScene.Player("Minh Anh", 9)), ("bot-02", PlayersScene.Player("Hoàng Long", 10, (1, "BIG", 10))));

        // The data moves on while the view stays: bot-02 now leads the list with 10 against 9, yet
        // slot 1 still shows the earlier name and slot 2 stays hidden.
        Assert.Equal("bot-02", scene.Manager.listTop5Player[0].facebookId);
        Assert.Equal("Minh...", scene.SlotName(1));
        Assert.False(scene.Slot(2).ShownSelf);
        Assert.Empty(scene.Chips);
    }

    [Fact]
    public void Records_are_dropped_while_the_game_is_stopped_and_after_betting()
    {
        scene.State(Utils.STATUS_BETTING);
        FirebaseManager.gameStopped = true;
        scene.OtherPlayer("bot-01", PlayersScene.Player("Minh Anh", 0, (1, "BIG", 10)));
        scene.TopFive(("bot-02", PlayersScene.Player("Hoàng Long", 1, (2, "BIG", 10))));
        scene.Step();
        Assert.Empty(scene.Chips);
        // While the game is stopped the top-five message is still held, although no chip flies
        // from it.
        Assert.NotNull(scene.Manager.argfTop5);
        // Cleared so that the second half tests the room state alone; with the flag still set, the
        // record would be dropped for the wrong reason.
        FirebaseManager.gameStopped = false;

        scene.State(Utils.STATUS_ENDBETTING);
        scene.OtherPlayer("bot-01", PlayersScene.Player("Minh Anh", 0, (1, "BIG", 10)));
        scene.Step();
        Assert.Empty(scene.Chips);
    }

    [Fact]
    public async Task A_record_read_late_never_throws_into_the_next_round()
    {
        // Deferring leaves both records unread until round G2 is open. The state is then betting
        // again, so a check of the state alone would let them through; the round they arrived in
        // has to count as well.
        scene.State(Utils.STATUS_BETTING, "G1");
        scene.Platform.Background.Defer = true;
        scene.OtherPlayer("bot-01", PlayersScene.Player("Minh Anh", 0, (1, "BIG", 10)));
        scene.OtherPlayer("bot-02", PlayersScene.Player("Hoàng Long", 0, (2, "BIG", 10)));

        // The old round ends and the next one opens before the records are read.
        scene.State(Utils.STATUS_ENDBETTING, "G1");
        scene.State(Utils.STATUS_STARTBETTING, "G2");
        scene.State(Utils.STATUS_BETTING, "G2");
        scene.Platform.Background.Defer = false;
        await scene.Platform.Background.RunDeferredAsync();
        scene.Step();

        Assert.Empty(scene.Chips);
        // A dropped chip must not be remembered as flown either.
        Assert.Empty(scene.Manager.expelledOtherPlayerItems);
    }

    /// <summary>
    /// Each entry is wrong in one place: icoinToken as a number, a text or a list where a map of
    /// chips is needed, a chip with an unreadable dateTime, a chip that is null, a total that is no
    /// number, and two roots that are not objects.
    /// </summary>
    public static TheoryData<string> UnreadableRecords => new()
    {
        """{"name":"A","icoinToken":7}""",
        """{"name":"A","icoinToken":"chips"}""",
        """{"name":"A","icoinToken":[{"dateTime":1,"gate":"BIG","icoinValue":10}]}""",
        """{"name":"A","icoinToken":{"k":{"dateTime":"soon","gate":"BIG","icoinValue":10}}}""",
        """{"name":"A","icoinToken":{"k":null}}""",
        """{"name":"A","totalIcoin":"lots"}""",
        """[1,2,3]""",
        "42",
    };

    [Theory]
    [MemberData(nameof(UnreadableRecords))]
    public void An_unreadable_record_changes_nothing_and_nothing_escapes(string json)
    {
        scene.State(Utils.STATUS_BETTING);
        scene.TopFive(("bot-09", PlayersScene.Player("Bảo Ngọc", 5)));
        // Kept to compare by reference: one unreadable record must reject the whole new list, even
        // though the bot-09 entry beside it is readable, and leave the old list object in place.
        var before = scene.Manager.listTop5Player;

        scene.OtherPlayer("bot-01", json);
        scene.TopFive(("bot-01", json), ("bot-09", PlayersScene.Player("Bảo Ngọc", 5)));
        scene.MyRecord(json);
        scene.Step();

        Assert.Empty(scene.Chips);
        Assert.Same(before, scene.Manager.listTop5Player);

        // The user's own chips are never read, so only the rest of the record can make it unreadable.
        Assert.Equal(FirebaseManager.ReadPlayer(PlayersScene.Me, json, PlayersScene.Me) is null, scene.Manager.myPlayer is null);
        Assert.Empty(scene.Errors);
    }

    [Theory]
    [InlineData("""{"name":"A"}""")]
    [InlineData("""{"name":"A","icoinToken":null}""")]
    [InlineData("""{"name":"A","icoinToken":{}}""")]
    public void A_record_without_chips_is_a_player_with_none(string json)
    {
        // The id comes from the first argument, as the record itself holds none. A missing, null
        // or empty icoinToken gives an empty list, so callers can go through the chips without a
        // null check.
        var player = FirebaseManager.ReadPlayer("bot-01", json, PlayersScene.Me);
        Assert.NotNull(player);
        Assert.Equal("bot-01", player.facebookId);
        Assert.Empty(player.icoinToken);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void A_top_five_list_of_any_length_shows_what_fits(int count)
    {
        scene.State(Utils.STATUS_BETTING);
        var players = Enumerable.Range(1, count).Select(i => ($"bot-{i:D2}", PlayersScene.Player("P" + i, i, ((long)i, "BIG", 10)))).ToArray();
        scene.TopFive(players);

        // With 7 players the list keeps all 7, but only five slots are shown and five chips fly.
        // The two left over cause one error line together, not one each.
        Assert.Equal(count, scene.Manager.listTop5Player.Count);
        Assert.Equal(Enumerable.Range(1, 5).Select(n => n <= count).ToList(), Enumerable.Range(1, 5).Select(n => scene.Slot(n).ShownSelf).ToList());
        Assert.Equal(Math.Min(count, 5), scene.Chips.Count);
        var errors = scene.Platform.Log.Errors.Where(e => e.StartsWith("Error in OpenDialog method of DialogTop5 class: ", StringComparison.Ordinal));
        Assert.Equal(count > 5 ? 1 : 0, errors.Count());
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void The_users_own_record_brings_name_and_picture_during_betting_only()
    {
        // The link has to match the one the player helper makes from the name, which is "An Mới"
        // in percent-encoded form.
        scene.Platform.Pictures.Add("https://pics.test/An%20M%E1%BB%9Bi.png", Fakes.FakePictureDownloader.Solid(8, 8, 9, 9, 9));
        scene.State(Utils.STATUS_RESULT);
        scene.MyRecord(PlayersScene.Player("An Mới"));
        // A record that arrives in the result state is dropped, not kept for later, so myPlayer is
        // set only by the second message.
        Assert.Null(scene.Manager.myPlayer);

        scene.State(Utils.STATUS_BETTING);
        scene.MyRecord(PlayersScene.Player("An Mới", 0, (1, "BIG", 10)));
        scene.Step(2);

        var mine = scene.Manager.myPlayer!;
        Assert.Equal(PlayersScene.Me, mine.facebookId);
        Assert.Empty(mine.icoinToken);
        // The name is passed on to the profile object as well, not only kept in the player record.
        Assert.Equal("An Mới", scene.Manager.myProfile!.name);
        Assert.Equal("https://pics.test/An%20M%E1%BB%9Bi.png", MyProfileController.instance!.myAvatar!.Url);
        Assert.NotNull(MyProfileController.instance.myAvatar.imageDisplay!.rawImage!.Picture);
    }

    [Fact]
    public async Task The_background_reading_runs_off_the_main_thread_and_the_flights_on_it()
    {
        scene.State(Utils.STATUS_BETTING);
        // Real pool threads replace the usual fake scheduling, so the records may be read in
        // parallel and finish in any order.
        scene.Platform.Background.UseThreadPool = true;
        for (int i = 1; i <= 20; i++)
        {
            // The dateTimes run 10, 11, 20, 21 and on to 200, 201. None repeats, so no chip is
            // taken for one already flown and 20 records give 40 chips.
            scene.OtherPlayer($"bot-{i:D2}", PlayersScene.Player("Bot " + i, 0, (i * 10, "BIG", 10), (i * 10 + 1, "SMALL", 50)));
        }

        await scene.Platform.Background.WhenIdle();
        // Waiting for idle covers only the reading; the flights themselves are made by this step
        // on the test's own thread.
        scene.Step();

        Assert.Equal(40, scene.Chips.Count);
        // A count of 40 could hide one chip thrown twice and another lost, so the names must
        // differ too.
        Assert.Equal(40, scene.Chips.Select(c => c.Name).Distinct().Count());
        Assert.Empty(scene.Errors);
    }
}
