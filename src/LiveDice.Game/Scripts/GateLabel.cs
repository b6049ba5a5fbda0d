namespace LiveDice.Game;

/// <summary>A gate's label on screen and its colour ("BIG" is "Lớn" in "#DA6461").</summary>
public readonly record struct GateLabel(string Text, string Color)
{
    /// <summary>The label of "BIG", "SMALL" or "TRIPLE"; null for any other value.</summary>
    public static GateLabel? For(string? gate) => gate switch
    {
        Utils.BIG => new GateLabel(Utils.BIG_VN, ConstantColor.BIG_COLOR),
        Utils.SMALL => new GateLabel(Utils.SMALL_VN, ConstantColor.SMALL_COLOR),
        Utils.TRIPLE => new GateLabel(Utils.TRIPLE_VN, ConstantColor.TRIPLE_COLOR),
        _ => null,
    };
}
