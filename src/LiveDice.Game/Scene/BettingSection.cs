using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// The betting pieces of the table: the betting controller on "Table" (beside "NewChip", so its chips and the
/// chip buttons share a frame), the four chip templates, the betting booth where losing chips go, the user's
/// seat on the top bar with the balance "MyIcoin" and the light "BackgroundLightMy", and the templates of the
/// number rows (a coin and a digit).
/// </summary>
public static class BettingSection
{
    public const string ControllerName = "CoinThrow";
    public const string BoothName = "BettingBooth";
    public const string SeatName = "MyProfile";
    public const string BalanceName = "MyIcoin";
    public const string SeatLightName = "BackgroundLightMy";
    public const string AvatarName = "MyAvatar";
    public const string RowCoinTemplate = "IcoinRowCoin";
    public const string RowDigitTemplate = "IcoinRowDigit";
    public const string StakesLayerName = "GateStakes";
    public const string NamesLayerName = "GateNames";

    private static readonly string[] GateSuffixes = ["Small", "Big", "Triple"];

    /// <summary>The template of a chip of another player: "ButtonBetChip10" and so on (the word "ButtonBet", no "-").</summary>
    public static string ChipTemplateName(int value) => "ButtonBetChip" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Adds the betting pieces; the table section must have been built.</summary>
    public static void Build(Element view, Stage stage)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(stage);
        var table = view.Find(TableSection.TableName) ?? throw new InvalidOperationException("The table is not built.");
        var container = table.Find(TableSection.ChipContainerName) ?? throw new InvalidOperationException("The chip container is not built.");

        foreach (int value in SpriteIds.ChipValues)
        {
            RegisterChip(stage.Templates, value);
        }

        RegisterRowParts(stage.Templates);

        // Under the chips, so a losing chip lands on the tray.
        var booth = new Element(BoothName) { Size = BettingLayout.BoothSize };
        table.InsertChild(container.SiblingIndex, booth);
        booth.LocalPosition = new Vector3(BettingLayout.BoothAt, 0);
        booth.AddComponent<Image>().SpriteId = SpriteIds.BettingBooth;

        // Both right over the chips; the names go in last, so they lie under the stakes.
        RaiseStakes(table, container);
        RaiseNames(table, container);

        var holder = table.Child(ControllerName, Vector2.Zero, Vector2.Zero);
        var coinThrow = holder.AddComponent<CoinThrow>();
        coinThrow.bettingBoothPosition = new Vector3(BettingLayout.BoothAt, 0);
        coinThrow.chipPrefab10 = ChipTemplateName(10);
        coinThrow.chipPrefab50 = ChipTemplateName(50);
        coinThrow.chipPrefab200 = ChipTemplateName(200);
        coinThrow.chipPrefab500 = ChipTemplateName(500);
        coinThrow.btnChip10 = ButtonImage(table, 10);
        coinThrow.btnChip50 = ButtonImage(table, 50);
        coinThrow.btnChip200 = ButtonImage(table, 200);
        coinThrow.btnChip500 = ButtonImage(table, 500);

        Seat(view);
    }

    /// <summary>
    /// Draws the table (gates, chips, chip buttons) over the seats built since: a chip flies over the avatars
    /// it passes and lands on its owner's. Call it once the seats are built and before the round's pieces, which
    /// stay over the table.
    /// </summary>
    public static void RaiseTable(Element view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var table = view.Find(TableSection.TableName) ?? throw new InvalidOperationException("The table is not built.");
        table.SiblingIndex = view.Children.Count - 1;
    }

    /// <summary>
    /// A row that draws a number as digit images beside a coin (<see cref="GenerateNumIcoin"/>), as a new
    /// child of <paramref name="parent"/>. The row's templates come with <see cref="Build"/>.
    /// </summary>
    public static GenerateNumIcoin NumberRow(Element parent, string name, Vector2 at, Vector2 size)
    {
        var row = parent.Child(name, at, size).AddComponent<GenerateNumIcoin>();
        row.coinPrefab = RowCoinTemplate;
        row.numberPrefab = RowDigitTemplate;
        row.numberSprites = [.. SpriteIds.Digits];
        return row;
    }

    /// <summary>
    /// The holder of a gate's name and range on the names layer: "GateNameSmall" and so on, the gate's own
    /// size and place, with the children "Title" and "Range" the gate had.
    /// </summary>
    public static string GateNameHolder(string suffix) => "GateName" + suffix;

    /// <summary>
    /// The gates' names and ranges move to a layer drawn over the chips, so a pile never hides what a gate
    /// is. Each gate's pair goes into a holder of the gate's size and place, keeping its spot on screen; the
    /// holders carry no tap target, so a tap on a name still reaches the gate under it.
    /// </summary>
    private static void RaiseNames(Element table, Element container)
    {
        var layer = Layer(table, container, NamesLayerName);
        foreach (var suffix in GateSuffixes)
        {
            var gate = table.Find("Betting" + suffix) ?? throw new InvalidOperationException("No gate " + suffix + ".");
            // The layer shares the table's frame: the gate's place in the table is the holder's in the layer.
            var holder = layer.Child(GateNameHolder(suffix), new Vector2(gate.LocalPosition.X, gate.LocalPosition.Y), gate.Size);
            foreach (var part in new[] { "Title", "Range" })
            {
                gate.Find(part)?.SetParent(holder, keepScenePoint: true);
            }
        }
    }

    /// <summary>
    /// The stake pills of the gates move to a layer drawn over the chips, so the numbers stay readable
    /// however high the stacks grow. The pills keep their place and their names.
    /// </summary>
    private static void RaiseStakes(Element table, Element container)
    {
        var layer = Layer(table, container, StakesLayerName);
        foreach (var suffix in GateSuffixes)
        {
            foreach (var pill in new[] { "TotalBetBg" + suffix, "MyBetBg" + suffix })
            {
                table.FindDescendant(pill)?.SetParent(layer, keepScenePoint: true);
            }
        }
    }

    /// <summary>A layer of the table's size and frame, drawn right over the chip container.</summary>
    private static Element Layer(Element table, Element container, string name)
    {
        var layer = new Element(name) { Size = table.Size };
        table.InsertChild(container.SiblingIndex + 1, layer);
        layer.LocalPosition = Vector3.Zero;
        return layer;
    }

    private static void RegisterChip(Templates templates, int value)
    {
        var name = ChipTemplateName(value);
        if (templates.Contains(name))
        {
            return;
        }

        templates.Register(name, () =>
        {
            var size = new Vector2(BettingLayout.ChipSize);
            var chip = new Element(name) { Size = size };
            chip.Sprite(ChipLook.ShadowName, SpriteIds.ChipShadow, BettingLayout.ChipShadowAt, size);
            chip.Sprite(ChipLook.FaceName, SpriteIds.Chip(value), Vector2.Zero, size);
            return chip;
        });
    }

    /// <summary>Registers the coin and digit templates of the number rows (once).</summary>
    public static void RegisterRowParts(Templates templates)
    {
        if (!templates.Contains(RowCoinTemplate))
        {
            templates.Register(RowCoinTemplate, () => Part(RowCoinTemplate, SpriteIds.IconCoin, BettingLayout.RowCoinSize));
        }

        if (!templates.Contains(RowDigitTemplate))
        {
            templates.Register(RowDigitTemplate, () => Part(RowDigitTemplate, SpriteIds.Digit(0), BettingLayout.RowDigitSize));
        }
    }

    private static Element Part(string name, string sprite, Vector2 size)
    {
        var part = new Element(name) { Size = size };
        var image = part.AddComponent<Image>();
        image.SpriteId = sprite;
        image.PreserveAspect = true;
        return part;
    }

    private static Image ButtonImage(Element table, int value) =>
        table.Find(TableSection.ChipButtonName(value))?.GetComponent<Image>()
        ?? throw new InvalidOperationException("No chip button for " + value + ".");

    /// <summary>The user's seat: avatar with its frame and light, the balance on its plate (a tap opens the wallet).</summary>
    private static void Seat(Element view)
    {
        var seat = view.Child(SeatName, BettingLayout.SeatAt, BettingLayout.SeatSize);
        var light = seat.Sprite(SeatLightName, SpriteIds.SeatLight, BettingLayout.AvatarAt, new Vector2(BettingLayout.SeatLightSize));
        // The blinking switches the drawing; the light stays shown, dark until a win.
        light.GetComponent<Image>()!.Drawn = false;
        light.AddComponent<BlinkingImage>().image = light.GetComponent<Image>();

        seat.Sprite(AvatarName + "Frame", SpriteIds.SeatAvatarFrame, BettingLayout.AvatarAt, new Vector2(BettingLayout.AvatarFrameSize));
        var avatar = seat.Sprite(AvatarName, SpriteIds.SeatAvatarEmpty, BettingLayout.AvatarAt, new Vector2(BettingLayout.AvatarSize));
        var picture = avatar.AddComponent<RawImage>();
        picture.CornerRadius = BettingLayout.AvatarSize / 2;
        var loader = avatar.AddComponent<ImageLoader>();

        var plate = seat.Sprite(BalanceName + "Plate", SpriteIds.SeatBalancePlate, BettingLayout.BalanceAt, BettingLayout.BalanceSize);
        float coin = BettingLayout.BalanceSize.Y - 6;
        plate.Sprite("Coin", SpriteIds.IconCoin, new Vector2((-BettingLayout.BalanceSize.X / 2) + 4 + (coin / 2), 0), new Vector2(coin));
        var textLeft = (-BettingLayout.BalanceSize.X / 2) + 8 + coin;
        // Clear of the "+" painted at the plate's right end.
        var textRight = (BettingLayout.BalanceSize.X / 2) - (BettingLayout.BalanceSize.Y * 0.8f);
        var text = plate.Text(BalanceName, "0", new Vector2((textLeft + textRight) / 2, 0), new Vector2(textRight - textLeft, BettingLayout.BalanceSize.Y),
            BettingLayout.BalanceFontSize, Rgba.FromHex("#FFE9A8"));
        text.Outline = Rgba.FromHex(SceneColors.TextOutline);
        text.OutlineWidth = 1.2f;
        text.AutoShrink = true;
        text.Element.AddComponent<TapTarget>();

        var controller = seat.AddComponent<MyProfileController>();
        controller.myTotalIcoin = text;
        controller.myAvatar = loader;
    }
}
