using LiveDice.Desktop.Art;
using LiveDice.Desktop.Composition;
using LiveDice.Desktop.Text;
using LiveDice.Desktop.Window;

namespace LiveDice.Desktop.Commands;

/// <summary>`livedice play`: opens the game window.</summary>
public sealed class PlayCommand
{
    /// <summary>Pixels painted per canvas unit: sharp up to a window twice the default size.</summary>
    public const float SpriteDensity = 2.5f;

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

        // Painting is the slow part of start-up; it runs while the scene is composed.
        var painting = Task.Run(() => new SpritePainter(new ArtContext(typefaces.Bold), SpriteDensity).PaintAll(ArtCatalogue.Build()));
        using var app = PlayComposition.Compose(options, errors);
        var sprites = painting.GetAwaiter().GetResult();
        return new GameWindow(options, app, fonts.Bold, fonts.Regular, sprites).Run(output, errors);
    }
}
