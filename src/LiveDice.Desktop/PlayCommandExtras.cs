using System.CommandLine;
using LiveDice.Desktop.Commands;

namespace LiveDice.Desktop;

/// <summary>
/// Options a development build adds to `play` (and to the root, which opens the game too); one instance
/// per command, since an option belongs to one command line.
/// </summary>
public abstract class PlayCommandExtras
{
    public abstract IEnumerable<Option> Options { get; }

    /// <summary>The play options with what these extra options asked for.</summary>
    public abstract PlayOptions Apply(ParseResult result, PlayOptions options);
}
