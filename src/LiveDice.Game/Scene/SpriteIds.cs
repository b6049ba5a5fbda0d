namespace LiveDice.Game.Scene;

/// <summary>
/// The sprite ids the scene asks the renderer for. The desktop's Art/ paints one picture per id at start.
/// Each section keeps its ids in its own partial file (SpriteIds.Dice.cs, ...), so sections grow without
/// touching each other's lines.
/// </summary>
public static partial class SpriteIds
{
    public const string Felt = "table/felt";
    public const string TableBoard = "table/board";
    public const string TopBarPlate = "table/topbar";
    public const string ChipBarPlate = "table/chipbar";

    public const string GateSmall = "gate/small";
    public const string GateBig = "gate/big";
    public const string GateTriple = "gate/triple";
    public const string GateHighlightSmall = "gate/highlight-small";
    public const string GateHighlightBig = "gate/highlight-big";
    public const string GateHighlightTriple = "gate/highlight-triple";
    public const string StakePill = "gate/pill";
    public const string StakePillWide = "gate/pill-wide";

    public const string IconCoin = "icon/coin";
    public const string IconPerson = "icon/person";

    public const string SliderTrack = "ui/slider-track";
    public const string SliderFill = "ui/slider-fill";
    public const string SliderKnob = "ui/slider-knob";

    /// <summary>The face of a chip of the given value ("chip/10"); the pressed face adds "-pressed".</summary>
    public static string Chip(int value) => "chip/" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string ChipPressed(int value) => Chip(value) + "-pressed";

    /// <summary>The chip values that have faces, in the order of the chip bar.</summary>
    public static readonly IReadOnlyList<int> ChipValues = [10, 50, 200, 500];
}
