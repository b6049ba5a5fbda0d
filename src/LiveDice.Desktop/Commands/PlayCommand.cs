/*
 * Opens the game window and returns its exit code. Run first makes sure that there is a display
 * and that fonts can be found, returning 1 with a message if not, and only then composes the app
 * and enters the window loop.
 */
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
        CHeapTuning.Apply();
        var finder = SystemFontFinder.ForSystem();
        var faces = finder.FindTypefaces();
        var files = finder.Find();
        // The typefaces are used to paint the sprites, the font files are passed to the window;
        // both lookups must succeed.
        if (faces is not { } typefaces || files is not { } fonts)
        {
            errors.WriteLine(StartupErrors.NoFont);
            return 1;
        }

        var windowArt = new WindowArt(ArtCatalogue.Build(), new ArtContext(typefaces.Bold));
        string? signal;
        int code;
        using (var app = PlayComposition.Compose(options, output, errors))
        using (var signals = new QuitSignals(app, errors))
        {
            // Run blocks until the window closes. The signal is copied out here because the signal
            // watcher is disposed at the end of this block, before the app, while the message is
            // written afterwards.
            code = new GameWindow(options, app, fonts.Bold, fonts.Regular, windowArt).Run(output, errors);
            signal = signals.Received;
        }
        // The backend has been disposed with its data by now.
        if (signal is not null)
            errors.WriteLine($"livedice: closed on {signal}");
        return code;
    }
}
