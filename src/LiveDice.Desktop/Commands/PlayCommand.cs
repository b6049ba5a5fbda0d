using LiveDice.Desktop.Art;
using LiveDice.Desktop.Composition;
using LiveDice.Desktop.Text;
using LiveDice.Desktop.Window;

namespace LiveDice.Desktop.Commands;

/// <summary>`livedice play`: opens the game window.</summary>
public sealed class PlayCommand
{
    public int Run(PlayOptions options) => Run(options, Console.Out, Console.Error);

    public int Run(PlayOptions options, TextWriter output, TextWriter errors)
    {
        if (!DisplayCheck.HasDisplay())
        {
            errors.WriteLine(StartupErrors.NoDisplay);
            return 1;
        }
        var finder = SystemFontFinder.ForSystem();
        var faces = finder.FindTypefaces();
        var files = finder.Find();
        if (faces is not { } typefaces || files is not { } fonts)
        {
            errors.WriteLine(StartupErrors.NoFont);
            return 1;
        }

        var art = new ArtContext(typefaces.Bold);
        var catalogue = ArtCatalogue.Build();
        using var app = PlayComposition.Compose(options, output, errors);
        IReadOnlyList<PaintedSprite> Paint(float density) => new SpritePainter(art, density).PaintAll(catalogue);
        return new GameWindow(options, app, fonts.Bold, fonts.Regular, Paint).Run(output, errors);
    }
}
