namespace LiveDice.Toolkit;

/// <summary>The height a row asks for in a <see cref="ListLayout"/>.</summary>
public sealed class LayoutItem : Component
{
    public float PreferredHeight;
}
