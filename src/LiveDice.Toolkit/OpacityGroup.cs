namespace LiveDice.Toolkit;

/// <summary>Multiplies the opacity of its element's whole subtree.</summary>
public sealed class OpacityGroup : Component
{
    public float Alpha = 1;
}
