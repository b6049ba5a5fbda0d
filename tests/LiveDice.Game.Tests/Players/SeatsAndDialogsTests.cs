/*
 * Runs the whole headless game view through betting, podium and payout and checks what other
 * players' seats, the chips, the avatar lights and the two player dialogs show. Most tests push a
 * room state or player records through PlayersScene, which steps one frame so that the handlers
 * have run, and then read elements by name. The payout tests first lay out a common round with
 * RoundWithChips, then push the end state with a winning gate and step to chosen moments of the
 * chip flights. The podium tests mostly call the dialog directly with hand-made models.
 */
using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Players;

public sealed class SeatsAndDialogsTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case, including each InlineData
    /// row, starts from a newly built view with the user signed in.
    /// </summary>
    private readonly PlayersScene scene = new();

    /// <summary>
    /// Looked up through the static instance on each access, because that instance belongs to the
    /// view the scene has built.
    /// </summary>
    private Element MyAvatar => MyProfileController.instance!.myAvatar!.Element;

    private BlinkingImage MyLight => MyProfileController.instance!.BlinkingMyAvatar!;

    /// <summary>An own chip as the own throw leaves it on the table.</summary>
    private void MyChip(string gate, int value, long key)
    {
        // Only the element is created, with no record or backend message behind it. The "MyChip"
        // prefix is what the scene's MyChips list filters on and keeps the chip out of the Chips
        // list.
        var chip = scene.Stage.Templates.Instantiate(BettingSection.ChipTemplateName(value), scene.Container);
        chip.Name = $"MyChip-{gate}-{value}-{key}";
    }

    /// <summary>A round with two top players (bot-01 best, on SMALL; bot-02 on BIG), another player on both gates, the user on <paramref name="myGate"/>.</summary>
    private void RoundWithChips(string? myGate)
    {
        scene.State(Utils.STATUS_BETTING);
        // The feed is in ascending score order, so the last entry takes slot 1: bot-01 with 900
        // sits in slot 1 and bot-02 with 100 in slot 2.
        scene.TopFive(
            ("bot-02", PlayersScene.Player("Hoàng Long", 100, (21, "BIG", 50))),
            ("bot-01", PlayersScene.Player("Minh Anh", 900, (11, "SMALL", 10))));
        // bot-07 is not among the top five, so its chips belong to the shared seat of the other
        // players and not to a slot.
        scene.OtherPlayer("bot-07", PlayersScene.Player("Phương Linh", 0, (71, "BIG", 200), (72, "SMALL", 10)));
        if (myGate is not null)
        {
            // The own record has to arrive as well as the chip: the payout leaves own chips alone
            // while the manager has no record of the user.
            scene.MyRecord(PlayersScene.Player("Nguyễn Văn An"));
            MyChip(myGate, 10, 1);
        }

        // 40 frames are about 0.67 s, time for the chips to be laid before the payout. The four
        // are one each from bot-01 and bot-02 and two from bot-07; the own chip is not counted.
        scene.Step(40);
        Assert.Equal(4, scene.Chips.Count);
    }

    /// <summary>
    /// Chips are measured while still in flight, just short of their target, hence a tolerance of 3
    /// units instead of equality.
    /// </summary>
    private static void Near(Vector2 expected, Element chip) =>
        Assert.True(Vector2.Distance(expected, PlayersScene.Scene(chip)) < 3f, $"{chip.Name} is at {PlayersScene.Scene(chip)}, not near {expected}");

    [Fact]
    public void At_end_every_chip_goes_back_to_its_owner_when_it_won_and_to_the_booth_when_it_lost()
    {
        RoundWithChips(myGate: "BIG");
        // The booth position is local to the chip container. Taking it as an offset from the
        // container's origin and adding the container's ScenePoint puts it in the same coordinates
        // that Near reads from the chips.
        var booth = scene.Container.ToScene(new Vector2(scene.Table.bettingBoothPosition.X, scene.Table.bettingBoothPosition.Y))
            - scene.Container.ToScene(Vector2.Zero) + PlayersScene.Scene(scene.Container);

        scene.State(Utils.STATUS_END, gate: "BIG");

        // The flags are set inside the payout, before any flight's second step.
        Assert.True(scene.Table.isReturnBlinking);
        Assert.True(scene.Table.isReturnBlinkingMyAvatar);
        Assert.True(MyLight.isBlinking);

        // The state push already stepped one frame, so this makes 59 frames, about 0.98 s: the
        // chips have all but arrived and are not yet removed. Stepping further here would leave
        // nothing to measure.
        scene.Step(58);
        // A chip's name carries its value, player key, dateTime and gate, so each can be matched
        // to its owner: the two on BIG fly to slot 2 and to the others' seat, the two on SMALL to
        // the booth.
        var chips = scene.Chips.ToDictionary(c => c.Name);
        Near(scene.SlotAvatar(2), chips["ButtonBetChip50-bot-02-21-BIG"]);
        Near(scene.OthersSeat, chips["ButtonBetChip200-bot-07-71-BIG"]);
        Near(booth, chips["ButtonBetChip10-bot-01-11-SMALL"]);
        Near(booth, chips["ButtonBetChip10-bot-07-72-SMALL"]);
        Near(PlayersScene.Scene(MyAvatar), Assert.Single(scene.MyChips));

        // Ten more frames bring the total to 69, about 1.15 s, by which time the arrived chips are
        // gone.
        scene.Step(10);
        Assert.Empty(scene.Chips);
        Assert.Empty(scene.MyChips);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// With SMALL the winner is bot-01 in slot 1, and slot 2 gets 0.3 too although bot-02 lost.
    /// With BIG the first winner is in slot 2, so slot 1 keeps 0. On TRIPLE nobody has a chip, so
    /// both stay 0.
    /// </summary>
    [Theory]
    [InlineData("SMALL", 0.3f, 0.3f)]
    [InlineData("BIG", 0f, 0.3f)]
    [InlineData("TRIPLE", 0f, 0f)]
    public void The_slots_of_winners_get_their_interval_and_once_a_winner_is_found_every_later_slot_too(string winGate, float first, float second)
    {
        RoundWithChips(myGate: null);

        scene.State(Utils.STATUS_END, gate: winGate);

        // An interval of 0 means that the slot's light is not started, which the next asserts
        // check. Slot 3 has no player in this round and stays dark in all three cases.
        Assert.Equal((first, second), (scene.Strip.blinkIntervalTop1, scene.Strip.blinkIntervalTop2));
        Assert.Equal(first != 0, scene.Strip.BlinkingTop1!.isBlinking);
        Assert.Equal(second != 0, scene.Strip.BlinkingTop2!.isBlinking);
        Assert.False(scene.Strip.BlinkingTop3!.isBlinking);
    }

    [Theory]
    [InlineData("BIG", "BIG", true)]
    [InlineData("SMALL", "BIG", false)]
    [InlineData(null, "BIG", false)]
    public void The_users_light_blinks_only_when_an_own_chip_lay_on_the_winning_gate(string? myGate, string winGate, bool blinks)
    {
        RoundWithChips(myGate);

        scene.State(Utils.STATUS_END, gate: winGate);

        Assert.Equal(blinks, MyLight.isBlinking);
        Assert.Equal(blinks ? 0.3f : 0f, MyProfileController.instance!.blinkIntervalMyAvatar);
        // 71 frames after the end state, about 1.18 s, the flights are over and paid-out own chips
        // have been removed.
        scene.Step(70);

        // Without an own record the own chip stays on the table until the next clearing.
        Assert.Equal(myGate is not null && scene.Manager.myPlayer is null ? 1 : 0, scene.MyChips.Count);

        // The lights go on blinking after the flights; it is the next state, here STATUS_NONE,
        // that puts them out.
        scene.State(Utils.STATUS_NONE);
        Assert.False(MyLight.isBlinking);
        Assert.False(scene.Strip.BlinkingTop1!.isBlinking);
    }

    [Fact]
    public void The_users_chips_stay_when_the_user_never_had_a_record_this_session()
    {
        scene.State(Utils.STATUS_BETTING);
        // Unlike RoundWithChips, no own record is pushed. The chip lies on the winning gate, yet
        // it neither flies back nor starts the light.
        MyChip("BIG", 10, 1);

        scene.State(Utils.STATUS_END, gate: "BIG");
        scene.Step(70);

        Assert.Single(scene.MyChips);
        Assert.False(MyLight.isBlinking);
    }

    [Fact]
    public void Starting_the_strips_lights_with_every_interval_zero_lights_none()
    {
        scene.Strip.ResetBlinkInterval();
        scene.Strip.StartBlinking();

        Assert.All(new[] { scene.Strip.BlinkingTop1, scene.Strip.BlinkingTop2, scene.Strip.BlinkingTop3, scene.Strip.BlinkingTop4, scene.Strip.BlinkingTop5 },
            light => Assert.False(light!.isBlinking));
    }

    /// <summary>
    /// Length is counted in UTF-16 units, not visible characters: "Ba😀😀😀" looks like five but is 2
    /// + 3 × 2 = 8, so it is cut after four units, "Ba" and one emoji. "Mai Chi" has seven and
    /// keeps its space before the dots. Null gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("Minh Á", "Minh Á")]
    [InlineData("Thắng1", "Thắng1")]
    [InlineData("Mai Chi", "Mai ...")]
    [InlineData("Phương Linh", "Phươ...")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("Ba😀😀😀", "Ba😀...")]
    public void Top_five_names_of_up_to_six_characters_show_whole_longer_ones_four_and_dots(string? name, string shown)
    {
        Assert.Equal(shown, DialogTop5.ShortName(name));
    }

    /// <summary>
    /// The dateTime of 5000 identifies the round: a history entry counts for the user's line only
    /// when its dateTime is the same. Without a third player top3 is null, which hides that place.
    /// </summary>
    private static RoomStateModel Podium(bool third = true) => new()
    {
        dateTime = 5000,
        status = Utils.STATUS_TOP3,
        top1 = new RoomStateModel.TopPlayer { facebookId = "bot-01", name = "Minh Anh", totalIcoin = 2500, profileImageLink = "https://pics.test/1.png" },
        top2 = new RoomStateModel.TopPlayer { facebookId = "bot-02", name = "Nguyễn Thị Phương Linh", totalIcoin = 900, profileImageLink = "https://pics.test/2.png" },
        top3 = third ? new RoomStateModel.TopPlayer { facebookId = "bot-03", name = "Thu Trang", totalIcoin = 40, profileImageLink = "https://pics.test/3.png" } : null,
    };

    private string Text(string path) => scene.Podium.Element.FindDescendant("Panel")!.Find(path)!.GetComponent<Label>()!.Text;

    private int Sounds(string name) => scene.Platform.HostBridge.Calls.Count(c => c is { Method: "playAudio" } && c.Argument == name);

    [Fact]
    public void The_podium_shows_the_three_best_and_the_users_line_and_a_reopening_plays_no_sound()
    {
        var history = new GameHistoryModel { name = "Nguyễn Văn An", dateTime = 5000, totalIcoin = 1500 };

        scene.Podium.OpenDialog(Podium(), history, "https://pics.test/me.png");
        // Opening an already open dialog still refreshes its content, so the third place
        // disappears, but the sound is not played again.
        scene.Podium.OpenDialog(Podium(third: false), history, "https://pics.test/me.png");

        Assert.Equal(1, Sounds(Utils.SOUND_TOP3));
        Assert.Equal("Minh Anh", Text("Top1/Name"));
        Assert.Equal("2500", Text("Top1/Total"));
        // The second name is cut to ten characters and dots, while the user's own
        // thirteen-character name below is shown whole.
        Assert.Equal("Nguyễn Thị...", Text("Top2/Name"));
        Assert.Equal("900", Text("Top2/Total"));
        Assert.False(scene.Podium.imageTop3!.Element.ShownSelf);
        Assert.Equal("Nguyễn Văn An", Text("MyRank/TextName"));
        Assert.Equal("1500", Text("MyRank/IcoinWin"));
        Assert.Equal("https://pics.test/me.png", scene.Podium.Element.FindDescendant("MyRank")!.Find(DialogTop3.AvatarPath)!.GetComponent<ImageLoader>()!.Url);
    }

    [Fact]
    public void A_history_entry_of_an_earlier_round_shows_zero()
    {
        // 4000 does not match the podium's 5000, so the 1500 won earlier is not shown as this
        // round's result.
        scene.Podium.OpenDialog(Podium(), new GameHistoryModel { name = "An", dateTime = 4000, totalIcoin = 1500 }, null);

        Assert.Equal("0", Text("MyRank/IcoinWin"));
    }

    [Fact]
    public void Closing_the_podium_puts_the_default_back_on_the_three_places_only()
    {
        foreach (var link in new[] { "https://pics.test/1.png", "https://pics.test/2.png", "https://pics.test/3.png", "https://pics.test/me.png" })
        {
            // The fake downloader needs a picture for each link, and the two frames after opening
            // let them reach the images; otherwise the nulls after closing would prove nothing.
            scene.Platform.Pictures.Add(link, Fakes.FakePictureDownloader.Solid(16, 16, 1, 2, 3));
        }

        scene.Podium.OpenDialog(Podium(), new GameHistoryModel { name = "An", dateTime = 5000 }, "https://pics.test/me.png");
        scene.Step(2);
        RawImage Raw(string path) => scene.Podium.Element.FindDescendant("Panel")!.Find(path + "/" + DialogTop3.AvatarPath)!.GetComponent<RawImage>()!;
        Assert.All(new[] { "Top1", "Top2", "Top3", "MyRank" }, p => Assert.NotNull(Raw(p).Picture));

        scene.Podium.CloseDialog();

        Assert.All(new[] { "Top1", "Top2", "Top3" }, p => Assert.Null(Raw(p).Picture));
        Assert.NotNull(Raw("MyRank").Picture);
        Assert.False(scene.Podium.IsOpen());
    }

    [Fact]
    public void The_round_opens_the_podium_at_top3_and_closes_it_at_end()
    {
        // The entry's dateTime equals the default 1000 that State sends, so its 70 appears in the
        // user's line. Only top1 is sent, so the second place is hidden.
        scene.Manager.gameHistories = [new GameHistoryModel { name = "An", dateTime = 1000, totalIcoin = 70 }];
        scene.State(Utils.STATUS_TOP3, top1: PlayersScene.Top("bot-01", "Minh Anh", 2500));

        Assert.True(scene.Podium.IsOpen());
        Assert.True(scene.Podium.Element.IsShown);
        Assert.Equal("70", Text("MyRank/IcoinWin"));
        Assert.False(scene.Podium.imageTop2!.Element.ShownSelf);

        scene.State(Utils.STATUS_END, gate: "BIG");
        Assert.False(scene.Podium.Element.IsShown);
    }

    [Fact]
    public void A_tap_on_a_top_slot_opens_that_players_card_and_a_missing_entry_only_clicks()
    {
        scene.State(Utils.STATUS_BETTING);
        scene.TopFive(("bot-02", PlayersScene.Player("Hoàng Long", 1234567)), ("bot-01", PlayersScene.Player("Minh Anh", 9_000_000)));
        var card = scene.Stage.FindComponent<DialogTop5DetailController>()!;

        // Only slots 1 and 2 are filled by the two records, so slot 4 has no entry and the tap
        // must leave the card closed.
        scene.Slot(4).GetComponent<ButtonManager>()!.CheckButtonClick();
        Assert.False(card.IsOpen());

        scene.Slot(2).GetComponent<ButtonManager>()!.CheckButtonClick();

        Assert.True(card.IsOpen());
        Assert.Equal("Hoàng Long", card.Element.FindDescendant("Name")!.GetComponent<Label>()!.Text);
        // The card shows the full name and groups the score with dots, unlike the shortened names
        // on the strip.
        Assert.Equal("Số iCoin thắng: 1.234.567", card.Element.FindDescendant("WiniCoin")!.GetComponent<StyledLabel>()!.Text);
        Assert.Equal("https://pics.test/Ho%C3%A0ng%20Long.png", card.Element.FindDescendant("BgAvatar")!.Find("Avatar")!.GetComponent<ImageLoader>()!.Url);

        scene.Stage.FindByName("BtnCloseTop5Detail")!.GetComponent<ButtonManager>()!.CheckButtonClick();
        Assert.False(card.IsOpen());
    }
}
