namespace LiveDice.Desktop.Host;

/// <summary>The sprite ids of the host's own screens (wallet and lobby), painted by Art/HostArt; a button's pressed face adds "-pressed".</summary>
public static class HostSprites
{
    public const string Backdrop = "host/backdrop";
    public const string Card = "host/card";
    public const string CardTall = "host/card-tall";
    public const string Pack = "host/pack";
    public const string Pill = "host/pill";
    public const string Message = "host/message";
    public const string Price = "host/price";

    /// <summary>A white rounded tag, tinted with a gate's colour.</summary>
    public const string Tag = "host/tag";
    public const string ButtonGold = "host/button-gold";
    public const string ButtonPlay = "host/button-play";
    public const string ButtonDark = "host/button-dark";
}
