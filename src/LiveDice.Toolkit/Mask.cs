namespace LiveDice.Toolkit;

/// <summary>Clips drawing and taps of the subtree to the element's rectangle.</summary>
public sealed class Mask : Component
{
}
