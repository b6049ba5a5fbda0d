namespace LiveDice.Toolkit;

/// <summary>Named factories that build element subtrees (chips, history rows, digits).</summary>
public sealed class Templates
{
    private readonly Dictionary<string, Func<Element>> _builders = new(StringComparer.Ordinal);

    /// <summary>Registers or replaces a template.</summary>
    public void Register(string name, Func<Element> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Builds an instance as the last child of <paramref name="parent"/>; it carries the template's name.</summary>
    public Element Instantiate(string name, Element parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Element instance = Build(name);
        parent.AddChild(instance);
        return instance;
    }

    /// <summary>Builds a detached instance.</summary>
    public Element Build(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_builders.TryGetValue(name, out Func<Element>? build))
            throw new KeyNotFoundException($"No template named \"{name}\".");
        Element instance = build() ?? throw new InvalidOperationException($"Template \"{name}\" built nothing.");
        if (instance.Parent is not null)
            throw new InvalidOperationException($"Template \"{name}\" returned an element that already has a parent.");
        instance.Name = name;
        instance.TemplateName = name;
        return instance;
    }
}
