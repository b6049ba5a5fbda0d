namespace LiveDice.Desktop.Tests;

/// <summary>
/// Tests that open a window and click it with xdotool share the display and find their window by its title:
/// they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
