/*
 * Assembles the lucky cat and four dialogs as element trees and connects them to the session
 * controller. Build runs the part builders in drawing order. Each dialog builder starts from
 * Dialog, which makes the shade and the panel, then adds the contents, fills the public references
 * of its behaviour component and hides the result. The components keep those references to labels,
 * rows and sprites, so what they show can change without rebuilding the tree. Wire finds the
 * finished dialogs by searching the view, so it has to run after they are built. PagesSection uses
 * Dialog, Title, Close and Outlined for its own pages.
 */
using System.Globalization;
using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// The lucky cat on the table and the dialogs over everything: room history with the results road, game
/// history, piggy bank, maintenance. Each dialog is a panel in the middle of the view over a shade that covers
/// the rest; the dialog's component sits on the panel's element, so a tap outside it is a tap outside the panel.
/// Built last, so the dialogs draw above the table, the round and the corner buttons.
/// </summary>
public static class DialogsSection
{
    public const string RoomHistoryName = "DialogRoomHistory";
    public const string GameHistoryName = "DialogGameHistory";
    /// <summary>
    /// Name of the dialog element itself. PiggyBackdropName below reads like the dialog but names
    /// its shade, so a lookup for the panel has to use this one.
    /// </summary>
    public const string PiggyBankName = "PiggyBank";
    public const string MaintenanceName = "DialogMaintenance";
    public const string LuckyCatName = "LuckyCat";
    public const string FormName = "FormTodayRefund";
    public const string BackdropName = DialogBackdrop.Name;
    public const string PiggyBackdropName = "DialogPiggyBank";
    /// <summary>
    /// Both history dialogs give their close button this name, so a lookup by it is only
    /// unambiguous when it starts from the dialog and not from the view.
    /// </summary>
    public const string HistoryCloseName = "CloseDialogHistoryButton";
    public const string PiggyCloseName = "CloseBtnPiggyDialog";
    public const string ScrollName = "Scroll";

    private static readonly Rgba Gold = Rgba.FromHex("#FFD978");
    private static readonly Rgba Soft = new(236, 228, 210);
    private static readonly Rgba Muted = new(190, 184, 170);
    private static readonly Rgba Outline = Rgba.FromHex(SceneColors.TextOutline);

    /// <summary>
    /// The order is the drawing order: the cat comes first and lies under the dialogs, and
    /// maintenance comes last and covers the others.
    /// </summary>
    public static void Build(Element view, Stage stage)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(stage);
        LuckyCat(view);
        RoomHistory(view);
        GameHistory(view, stage);
        PiggyBank(view);
        Maintenance(view);
        // A second chance to connect the controller: DialogsWiring calls Wire again when the scene
        // starts, which covers a controller attached after this method has returned.
        view.AddComponent<DialogsWiring>().view = view;
        // Finds a controller only if one was put into the view before this section was built. With
        // none there the dialogs stay unconnected until DialogsWiring runs.
        if (view.GetComponentInSubtree<FirebaseManager>() is { } manager)
        {
            Wire(manager, view);
        }
    }

    /// <summary>Hands the session controller its dialogs and the lucky cat; references already set stay.</summary>
    public static void Wire(FirebaseManager manager, Element view)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(view);
        // Each reference is filled only while it is null, so Wire can run from Build and again at
        // scene start without replacing anything. The dialogs are already hidden by then, so the
        // search has to reach hidden elements too.
        manager.dialogRoomHistory ??= view.GetComponentInSubtree<DialogRoomHistory>();
        manager.dialogGameHistory ??= view.GetComponentInSubtree<DialogGameHistory>();
        manager.dialogPiggyBank ??= view.GetComponentInSubtree<DialogPiggyBank>();
        manager.dialogMaintenance ??= view.GetComponentInSubtree<DialogMaintenance>();
        manager.luckyCat ??= view.GetComponentInSubtree<LuckyCatController>();
    }

    // ---- lucky cat -------------------------------------------------------------------------------

    private static void LuckyCat(Element view)
    {
        var cat = view.Sprite(LuckyCatName, SpriteIds.LuckyCat, DialogsLayout.LuckyCatAt, DialogsLayout.LuckyCatSize);
        cat.AddComponent<TapTarget>();
        var form = cat.Sprite(FormName, SpriteIds.LuckyCatBubble, DialogsLayout.FormAt, DialogsLayout.FormSize);
        // The form grows leftwards from the cat: its pivot is its right edge, and it clips what has not unfolded yet.
        form.Pivot = new Vector2(1, 0.5f);
        // The same position as above, set again now that the pivot is the right edge: that edge
        // sits at x = -22 and the full width of 96 reaches left to -118.
        form.AnchoredPosition = new Vector2(DialogsLayout.FormAt.X, DialogsLayout.FormAt.Y);
        form.AddComponent<Mask>();
        form.AddComponent<OpacityGroup>();
        BettingSection.NumberRow(form, LuckyCatController.TodayRefundName, new Vector2(-DialogsLayout.FormSize.X / 2 + 2, 0), new Vector2(DialogsLayout.FormSize.X - 12, DialogsLayout.FormSize.Y - 6));
        form.Hide();
        // The controller keeps a direct reference to the hidden form, so it can unfold it without
        // a search by name.
        cat.AddComponent<LuckyCatController>().formTodayRefund = form;
        // The room releases the cat; until then it stays away.
        cat.Hide();
    }

    // ---- room history ----------------------------------------------------------------------------

    /// <summary>The room history with its rows and road, hidden, as a new child of <paramref name="view"/>.</summary>
    public static DialogRoomHistory RoomHistory(Element view)
    {
        var dialog = Dialog(view, RoomHistoryName, DialogsLayout.RoomHistoryAt, DialogsLayout.RoomHistorySize, SpriteIds.PanelRoomHistory, BackdropName);
        var component = dialog.AddComponent<DialogRoomHistory>();
        // The spread makes a new collection for this dialog, so a change to the component's list
        // does not reach the shared die faces.
        component.spriteList = [.. SpriteIds.DieFaces];
        component.verifiedSprite = SpriteIds.VerifiedMark;
        component.failedSprite = SpriteIds.UnverifiedMark;
        // The round number is read once, at build time. The label is kept on the component so that
        // its text can be replaced when the round changes.
        component.title = Title(dialog, DialogsLayout.RoomHistorySize, "0" + Utils.lastRound);
        Close(dialog, DialogsLayout.RoomHistorySize, HistoryCloseName);

        // The plates sit in a holder of their own because a row's first images have to be its
        // dice. The holder is added before the rows, so the plates draw under them, and it is
        // centred on the dialog, so one position from RoomRowAt fits both plate and row.
        var plates = dialog.Child("RowPlates", Vector2.Zero, DialogsLayout.RoomHistorySize);
        for (var i = 0; i < DialogsLayout.RoomRows; i++)
        {
            var at = RoomRowAt(i);
            plates.Sprite("Plate" + (i + 1).ToString(CultureInfo.InvariantCulture), SpriteIds.RoomRow, at, DialogsLayout.RoomRowSize);
            var row = dialog.Child("Row" + (i + 1).ToString(CultureInfo.InvariantCulture), at, DialogsLayout.RoomRowSize);
            for (var d = 0; d < 3; d++)
            {
                // Dice of 22 units stand 25 apart, which leaves 3 between them. The last one ends
                // at x = -14 + 11 = -3, exactly where the gate's box (centre 32, width 70) begins.
                row.Sprite("Dice" + (d + 1).ToString(CultureInfo.InvariantCulture), SpriteIds.DieSlot, new Vector2(DialogsLayout.RoomDiceX[d], 0), new Vector2(DialogsLayout.RoomDieSize));
            }

            Outlined(row.Text("Gate", "", DialogsLayout.RoomGateAt, DialogsLayout.RoomGateSize, 17, Rgba.White)).AutoShrink = true;
            // After the dice and the gate: the row's first images stay its dice.
            row.Sprite(DialogRoomHistory.VerdictName, SpriteIds.VerifiedMark, DialogsLayout.RoomVerdictAt, new Vector2(DialogsLayout.RoomVerdictSize)).Hide();
            // The list keeps the building order: index 0 is "Row1", indexes 0 to 4 fill the left
            // column from the top and 5 to 9 the right one.
            component.gameObjectsList.Add(row);
        }

        // Added after the rows and before the dialog is hidden. It also sets the component's
        // resultsRoad reference.
        RoadSection(dialog, component);
        dialog.Hide();
        return component;
    }

    /// <summary>
    /// Turns a row index into a position, column by column: the integer division picks the column
    /// and the remainder the place in it. Index 7 gives column 1 and place 2, so x = 88 and y = 236
    /// - 2 * 34 = 168. RoomRows must not exceed RoomRowsPerColumn times the length of RoomColumnX,
    /// or the column lookup runs past its array.
    /// </summary>
    private static Vector2 RoomRowAt(int i) => new(
        DialogsLayout.RoomColumnX[i / DialogsLayout.RoomRowsPerColumn],
        DialogsLayout.RoomFirstRowY - ((i % DialogsLayout.RoomRowsPerColumn) * DialogsLayout.RoomRowPitch));

    /// <summary>
    /// Builds the lower half of the room history: the bead plate, the streak line, three counters
    /// and a bar per total. It creates each element once, at its largest number, and hands them to
    /// the controller in lists whose order carries the meaning.
    /// </summary>
    private static void RoadSection(Element dialog, DialogRoomHistory history)
    {
        var road = dialog.Child("ResultsRoad", Vector2.Zero, DialogsLayout.RoomHistorySize);
        var controller = road.AddComponent<ResultsRoadController>();
        history.resultsRoad = controller;
        // The keys are the result constants from Utils, so a result leads straight to its bead
        // sprite. A new kind of result needs an entry here as well.
        controller.beadSprites[Utils.SMALL] = SpriteIds.BeadSmall;
        controller.beadSprites[Utils.BIG] = SpriteIds.BeadBig;
        controller.beadSprites[Utils.TRIPLE] = SpriteIds.BeadTriple;

        var heading = road.Text("RoadTitle", "Cầu kết quả", new Vector2(0, DialogsLayout.RoadTitleY), new Vector2(200, 24), 17, Gold);
        Outlined(heading);

        var plate = road.Sprite("BeadPlate", SpriteIds.RoadPlate, DialogsLayout.BeadPlateAt, DialogsLayout.BeadPlateSize);
        var columns = ResultsRoad.Capacity / ResultsRoad.ColumnHeight;
        // Centres the grid on the plate by going back half the distance between the outermost bead
        // centres. Five columns, for example, would run from -48 to 48 at a pitch of 24.
        var left = -((columns - 1) * DialogsLayout.BeadPitch) / 2;
        var top = ((ResultsRoad.ColumnHeight - 1) * DialogsLayout.BeadPitch) / 2;
        for (var i = 0; i < ResultsRoad.Capacity; i++)
        {
            // ResultsRoad decides which cell an index belongs to, and this line only scales the
            // cell to units. The row is subtracted because y points up and row 0 belongs at the
            // top.
            var at = new Vector2(left + (ResultsRoad.Column(i) * DialogsLayout.BeadPitch), top - (ResultsRoad.Row(i) * DialogsLayout.BeadPitch));
            var bead = plate.Sprite("Bead" + (i + 1).ToString(CultureInfo.InvariantCulture), SpriteIds.BeadSmall, at, new Vector2(DialogsLayout.BeadSize));
            var total = bead.Text("Total", "", Vector2.Zero, new Vector2(DialogsLayout.BeadSize), 10.5f, Rgba.White);
            total.Outline = new Rgba(0, 0, 0, 160);
            total.OutlineWidth = 1.2f;
            bead.Hide();
            // The position in this list is the bead's index on the road, so beads must be added in
            // loop order. Each bead starts hidden and with the small sprite, whatever it shows
            // later.
            controller.beads.Add(bead.GetComponent<Image>()!);
        }

        var empty = plate.Text("Empty", ResultsRoadController.EmptyText, Vector2.Zero, new Vector2(200, 20), 14, Muted);
        // The note is added to the plate after the beads, so it draws above them. The controller
        // gets its element, not its label, and can show or hide it as a whole.
        controller.emptyNote = empty.Element;

        controller.streakText = Outlined(road.Text("Streak", ResultsRoadController.StreakPrefix, new Vector2(0, DialogsLayout.StreakY), new Vector2(300, 20), 15, Rgba.White));
        // The counters share one line without touching: small spans -164 to -60, big -52 to 52 and
        // triple, slightly wider, 57 to 167.
        controller.smallCount = Outlined(road.Text("CountSmall", "", new Vector2(DialogsLayout.CountsX[0], DialogsLayout.CountsY), new Vector2(104, 20), 14, Rgba.FromHex(ConstantColor.SMALL_COLOR)));
        controller.bigCount = Outlined(road.Text("CountBig", "", new Vector2(DialogsLayout.CountsX[1], DialogsLayout.CountsY), new Vector2(104, 20), 14, Rgba.FromHex(ConstantColor.BIG_COLOR)));
        controller.tripleCount = Outlined(road.Text("CountTriple", "", new Vector2(DialogsLayout.CountsX[2], DialogsLayout.CountsY), new Vector2(110, 20), 14, Rgba.FromHex(ConstantColor.TRIPLE_COLOR)));

        road.Text("TotalsTitle", "Tổng điểm", new Vector2(0, DialogsLayout.BarCountY + 22), new Vector2(200, 18), 13, Muted);
        controller.barHeight = DialogsLayout.BarMaxHeight;
        // Both ends of the range count, hence the + 1. A range of 4 to 17, for example, would give
        // 14 bars with centres from -130 to 130.
        var totals = ResultsRoad.HighestTotal - ResultsRoad.LowestTotal + 1;
        var first = -((totals - 1) * DialogsLayout.BarPitch) / 2;
        for (var i = 0; i < totals; i++)
        {
            var total = ResultsRoad.LowestTotal + i;
            var x = first + (i * DialogsLayout.BarPitch);
            // Totals up to 10 take the small sprite and those from 11 the big one, the same split
            // the rules page describes. The height of 1.5 leaves a thin sliver visible for a bar
            // that has not grown.
            var bar = road.Sprite("Bar" + total.ToString(CultureInfo.InvariantCulture), total <= 10 ? SpriteIds.BarSmall : SpriteIds.BarBig, new Vector2(x, DialogsLayout.BarsBaseY), new Vector2(DialogsLayout.BarWidth, 1.5f));
            // With the pivot on the bottom edge a bar grows upwards from the base line. The
            // position is set again so that it refers to that edge. At the full 42 units a bar
            // reaches y = -220, still 7 below the count's box.
            bar.Pivot = new Vector2(0.5f, 0);
            bar.AnchoredPosition = new Vector2(x, DialogsLayout.BarsBaseY);
            controller.totalBars.Add(bar);
            // totalBars and totalCounts run in parallel: index i in either one stands for the
            // total LowestTotal + i.
            controller.totalCounts.Add(road.Text("Count" + total.ToString(CultureInfo.InvariantCulture), "0", new Vector2(x, DialogsLayout.BarCountY), new Vector2(DialogsLayout.BarPitch, 14), 11, Soft));
            road.Text("Total" + total.ToString(CultureInfo.InvariantCulture), total.ToString(CultureInfo.InvariantCulture), new Vector2(x, DialogsLayout.BarTotalY), new Vector2(DialogsLayout.BarPitch, 14), 11, Muted);
        }
    }

    // ---- game history ----------------------------------------------------------------------------

    /// <summary>The game history with its list and row template, hidden, as a new child of <paramref name="view"/>.</summary>
    public static DialogGameHistory GameHistory(Element view, Stage stage)
    {
        var size = DialogsLayout.GameHistorySize;
        var dialog = Dialog(view, GameHistoryName, DialogsLayout.GameHistoryAt, size, SpriteIds.PanelGameHistory, BackdropName);
        var component = dialog.AddComponent<DialogGameHistory>();
        component.diceSprites = [.. SpriteIds.DieFaces];
        Title(dialog, size, "Lịch sử cược");
        Close(dialog, size, HistoryCloseName);

        // The captions take their x from the same constants as the row's columns, and the header
        // is as wide as a row, so a moved column takes its caption along.
        var header = dialog.Child("Header", new Vector2(0, DialogsLayout.GameHeaderY), new Vector2(DialogsLayout.RowWidth, 20));
        header.Text("Time", "Thời gian", new Vector2(DialogsLayout.DayAt.X, 0), new Vector2(70, 18), 12, Muted);
        header.Text("Result", "Kết quả", new Vector2(DialogsLayout.ResultAt.X, 0), new Vector2(100, 18), 12, Muted);
        header.Text("Bet", "Đặt cược", new Vector2(DialogsLayout.ContainerBetAt.X, 0), new Vector2(90, 18), 12, Muted);
        header.Text("Net", "Thắng/Thua", new Vector2(DialogsLayout.NetAt.X, 0), new Vector2(70, 18), 12, Muted);

        var scroll = dialog.Child(ScrollName, DialogsLayout.ScrollAt, DialogsLayout.ScrollSize);
        var view2 = scroll.AddComponent<ScrollView>();
        view2.WheelSmoothing = 0.08f;
        view2.FlingDecay = 0.3f;
        var list = view2.Content.AddComponent<ListLayout>();
        list.Spacing = DialogsLayout.RowSpacing;
        list.PaddingTop = 2;
        list.PaddingBottom = 2;
        // The component gets the content element for adding rows and the scroll view for moving
        // the list. Rows belong in Content, because the ListLayout that stacks them sits there.
        component.scrollContent = view2.Content;
        component.scrollView = view2;
        // This is the key of a template in the stage's store, not an element. It has to match the
        // key registered below.
        component.gameHistoryPrefab = DialogGameHistory.RowMark;

        var empty = dialog.Text("Empty", "Bạn chưa chơi ván nào", DialogsLayout.ScrollAt, new Vector2(260, 22), 15, Muted);
        // The note hangs on the dialog and only watches the list. Inside Content it would count as
        // a shown row itself and keep itself invisible.
        empty.Element.AddComponent<EmptyListNote>().list = view2.Content;

        // Templates belong to the stage and not to the dialog, so a second game history on the
        // same stage finds the key taken and uses the existing template. HistoryRow is passed as a
        // factory and is not called here.
        if (!stage.Templates.Contains(DialogGameHistory.RowMark))
        {
            stage.Templates.Register(DialogGameHistory.RowMark, HistoryRow);
        }

        dialog.Hide();
        return component;
    }

    /// <summary>A row of the game history: date and time, dice and gate, the stakes per gate, the net result.</summary>
    public static Element HistoryRow()
    {
        // The row is created without a parent, and whoever asks for it places it in the list. Its
        // height is given twice, as its own size and as the preferred height for the layout, and
        // both start from HeightFull.
        var row = new Element(DialogGameHistory.RowMark) { Size = new Vector2(DialogsLayout.RowWidth, DialogGameHistory.HeightFull) };
        row.AddComponent<Image>().SpriteId = SpriteIds.HistoryRow;
        row.AddComponent<LayoutItem>().PreferredHeight = DialogGameHistory.HeightFull;

        row.Text("TextDay", "", DialogsLayout.DayAt, DialogsLayout.DateSize, 11.5f, Soft);
        row.Text("TextHMS", "", DialogsLayout.TimeAt, DialogsLayout.DateSize, 11, Muted);

        var result = row.Child("Result", DialogsLayout.ResultAt, DialogsLayout.ResultSize);
        for (var d = 0; d < 3; d++)
        {
            result.Sprite("Dice" + (d + 1).ToString(CultureInfo.InvariantCulture), SpriteIds.Die(1), new Vector2(DialogsLayout.HistoryDiceX[d], 0), new Vector2(DialogsLayout.HistoryDieSize));
        }

        Outlined(result.Text("Gate", "", DialogsLayout.HistoryGateAt, DialogsLayout.HistoryGateSize, 12.5f, Rgba.White)).AutoShrink = true;

        // The boxes are all created at the same point, so the ListLayout has to place them, with
        // the order of the calls below as the order of the list. The width is fixed, while the
        // height starts at zero.
        var bets = row.Child("ContainerBet", DialogsLayout.ContainerBetAt, new Vector2(DialogsLayout.ContainerBetWidth, 0));
        bets.AddComponent<ListLayout>();
        GateBox(bets, "Triple", ConstantColor.TRIPLE_COLOR);
        GateBox(bets, "Big", ConstantColor.BIG_COLOR);
        GateBox(bets, "Small", ConstantColor.SMALL_COLOR);

        Outlined(row.Text("TextIcoinWin", "0", DialogsLayout.NetAt, DialogsLayout.NetSize, 14, Rgba.White));
        return row;
    }

    /// <summary>
    /// One line of the stakes column, with the gate's label on the left and the stake on the right.
    /// Their boxes meet at x = 2: the label spans -46 to 2 and the stake 2 to 42, inside a box
    /// reaching from -47 to 47. Both texts start empty.
    /// </summary>
    private static void GateBox(Element bets, string name, string color)
    {
        var box = bets.Child(name, Vector2.Zero, new Vector2(DialogsLayout.ContainerBetWidth, DialogsLayout.GateBoxHeight));
        var label = box.Text("Label", "", new Vector2(-22, 0), new Vector2(48, DialogsLayout.GateBoxHeight), 11, Rgba.FromHex(color));
        label.Align = TextAlign.Left;
        var stake = box.Text("Stake", "", new Vector2(22, 0), new Vector2(40, DialogsLayout.GateBoxHeight), 11, Soft);
        stake.Align = TextAlign.Right;
    }

    // ---- piggy bank ------------------------------------------------------------------------------

    /// <summary>The piggy bank with its figures, buttons and congratulations, hidden, as a new child of <paramref name="view"/>.</summary>
    public static DialogPiggyBank PiggyBank(Element view)
    {
        var size = DialogsLayout.PiggyBankSize;
        var dialog = Dialog(view, PiggyBankName, DialogsLayout.PiggyBankAt, size, SpriteIds.PanelPiggyBank, PiggyBackdropName);
        var component = dialog.AddComponent<DialogPiggyBank>();
        Title(dialog, size, "Heo đất");
        Close(dialog, size, PiggyCloseName);
        dialog.Sprite("Pig", SpriteIds.Piggy, DialogsLayout.PigAt, DialogsLayout.PigSize);

        dialog.Text("YesterdayTitle", "Hoàn trả hôm qua", new Vector2(0, DialogsLayout.YesterdayLabelY), new Vector2(240, 20), 15, Soft);
        Figure(dialog, DialogPiggyBank.YesterdayRefundName, new Vector2(0, DialogsLayout.YesterdayY), new Vector2(220, 30));
        dialog.Text("TodayTitle", "Tích lũy hôm nay", new Vector2(0, DialogsLayout.TodayLabelY), new Vector2(240, 18), 13, Muted);
        Figure(dialog, DialogPiggyBank.TodayRefundName, new Vector2(0, DialogsLayout.TodayY), new Vector2(160, 20));

        // Two buttons share this place and size, so only one of them should be shown at a time.
        // The dialog starts with "received" visible and this one hidden, and only this one has a
        // tap target of its own.
        var receive = dialog.Sprite(DialogPiggyBank.ReceiveBtnName, SpriteIds.DialogButtonGold, DialogsLayout.ReceiveAt, DialogsLayout.ReceiveSize);
        receive.AddComponent<TapTarget>();
        Outlined(receive.Text("Label", "Nhận thưởng", Vector2.Zero, DialogsLayout.ReceiveSize - new Vector2(16, 8), 17, Rgba.White));
        var received = dialog.Sprite(DialogPiggyBank.ReceivedBtnName, SpriteIds.DialogButtonDark, DialogsLayout.ReceiveAt, DialogsLayout.ReceiveSize);
        received.Text("Label", "Đã nhận", Vector2.Zero, DialogsLayout.ReceiveSize - new Vector2(16, 8), 17, Muted);
        receive.Hide();

        // The line for a claim's message fits between the button, whose lower edge is at -145, and
        // the tip, whose box starts at -188. It is hidden until there is something to say.
        var notice = dialog.Text(DialogPiggyBank.ClaimNoticeName, "", new Vector2(0, DialogsLayout.NoticeY), new Vector2(290, 20), 13, Rgba.FromHex("#FF9B8F"));
        notice.AutoShrink = true;
        notice.Element.Hide();

        dialog.Text("Tip", "Mỗi ngày hoàn 5% số iCoin thua", new Vector2(0, -196), new Vector2(290, 16), 11.5f, Muted);

        // Added last, so it draws over the figures and buttons. Its tap target covers its whole
        // 300 by 250 area, which keeps taps there from reaching the button beneath.
        var congratulations = dialog.Sprite(DialogPiggyBank.CongratulationsRewardName, SpriteIds.Congratulations, Vector2.Zero, DialogsLayout.CongratulationsSize);
        congratulations.AddComponent<TapTarget>();
        congratulations.Sprite("Ribbon", SpriteIds.Ribbon, DialogsLayout.RibbonAt, DialogsLayout.RibbonSize);
        Outlined(congratulations.Text("Title", "Chúc mừng!", DialogsLayout.RibbonAt + new Vector2(0, 4), new Vector2(200, 30), 22, Rgba.White));
        congratulations.Text("Message", "Bạn đã nhận được", new Vector2(0, 24), new Vector2(240, 20), 15, Soft);
        Figure(congratulations, DialogPiggyBank.RefundName, new Vector2(0, DialogsLayout.RefundY), new Vector2(240, 40));
        congratulations.Text("Hint", "Chạm để đóng", new Vector2(0, -88), new Vector2(200, 16), 12, Muted);
        // Hidden on its own as well as with the dialog, so opening the piggy bank does not bring
        // up the congratulations.
        congratulations.Hide();
        dialog.Hide();
        return component;
    }

    private static void Figure(Element parent, string name, Vector2 at, Vector2 size) =>
        BettingSection.NumberRow(parent, name, at, size);

    // ---- maintenance -----------------------------------------------------------------------------

    private static void Maintenance(Element view)
    {
        var size = DialogsLayout.MaintenanceSize;
        // This panel gets no close button, and its shade has a name of its own, so a lookup by
        // BackdropName does not find it.
        var dialog = Dialog(view, MaintenanceName, DialogsLayout.MaintenanceAt, size, SpriteIds.PanelMaintenance, "MaintenanceShade");
        dialog.AddComponent<DialogMaintenance>();
        dialog.Sprite("Icon", SpriteIds.Maintenance, new Vector2(0, 32), new Vector2(56, 56));
        Outlined(dialog.Text("Title", "Bảo trì", new Vector2(0, -14), new Vector2(240, 30), 24, Gold));
        dialog.Text("Line1", "Trò chơi đang tạm dừng để bảo trì.", new Vector2(0, -46), new Vector2(290, 20), 14, Soft);
        dialog.Text("Line2", "Ván mới sẽ bắt đầu ngay khi xong.", new Vector2(0, -68), new Vector2(290, 20), 14, Muted);
        dialog.Hide();
    }

    // ---- shared parts ----------------------------------------------------------------------------

    /// <summary>
    /// A dialog's element: the panel's rectangle at <paramref name="at"/>, with a shade over the whole view
    /// (a tap target named <paramref name="backdropName"/>) and the panel's plate, which takes the taps that
    /// land on the panel itself.
    /// </summary>
    public static Element Dialog(Element view, string name, Vector2 at, Vector2 size, string panelSprite, string backdropName)
    {
        // The shade is the first child and the panel the second. What a caller adds afterwards
        // therefore draws on top of both.
        var dialog = view.Child(name, at, size);
        var backdrop = DialogBackdrop.AddTo(dialog);
        backdrop.Name = backdropName;
        DimAround(backdrop, at, size);
        var panel = dialog.Sprite("Panel", panelSprite, Vector2.Zero, size);
        panel.AddComponent<TapTarget>();
        return dialog;
    }

    /// <summary>
    /// The backdrop's dim drawn as four strips around the panel instead of one sheet under it: the panel covers
    /// its middle anyway, and the pixels it would blend there are the dearest part of an open dialog's frame.
    /// The strips reach under the panel's rounded corners. The backdrop keeps its whole rectangle for taps.
    /// </summary>
    private static void DimAround(Element backdrop, Vector2 at, Vector2 size)
    {
        // A backdrop without an image has no colour to copy, so it is left as it is.
        if (backdrop.GetComponent<Image>() is not { } sheet)
        {
            return;
        }

        sheet.Drawn = false;
        var canvas = backdrop.Size;
        // The hole is the panel's rectangle pulled in by DimInset on each side. For the room
        // history (372 by 610 at y = -14) it runs from (-162, -295) to (162, 267). Using the view
        // position directly relies on the backdrop being centred on the view's origin.
        var hole = Rect.FromCorners(at - (size / 2) + new Vector2(DialogsLayout.DimInset), at + (size / 2) - new Vector2(DialogsLayout.DimInset));
        float left = -canvas.X / 2, right = canvas.X / 2, bottom = -canvas.Y / 2, top = canvas.Y / 2;
        // Top and bottom take the full width, and left and right only fill the height of the hole.
        // The strips meet without overlapping, so the dim is not blended twice at the corners.
        Strip(backdrop, "DimTop", sheet.Color, Rect.FromCorners(new Vector2(left, hole.Top), new Vector2(right, top)));
        Strip(backdrop, "DimBottom", sheet.Color, Rect.FromCorners(new Vector2(left, bottom), new Vector2(right, hole.Bottom)));
        Strip(backdrop, "DimLeft", sheet.Color, Rect.FromCorners(new Vector2(left, hole.Bottom), new Vector2(hole.Left, hole.Top)));
        Strip(backdrop, "DimRight", sheet.Color, Rect.FromCorners(new Vector2(hole.Right, hole.Bottom), new Vector2(right, hole.Top)));
    }

    private static void Strip(Element backdrop, string name, Rgba color, Rect area)
    {
        // A hole that reaches the canvas edge leaves nothing to cover on that side, so no element
        // is made for it.
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        backdrop.Child(name, new Vector2(area.CenterX, area.CenterY), new Vector2(area.Width, area.Height)).AddComponent<Image>().Color = color;
    }

    /// <summary>
    /// The width leaves 55 units free at either end for the close button. On a panel 372 wide the
    /// title ends at x = 131 and the button starts at 149. Longer texts rely on AutoShrink to fit.
    /// </summary>
    public static StyledLabel Title(Element dialog, Vector2 size, string text)
    {
        var title = dialog.Text("Title", text, new Vector2(0, (size.Y / 2) - DialogsLayout.TitleInset), new Vector2(size.X - 110, 30), DialogsLayout.TitleFontSize, Gold);
        title.AutoShrink = true;
        return Outlined(title);
    }

    /// <summary>
    /// Places the button by its centre, CloseInset in from the top and right edges: (164, 283) on
    /// the room history. It only makes the button tappable; what a tap does is connected elsewhere,
    /// by the name given here.
    /// </summary>
    public static Element Close(Element dialog, Vector2 size, string name)
    {
        var at = new Vector2((size.X / 2) - DialogsLayout.CloseInset, (size.Y / 2) - DialogsLayout.CloseInset);
        var close = dialog.Sprite(name, SpriteIds.DialogClose, at, DialogsLayout.CloseSize);
        close.AddComponent<TapTarget>();
        return close;
    }

    /// <summary>
    /// Changes the label it is given and returns the same one, so calls can be chained. A caller
    /// that wants another outline width has to set it after this call.
    /// </summary>
    public static StyledLabel Outlined(StyledLabel label)
    {
        label.Outline = Outline;
        label.OutlineWidth = 1.6f;
        label.Shadow = new Rgba(0, 0, 0, 130);
        return label;
    }
}
