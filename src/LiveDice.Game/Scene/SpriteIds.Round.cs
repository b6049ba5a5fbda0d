using System.Globalization;

namespace LiveDice.Game.Scene;

/// <summary>The sprites of the round's pieces: dice, cup, toasts, clock and the last-result panel.</summary>
public static partial class SpriteIds
{
    public const string CupPlate = "cup/plate";
    public const string CupLid = "cup/lid";
    public const string ToastBetting = "toast/betting";
    public const string ToastResult = "toast/result";
    public const string ToastRefused = "toast/refused";
    public const string ClockFace = "toast/clock";
    public const string ResultTablePanel = "panel/last-result";

    /// <summary>The result toast's marks: the round's dice verified against its seed, or not.</summary>
    public const string VerifiedMark = "mark/verified";
    public const string UnverifiedMark = "mark/unverified";

    /// <summary>An empty die socket: the last-result panel shows it until the room's history gives it faces.</summary>
    public const string DieSlot = "dice/slot";

    /// <summary>The face of a die showing <paramref name="value"/> (1 to 6): "dice/3".</summary>
    public static string Die(int value) => "dice/" + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The six faces in order: a die value n selects entry n - 1.</summary>
    public static IReadOnlyList<string> DieFaces { get; } = Enumerable.Range(1, 6).Select(Die).ToArray();
}
