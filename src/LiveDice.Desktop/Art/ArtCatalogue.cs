namespace LiveDice.Desktop.Art;

/// <summary>
/// The one list of sprite families. A new family (dice, cup, toasts, ...) is one class and one line here.
/// </summary>
public static class ArtCatalogue
{
    public static IReadOnlyList<ISpriteFamily> Families() =>
    [
        new TableArt(),
        new GateArt(),
        new ChipArt(),
        new IconArt(),
        new UiArt(),
        new DiceArt(),
        new CupArt(),
        new ToastArt(),
        new ButtonArt(),
        new BettingArt(),
        new DialogArt(),
        new DialogPanelArt(),
        new DialogIconArt(),
        new LuckyCatArt(),
        new PiggyArt(),
        new PlayersArt(),
        new HostArt(),
    ];

    public static SpriteCatalogue Build()
    {
        var catalogue = new SpriteCatalogue();
        foreach (var family in Families())
            family.Register(catalogue);
        return catalogue;
    }
}
