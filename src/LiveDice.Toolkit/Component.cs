namespace LiveDice.Toolkit;

/// <summary>A piece of data or behaviour attached to one element for its whole life.</summary>
public abstract class Component
{
    private Element? _element;

    public Element Element => _element ?? throw new InvalidOperationException("The component is not attached to an element yet.");
    public Stage? Stage => _element?.Stage;

    internal void Attach(Element element) => _element = element;

    /// <summary>Runs once, right after the component is attached (before a behaviour's OnWake).</summary>
    internal virtual void OnAttached() { }
}
