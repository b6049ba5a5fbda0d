namespace LiveDice.Toolkit;

/// <summary>Makes its element tappable; game code subscribes to <see cref="Tapped"/>.</summary>
public sealed class TapTarget : Component
{
    public bool Interactable = true;

    public event Action<TapTarget>? Tapped;

    /// <summary>True between a press on this target and its release or cancel.</summary>
    public bool IsPressed { get; internal set; }

    internal void RaiseTapped() => Tapped?.Invoke(this);
}
