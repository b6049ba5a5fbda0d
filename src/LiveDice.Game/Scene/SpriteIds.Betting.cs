namespace LiveDice.Game.Scene;

public static partial class SpriteIds
{
    /// <summary>The soft shadow under a chip on the table; it drops away while the chip flies.</summary>
    public const string ChipShadow = "chip/shadow";

    /// <summary>The dealer's tray at the top of the table, where losing chips go.</summary>
    public const string BettingBooth = "table/booth";

    /// <summary>The user's seat: the plate behind the balance, the light that blinks after a win, the avatar's frame and stand-in.</summary>
    public const string SeatBalancePlate = "seat/balance";
    public const string SeatLight = "seat/light";
    public const string SeatAvatarFrame = "seat/avatar-frame";
    public const string SeatAvatarEmpty = "seat/avatar-empty";

    /// <summary>A digit face of the number rows ("digit/0" .. "digit/9").</summary>
    public static string Digit(int d) => "digit/" + d.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static IReadOnlyList<string> Digits { get; } = [.. Enumerable.Range(0, 10).Select(Digit)];
}
